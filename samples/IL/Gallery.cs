using Hearth.Content;
using Hearth.Logging;
using Hearth.Scene;
using Hearth.Ui;

namespace IL;

/// <summary>
/// The gallery pictures the application carries: copied out of its packaged data once, on the first start, and then
/// one of them shown in the lobby's picture frame.
/// </summary>
static class Gallery
{
    static bool ready;

    /// <summary>Starts the first-run copy on the boot node, which lives across scene loads; it ends at once on later starts.</summary>
    public static void Unpack()
    {
        var boot = GameEntrance.Instance.Node;
        var unpack = boot.GetComponent<FullGrallery>() ?? boot.AddComponent<FullGrallery>();
        unpack.StartSequence(unpack.InitFullPackageUpdate(() =>
        {
            ready = true;
            ShowIn(SceneNode.Find("Lobby"));
        }));
    }

    /// <summary>Puts the gallery's first picture into the lobby's frame, once the gallery is in place and the lobby is open.</summary>
    public static void ShowIn(SceneNode? lobby)
    {
        if (!ready || lobby is null || lobby.FindChild("Gallery") is not { } frame || frame.GetComponent<Picture>() is not { } picture)
            return;
        var list = KilnAppPath.WebGraphicsPath + "ImgCrc.txt";
        // A plain loop: a script lambda handed to the host's query operators would need a delegate registration.
        string? first = null;
        foreach (var line in File.Exists(list) ? File.ReadAllLines(list) : [])
        {
            var name = line.Split(':')[0].Trim();
            if (name.Length > 0)
            {
                first = name;
                break;
            }
        }
        if (first is null)
        {
            Log.Info("[IL] 画廊没有图片");
            return;
        }
        try
        {
            var texture = Texture.Decode(first, "Grallery/" + first + ".jpg", File.ReadAllBytes(KilnAppPath.WebGraphicsPath + first + ".jpg"));
            picture.Sprite = Sprite.Whole(texture);
            frame.SetActive(true);
            Log.Info($"[IL] 画廊图片: {first}.jpg {texture.Width}x{texture.Height}");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"[IL] 画廊图片 {first}.jpg 无法显示: {e.Message}");
        }
    }
}
