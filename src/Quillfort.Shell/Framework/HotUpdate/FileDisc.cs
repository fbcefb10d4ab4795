/// <summary>A file position and count; the downloader carries a callback for it but never raises one.</summary>
public class FileDisc
{
    public int cur;
    public int total;

    public FileDisc(int _cur, int _total)
    {
        cur = _cur;
        total = _total;
    }
}
