using Hearth.Scene;

namespace Hearth.Ui;

/// <summary>How a button looks at the moment.</summary>
public enum ButtonVisualState
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}

/// <summary>
/// Clicks when a pointer is pressed and released over it. Subclasses override the pointer hooks and call the base
/// to keep the ordinary click and look.
/// </summary>
public class Button : Behaviour, IPointerPressReceiver, IPointerClickReceiver, IPointerHoverReceiver, ILayoutDriver
{
    bool interactable = true;
    int hovering;
    bool pressed;

    /// <summary>Raised on a click: the stored bindings, then the run-time listeners.</summary>
    public PersistentEvent OnClick { get; set; } = new();

    /// <summary>A button that is not interactable takes pointer events but ignores them and looks disabled.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
                pressed = false;
        }
    }

    /// <summary>The picture that shows the button's state; the picture on the same node when none is set.</summary>
    public Picture? TargetPicture { get; set; }

    public Colour NormalColour { get; set; } = Colour.White;

    public Colour HoveredColour { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Colour PressedColour { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Colour DisabledColour { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The state the button shows.</summary>
    public ButtonVisualState VisualState =>
        !interactable ? ButtonVisualState.Disabled
        : pressed && hovering > 0 ? ButtonVisualState.Pressed
        : hovering > 0 ? ButtonVisualState.Hovered
        : ButtonVisualState.Normal;

    /// <summary>The tint of the current state.</summary>
    public Colour StateColour => VisualState switch
    {
        ButtonVisualState.Hovered => HoveredColour,
        ButtonVisualState.Pressed => PressedColour,
        ButtonVisualState.Disabled => DisabledColour,
        _ => NormalColour,
    };

    /// <summary>Clicks the button from code, as a pointer would (nothing when not interactable).</summary>
    public void Click()
    {
        if (interactable && IsActiveAndEnabled)
            OnClick.Invoke();
    }

    protected virtual void OnPointerDown(PointerEvent e)
    {
        if (interactable && e.Button == PointerButton.Left)
            pressed = true;
    }

    protected virtual void OnPointerUp(PointerEvent e)
    {
        if (e.Button == PointerButton.Left)
            pressed = false;
    }

    protected virtual void OnPointerEnter(PointerEvent e) => hovering++;

    protected virtual void OnPointerExit(PointerEvent e) => hovering = Math.Max(0, hovering - 1);

    protected virtual void OnPointerClick(PointerEvent e)
    {
        if (e.Button == PointerButton.Left)
            Click();
    }

    protected override void OnDisable()
    {
        pressed = false;
        hovering = 0;
    }

    void IPointerPressReceiver.PointerPressed(PointerEvent e) => OnPointerDown(e);

    void IPointerPressReceiver.PointerReleased(PointerEvent e) => OnPointerUp(e);

    void IPointerClickReceiver.PointerClicked(PointerEvent e) => OnPointerClick(e);

    void IPointerHoverReceiver.PointerEntered(PointerEvent e) => OnPointerEnter(e);

    void IPointerHoverReceiver.PointerLeft(PointerEvent e) => OnPointerExit(e);

    bool ILayoutDriver.Driving => IsActiveAndEnabled;

    void ILayoutDriver.Arrange(RectPlacement own)
    {
        var target = TargetPicture.IsAlive() ? TargetPicture : GetComponent<Picture>();
        if (target is null)
            return;
        target.stateButton = this;
        target.statePass = UiLayout.For(Stage).Pass;
    }
}
