using System.Collections;

/// <summary>
/// First-run unpacking of the gallery pictures packaged with the application into the gallery directory, driven by
/// the built-in list "FullAppManifest/CN/ImgCrc". Other code starts it; the boot does not.
/// </summary>
public class FullGrallery : Behaviour
{
    const string ListName = "ImgCrc.txt";
    const string Region = "CN";

    /// <summary>The bytes of the copied picture list, for its side copy.</summary>
    public byte[] bundleBytes = [];

    /// <summary>Runs the unpacking and ends when it ends.</summary>
    public IEnumerator InitFullPackageUpdate(Action? onFinish)
    {
        yield return EnumeratorToInitializeRes(onFinish);
    }

    /// <summary>Copies every listed picture, then the list "ImgCrc.txt", then its side copy; once per installation.</summary>
    public IEnumerator EnumeratorToInitializeRes(Action? onFinish)
    {
        GameDebug.LogShowy("开始处理整包图", LogKind.ABPackage);
        Log.Info("目标资源路径：" + KilnAppPath.WebGraphicsPath);
        if (Directory.Exists(KilnAppPath.WebGraphicsPath))
        {
            yield return null;
            yield return null;
            onFinish?.Invoke();
            yield break;
        }
        Directory.CreateDirectory(KilnAppPath.WebGraphicsPath);
        Directory.CreateDirectory(KilnAppPath.WebGraphicConfigTempPath);
        var list = GetOriABPathList();
        GameDebug.LogShowy("needMoveList:" + list.Count, LogKind.ABPackage);
        if (list.Count == 0)
        {
            yield return null;
            onFinish?.Invoke();
            yield break;
        }
        list.Add(ListName);
        foreach (var name in list)
            yield return EnumeratorToCopyRes(name);
        if (bundleBytes.Length == 0)
        {
            GameDebug.LogError("整包图片列表没有拷贝成功，无法写入 ImgCrc.txt");
            yield break;
        }
        File.WriteAllBytes(KilnAppPath.WebGraphicConfigTempPath + "/" + ListName, bundleBytes);
        yield return null;
        onFinish?.Invoke();
    }

    /// <summary>The picture names of the built-in list, without their ".jpg".</summary>
    public List<string> GetOriABPathList() => PackagedCopy.ReadList(string.Format(System.Globalization.CultureInfo.InvariantCulture, "FullAppManifest/{0}/ImgCrc", Region));

    /// <summary>Copies a packaged picture (name + ".jpg"), or the list "ImgCrc.txt", into the gallery directory.</summary>
    public IEnumerator EnumeratorToCopyRes(string fileName)
    {
        var target = fileName == ListName ? ListName : fileName + ".jpg";
        return PackagedCopy.Copy(getStreamingPath_for_www() + "Grallery/" + Region + "/" + target, KilnAppPath.WebGraphicsPath, target, bytes =>
        {
            if (fileName == ListName)
                bundleBytes = bytes;
        }, error => Log.Info("www.error:" + error));
    }

    /// <summary>The packaged-data folder followed by "/".</summary>
    public string getStreamingPath_for_www() => KilnAppPath.streamingAssetsPath + "/";
}
