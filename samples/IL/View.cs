using Hearth;
using Hearth.Logging;
using Hearth.Scene;
using Hearth.Ui;

namespace IL;

/// <summary>Small helpers for filling templates: a missing part is a warning, never a broken screen.</summary>
static class View
{
    public const string GameName = "Quillfort";

    public const string GameNameChinese = "羽堡";

    /// <summary>A copy of a template from the UI bundle; none, with an error line, when the bundle lacks it.</summary>
    public static SceneNode? Open(string template, SceneNode? parent = null) =>
        ResourceProxy.Instantiate(ResourceProxy.ResourceKind.UIPrefabs, template, parent);

    public static void SetText(SceneNode root, string path, string text)
    {
        if (root.FindChild(path)?.GetComponent<TextLabel>() is { } label)
            label.Text = text;
        else
            Log.Warning($"[IL] {root.Name} has no text at {path}");
    }

    public static void SetColour(SceneNode root, string path, string html)
    {
        if (root.FindChild(path)?.GetComponent<Picture>() is { } picture && Colour.TryParseHtml(html, out var colour))
            picture.Colour = colour;
        else
            Log.Warning($"[IL] {root.Name} has no picture at {path} for {html}");
    }

    public static void OnClick(SceneNode root, string path, Action action)
    {
        if (root.FindChild(path)?.GetComponent<Button>() is { } button)
            button.OnClick.AddListener(action);
        else
            Log.Warning($"[IL] {root.Name} has no button at {path}");
    }
}
