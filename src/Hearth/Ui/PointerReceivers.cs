namespace Hearth.Ui;

/// <summary>Takes presses and releases: the release goes to whoever took the press, wherever the pointer is then.</summary>
public interface IPointerPressReceiver
{
    void PointerPressed(PointerEvent e);

    void PointerReleased(PointerEvent e);
}

/// <summary>Takes clicks: a press and a release over the same receiver.</summary>
public interface IPointerClickReceiver
{
    void PointerClicked(PointerEvent e);
}

/// <summary>Learns when a pointer comes over the node (or one below it) and when it leaves.</summary>
public interface IPointerHoverReceiver
{
    void PointerEntered(PointerEvent e);

    void PointerLeft(PointerEvent e);
}
