/*
 * Checks the path of a pointer event from a screen point to the node under it and up through its
 * parents to the buttons and hover receivers. The constructor builds two buttons, 200 to either
 * side of the centre, and wires their clicks into one shared journal, so the order of entries is
 * the order of calls. Tests then feed phases (Move, Down, Up, Cancel) to rig.Events, or a whole
 * click through rig.Click, and read the journal, the visual states and the hover queries.
 */
using System.Numerics;
using Hearth.Scene;
using Hearth.Ui;
using static Hearth.Tests.Ui.UiRig;

namespace Hearth.Tests.Ui;

/// <summary>A target for stored click bindings.</summary>
public sealed class ClickProbe : Behaviour
{
    /// <summary>
    /// Settable so that the test can put its own list in and see bindings and listeners in one
    /// sequence.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public void Clicked() => Journal.Add("binding");
}

/// <summary>A button that notes its hooks and still lets the base do its work.</summary>
public sealed class NotingButton : Button
{
    public List<string> Journal { get; } = [];

    protected override void OnPointerDown(PointerEvent e)
    {
        // The base runs before the note is made, so an entry also shows that the button's own work
        // came through without throwing.
        base.OnPointerDown(e);
        Journal.Add($"down {e.PressTarget?.Name}");
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        base.OnPointerUp(e);
        Journal.Add("up");
    }

    protected override void OnPointerEnter(PointerEvent e)
    {
        base.OnPointerEnter(e);
        Journal.Add("enter");
    }

    protected override void OnPointerExit(PointerEvent e)
    {
        base.OnPointerExit(e);
        Journal.Add("exit");
    }
}

public sealed class PointerRoutingTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the rig, buttons and journal
    /// are not shared between tests.
    /// </summary>
    readonly UiRig rig = new();
    readonly List<string> journal = [];
    readonly Button ok;
    readonly Button cancel;
    readonly Vector2 overOk = new(340, 960);
    readonly Vector2 overCancel = new(740, 960);
    readonly Vector2 nowhere = new(540, 100);

    public PointerRoutingTests()
    {
        ok = MakeButton<Button>("Ok", -200);
        cancel = MakeButton<Button>("Cancel", 200);
        // The caption is hit first; the click bubbles up to the button.
        var caption = Box("Caption", ok.Node, 0, 0, 100, 40);
        caption.AddComponent<TextLabel>().Text = "OK";
        var probe = rig.Root.AddComponent<ClickProbe>();
        probe.Journal = journal;
        // A binding names its target by node, component type and method; it is found on the root
        // because the probe was added there.
        ok.OnClick.AddBinding(rig.Root, nameof(ClickProbe), nameof(ClickProbe.Clicked));
        ok.OnClick.AddListener(() => journal.Add("listener"));
        cancel.OnClick.AddListener(() => journal.Add("cancel"));
        rig.Step();
    }

    T MakeButton<T>(string name, float x) where T : Button, new()
    {
        var node = Box(name, rig.Root, x, 0, 200, 80);
        PictureOn(node);
        return node.AddComponent<T>();
    }

    [Fact]
    public void Down_and_up_over_the_same_button_clicks_bindings_then_listeners()
    {
        rig.Click(new Vector2(340, 960));

        Assert.Equal(["binding", "listener"], journal);
        Assert.Equal("Caption", rig.Events.HoveredNode()!.Name);
    }

    [Fact]
    public void Down_on_one_button_and_up_on_another_clicks_neither()
    {
        rig.Events.Pointer(PointerEvent.MouseId, overOk, PointerPhase.Down);
        Assert.Equal(ButtonVisualState.Pressed, ok.VisualState);
        // Leaving while still held drops the pressed look at once, before the release.
        rig.Events.Pointer(PointerEvent.MouseId, overCancel, PointerPhase.Move);
        Assert.Equal(ButtonVisualState.Normal, ok.VisualState);
        rig.Events.Pointer(PointerEvent.MouseId, overCancel, PointerPhase.Up);

        // The press belongs to Ok and the release came over Cancel, so no click is made for
        // either, though Cancel now shows the hover.
        Assert.Empty(journal);
        Assert.Equal(ButtonVisualState.Hovered, cancel.VisualState);
        // The release reached the button that took the press: it no longer looks pressed on the way back.
        rig.Events.Pointer(PointerEvent.MouseId, overOk, PointerPhase.Move);
        Assert.Equal(ButtonVisualState.Hovered, ok.VisualState);
    }

    [Fact]
    public void Presses_that_miss_cancel_or_use_another_button_click_nothing()
    {
        rig.Click(nowhere);

        // Right press and release land on the same button, which would be a click with the default
        // mouse button.
        rig.Events.Pointer(PointerEvent.MouseId, overOk, PointerPhase.Down, PointerButton.Right);
        rig.Events.Pointer(PointerEvent.MouseId, overOk, PointerPhase.Up, PointerButton.Right);
        rig.Events.Pointer(3, overOk, PointerPhase.Down);
        // Cancel ends the press without a click and also takes pointer 3 off the UI, as the last
        // assertion checks.
        rig.Events.Pointer(3, overOk, PointerPhase.Cancel);

        Assert.Empty(journal);
        Assert.False(rig.Events.IsPointerOverUi(3));
    }

    [Fact]
    public void A_button_that_is_not_interactable_swallows_the_click()
    {
        ok.Interactable = false;

        rig.Click(overOk);

        Assert.Empty(journal);
        // The refused click must leave no trace: once the button is enabled again, the next click
        // gives exactly one pair of entries.
        Assert.Equal(ButtonVisualState.Disabled, ok.VisualState);
        ok.Interactable = true;
        rig.Click(overOk);
        Assert.Equal(["binding", "listener"], journal);
    }

    [Fact]
    public void Touches_click_and_leave_when_lifted_while_the_mouse_keeps_hovering()
    {
        rig.Click(overCancel, pointer: 0);
        Assert.Equal(["cancel"], journal);
        // A lifted finger is no longer anywhere, so the hover ends with the touch; after the mouse
        // click below, the same button stays Hovered.
        Assert.Equal(ButtonVisualState.Normal, cancel.VisualState);
        Assert.False(rig.Events.IsPointerOverUi(0));

        rig.Click(overCancel);
        Assert.Equal(ButtonVisualState.Hovered, cancel.VisualState);
        Assert.True(rig.Events.IsPointerOverUi());
        Assert.Equal(overCancel, rig.Events.PointerPosition);
    }

    [Fact]
    public void A_subclass_sees_every_hook_and_still_clicks()
    {
        // The new button spans x 440 to 640, the gap between Ok and Cancel, so the centre point is
        // over it alone.
        var noting = MakeButton<NotingButton>("Noting", 0);
        noting.Node.SetAsLastSibling();
        noting.OnClick.AddListener(() => noting.Journal.Add("click"));
        var over = new Vector2(540, 960);

        rig.Events.Pointer(PointerEvent.MouseId, over, PointerPhase.Move);
        rig.Events.Pointer(PointerEvent.MouseId, over, PointerPhase.Down);
        rig.Events.Pointer(PointerEvent.MouseId, over, PointerPhase.Up);
        rig.Events.Pointer(PointerEvent.MouseId, nowhere, PointerPhase.Move);

        // The release hook runs before the click it completes, and the exit comes with the move
        // away, not with the release.
        Assert.Equal(["enter", "down Noting", "up", "click", "exit"], noting.Journal);
    }

    [Fact]
    public void Hover_enters_and_leaves_only_the_nodes_that_change()
    {
        var panelHover = rig.Root.AddComponent<HoverNotes>();
        var okHover = ok.Node.AddComponent<HoverNotes>();

        rig.Events.Pointer(PointerEvent.MouseId, overOk, PointerPhase.Move);
        // From x 340 to 430 the pointer leaves the caption (290 to 390) but stays on Ok (240 to
        // 440), so Ok gets neither a leave nor a second enter.
        rig.Events.Pointer(PointerEvent.MouseId, overOk + new Vector2(90, 0), PointerPhase.Move);
        rig.Events.Pointer(PointerEvent.MouseId, overCancel, PointerPhase.Move);

        // On leaving, Hit already names the node the pointer has moved to, hence "exit Cancel" and
        // not "exit Caption".
        Assert.Equal(["enter Caption", "exit Cancel"], okHover.Notes);
        // The canvas holds both buttons: entered once, never left while the pointer stays over either.
        Assert.Equal(["enter Caption"], panelHover.Notes);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_routing_goes_on()
    {
        var log = new LogCapture();
        // Added last, so it throws after the binding and the first listener have made their
        // entries; the click on Cancel then shows that later events still arrive.
        ok.OnClick.AddListener(() => throw new InvalidOperationException("boom"));

        rig.Click(overOk);
        rig.Click(overCancel);

        Assert.Equal(["binding", "listener", "cancel"], journal);
        Assert.Contains(log.Errors, l => l.Contains("boom", StringComparison.Ordinal));
    }

    sealed class HoverNotes : Behaviour, IPointerHoverReceiver
    {
        public List<string> Notes { get; } = [];

        public void PointerEntered(PointerEvent e) => Notes.Add($"enter {e.Hit?.Name}");

        public void PointerLeft(PointerEvent e) => Notes.Add($"exit {e.Hit?.Name}");
    }
}
