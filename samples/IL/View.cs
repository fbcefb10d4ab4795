using Hearth;
using Hearth.Content;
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

    /// <summary>Runs the action on a click of the button at the path, after the click sound (unless told otherwise).</summary>
    public static void OnClick(SceneNode root, string path, Action action, bool click = true)
    {
        if (root.FindChild(path)?.GetComponent<Button>() is { } button)
        {
            if (click)
                button.OnClick.AddListener(() => Settings.PlayEffect("click"));
            button.OnClick.AddListener(action);
        }
        else
        {
            Log.Warning($"[IL] {root.Name} has no button at {path}");
        }
    }

    /// <summary>Runs the action when the button on the node is held long enough.</summary>
    public static void OnLongPress(SceneNode node, Action action)
    {
        if (node.GetComponent<ButtonPlus>() is { } button)
            button.OnLongPress.AddListener(action);
        else
            Log.Warning($"[IL] {node.Name} has no long-press button");
    }

    /// <summary>The numbered frames of a sprite sequence ("Hero/Idle" gives Hero/Idle_0, Hero/Idle_1, …); the frames found.</summary>
    public static List<Sprite> Frames(string name, int count)
    {
        var frames = new List<Sprite>();
        for (var i = 0; i < count; i++)
        {
            if (ResourceProxy.LoadAsset<Sprite>(ResourceProxy.ResourceKind.Sprites, $"{name}_{i}") is { } sprite)
                frames.Add(sprite);
            else
                Log.Warning($"[IL] sprite {name}_{i} is missing");
        }
        return frames;
    }
}
