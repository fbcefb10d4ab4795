using System.Collections;

/// <summary>
/// First-run unpacking of the bundles packaged with the application into the bundle directory, driven by the
/// built-in list "FullAppManifest/bundle". Other code starts it; the boot does not.
/// </summary>
public class FullContentPackage : Behaviour
{
    /// <summary>The bytes of the copied version file, for its side copy.</summary>
    public byte[] bundleBytes = [];

    /// <summary>Runs the unpacking and ends when it ends.</summary>
    public IEnumerator InitFullPackageUpdate(Action? onFinish)
    {
        yield return EnumeratorToInitializeRes(onFinish);
    }

    /// <summary>Copies every listed bundle, then the version file, then its side copy "bundle.txt"; once per installation.</summary>
    public IEnumerator EnumeratorToInitializeRes(Action? onFinish)
    {
        GameDebug.LogShowy("开始整包校验", LogKind.ABPackage);
        if (Directory.Exists(KilnAppPath.AssetBundleLocalPath))
        {
            yield return null;
            yield return null;
            onFinish?.Invoke();
            yield break;
        }
        Directory.CreateDirectory(KilnAppPath.AssetBundleLocalPath);
        Directory.CreateDirectory(KilnAppPath.AssetBundleConfigTempPath);
        var list = GetOriABPathList();
        if (list.Count == 0)
        {
            yield return null;
            onFinish?.Invoke();
            yield break;
        }
        list.Add(AppBundleBuild.CRCFile);
        foreach (var name in list)
            yield return EnumeratorToCopyRes(name);
        if (bundleBytes.Length == 0)
        {
            GameDebug.LogError("整包版本文件没有拷贝成功，无法写入 bundle.txt");
            yield break;
        }
        File.WriteAllBytes(KilnAppPath.AssetBundleConfigTempPath + "/bundle.txt", bundleBytes);
        yield return null;
        onFinish?.Invoke();
    }

    /// <summary>The bundle names of the built-in list.</summary>
    public List<string> GetOriABPathList() => PackagedCopy.ReadList("FullAppManifest/bundle");

    /// <summary>Copies the packaged "ab/" + name into the bundle directory.</summary>
    public IEnumerator EnumeratorToCopyRes(string fileName) =>
        PackagedCopy.Copy(getStreamingPath_for_www() + "ab/" + fileName, KilnAppPath.AssetBundleLocalPath, fileName, bytes =>
        {
            if (fileName == AppBundleBuild.CRCFile)
                bundleBytes = bytes;
        }, error => GameDebug.LogShowy("www.error:" + error, LogKind.MainThread));

    /// <summary>The packaged-data folder followed by "/".</summary>
    public string getStreamingPath_for_www() => KilnAppPath.streamingAssetsPath + "/";
}
