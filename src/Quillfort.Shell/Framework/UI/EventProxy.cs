using Hearth.Ui;

/// <summary>Tells which UI element is under the pointer, among those of the scene's "Canvas".</summary>
public class EventProxy : TarnSingleton<EventProxy>
{
    readonly List<UiHit> hits = [];

    /// <summary>The pointer query of the last call.</summary>
    public PointerEvent? pointerEventData;

    /// <summary>The UI raycaster of the node named "Canvas".</summary>
    public UiRaycaster? graphicRaycaster;

    protected override void OnCreate()
    {
        base.OnCreate();
        graphicRaycaster = FindRaycaster();
    }

    /// <summary>The name of the top-most UI element under the pointer (mouse or touch), or the empty string.</summary>
    public string GetPointName()
    {
        // The proxy outlives scenes; each scene brings its own canvas.
        if (!graphicRaycaster.IsAlive() || graphicRaycaster.Node.IsDestroyed)
            graphicRaycaster = FindRaycaster();
        var events = EventSystem.Current;
        pointerEventData = new PointerEvent { Position = events?.PointerPosition ?? default };
        pointerEventData.PressPosition = pointerEventData.Position;
        hits.Clear();
        if (events is null || graphicRaycaster is null)
            return "";
        graphicRaycaster.Raycast(pointerEventData, hits);
        return hits.Count > 0 ? hits[0].Node.Name : "";
    }

    static UiRaycaster? FindRaycaster() => SceneNode.Find("Canvas")?.GetComponent<UiRaycaster>();
}
