/// <summary>Progress of one received chunk: the file, its bytes so far and its size, its place in the list.</summary>
public class LoadingPara
{
    /// <summary>The file being downloaded.</summary>
    public string fileName;

    /// <summary>Bytes of this file received so far.</summary>
    public long initSize;

    /// <summary>The file's size as the server announced it.</summary>
    public long totalSize;

    /// <summary>One-based position of the file in the list.</summary>
    public int curIndex;

    /// <summary>Number of files in the list.</summary>
    public int totalCount;

    public LoadingPara(string fileName, long initSize, long totalSize, int curIndex, int totalCount)
    {
        this.fileName = fileName;
        this.initSize = initSize;
        this.totalSize = totalSize;
        this.curIndex = curIndex;
        this.totalCount = totalCount;
    }
}
