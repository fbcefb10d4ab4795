using Hearth.Scene;
using Hearth.Ui;
using static Hearth.Tests.Ui.UiRig;

namespace Hearth.Tests.Ui;

/// <summary>Pointer handlers that switch the event system off while it is routing their own event.</summary>
public sealed class PointerReentrancyTests
{
    /// <summary>Runs a hook when the pointer leaves its node, and counts the leaves it sees.</summary>
    public sealed class LeaveHook : Behaviour, IPointerHoverReceiver
    {
        public Action? Left { get; set; }

        public int Leaves { get; private set; }

        public void PointerEntered(PointerEvent e)
        {
        }

        public void PointerLeft(PointerEvent e)
        {
            Leaves++;
            Left?.Invoke();
        }
    }

    [Fact]
    public void A_leave_handler_that_disables_the_event_system_ends_the_hover_cleanly()
    {
        var rig = new UiRig();
        var panel = Box("Panel", rig.Root, 0, 0, 400, 400);
        PictureOn(panel);
        var inner = Box("Inner", panel, 0, 0, 200, 200);
        PictureOn(inner);
        var outerHook = panel.AddComponent<LeaveHook>();
        var innerHook = inner.AddComponent<LeaveHook>();
        var beside = Box("Beside", rig.Root, 0, 600, 200, 200);
        PictureOn(beside);
        var besideHook = beside.AddComponent<LeaveHook>();
        innerHook.Left = () => rig.Events.Enabled = false;
        rig.Step();
        rig.Events.Pointer(PointerEvent.MouseId, rig.At(540, 960), PointerPhase.Move);
        Assert.Same(inner, rig.Events.HoveredNode());

        var failure = Record.Exception(() => rig.Events.Pointer(PointerEvent.MouseId, rig.At(540, 360), PointerPhase.Move));

        Assert.Null(failure);
        Assert.Equal(1, innerHook.Leaves);
        Assert.Equal(1, outerHook.Leaves);
        // The route was overtaken before it entered "Beside", so there is nothing to leave there.
        Assert.Equal(0, besideHook.Leaves);
        Assert.False(rig.Events.IsPointerOverUi());
    }
}
