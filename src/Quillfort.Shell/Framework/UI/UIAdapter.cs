using System.Globalization;
using System.Numerics;
using Hearth.Ui;

/// <summary>
/// Fits a panel or a canvas to a screen of another shape than the design resolution, once before its first frame:
/// the canvas's scaler matches width or height, a panel grows taller on a taller screen, or a panel takes the size
/// the canvas ended up with.
/// </summary>
public class UIAdapter : Behaviour
{
    /// <summary>What the adapter changes.</summary>
    public enum AdapterMode
    {
        /// <summary>Sets up the canvas scaler on the same node.</summary>
        Cavas = 0,

        /// <summary>Stretches the panel's height on a screen taller than the design.</summary>
        Normal = 1,

        /// <summary>Scales the whole panel by how far the canvas outgrew the design, half a second after the start.</summary>
        Overall = 2,
    }

    /// <summary>The canvas scaler on the same node (mode <see cref="AdapterMode.Cavas"/> only).</summary>
    public CanvasScaler? scaler;

    /// <summary>The design width.</summary>
    public int width = 1080;

    /// <summary>The design height.</summary>
    public int height = 1920;

    /// <summary>What this adapter changes; set per node in the scene.</summary>
    public AdapterMode Mode = AdapterMode.Cavas;

    /// <summary>The stretch factor worked out at the start.</summary>
    public float ratio;

    protected override void OnStart()
    {
        var canvasRect = SceneNode.Find("Canvas")?.Placement as RectPlacement;
        var own = Node.Placement as RectPlacement;
        switch (Mode)
        {
            case AdapterMode.Overall:
                if (canvasRect is null || own is null)
                {
                    Log.Warning($"UIAdapter on \"{Node.Name}\": {(own is null ? "the node has no rectangle" : "there is no \"Canvas\" rectangle to measure")}; nothing is scaled");
                    return;
                }
                // The canvas has its final size only once the scaler and the layout have run.
                ILManager.Instance.Wait(500, () => Overall(canvasRect, own));
                break;
            case AdapterMode.Normal:
                if (own is null)
                    return;
                var design = (float)height / width;
                var screen = (float)Screen.Height / Screen.Width;
                ratio = screen / design;
                if (screen <= design)
                    return;
                own.SizeDelta = new Vector2(own.SizeDelta.X, own.SizeDelta.Y * ratio);
                break;
            default:
                scaler = GetComponent<CanvasScaler>();
                if (scaler is null)
                {
                    Log.Error(Node.Name + " can no ScreenFitter");
                    return;
                }
                scaler.Mode = CanvasScaleMode.ScaleWithScreenSize;
                scaler.ReferenceResolution = new Vector2(width, height);
                scaler.ScreenMatch = ScreenMatch.MatchWidthOrHeight;
                scaler.MatchWidthOrHeight = DeviceInfo.GetScalerMatch();
                break;
        }
    }

    void Overall(RectPlacement canvasRect, RectPlacement own)
    {
        if (!IsAlive(this) || own.Node.IsDestroyed || canvasRect.Node.IsDestroyed)
            return;
        var canvas = canvasRect.Rect;
        if (canvas.Height >= height)
            ratio = canvas.Height / height;
        if (canvas.Width >= width)
            ratio = canvas.Width / width;
        Log.Info(ratio.ToString(CultureInfo.InvariantCulture));
        // A canvas smaller than the design both ways leaves no factor: scaling by none would make the panel vanish.
        if (ratio > 0f)
            own.SizeDelta *= ratio;
    }

    static bool IsAlive(UIAdapter adapter) => adapter.IsAlive() && !adapter.Node.IsDestroyed;
}
