using Hearth.Ui;

/// <summary>A button that also tells a long press (held past <see cref="my_longPressTime"/>) and its release; the ordinary click stays.</summary>
public class ButtonPlus : Button
{
    /// <summary>A press that has not yet become a long one is under way.</summary>
    public bool my_isStartPress;

    /// <summary>Game time of the last press, in seconds.</summary>
    public float my_curPointDownTime;

    /// <summary>Seconds a press must last to count as long.</summary>
    public float my_longPressTime = 0.2f;

    /// <summary>The current press has fired the long-press event.</summary>
    public bool my_longPressTrigger;

    PersistentEvent my_onLongPress = new();
    PersistentEvent my_onLongLeave = new();

    /// <summary>Raised once when a press has lasted long enough.</summary>
    public PersistentEvent OnLongPress
    {
        get => my_onLongPress;
        set => my_onLongPress = value ?? new PersistentEvent();
    }

    /// <summary>Raised at the release of a press that fired <see cref="OnLongPress"/>.</summary>
    public PersistentEvent OnLongLeave
    {
        get => my_onLongLeave;
        set => my_onLongLeave = value ?? new PersistentEvent();
    }

    protected override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        // A disabled button does nothing, and only the button that clicks starts a press: a long press must not be
        // the one way to act on a button that is switched off, or to act with the other mouse buttons.
        if (!Interactable || e.Button != PointerButton.Left)
            return;
        my_curPointDownTime = Stage.Clock.Time;
        my_isStartPress = true;
        my_longPressTrigger = false;
    }

    protected override void OnFrame()
    {
        if (my_isStartPress && !my_longPressTrigger && Stage.Clock.Time > my_curPointDownTime + my_longPressTime)
        {
            my_longPressTrigger = true;
            my_isStartPress = false;
            my_onLongPress.Invoke();
        }
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        base.OnPointerUp(e);
        my_isStartPress = false;
        if (my_longPressTrigger)
            my_onLongLeave.Invoke();
    }

    protected override void OnPointerExit(PointerEvent e)
    {
        base.OnPointerExit(e);
        my_isStartPress = false;
    }
}
