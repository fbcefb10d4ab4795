/*
 * Checks PersistentEvent, an event whose bindings are stored in a template file and call methods
 * on components by name. Build parses a small dialog around the given bindings JSON, Event fetches
 * the button's event, and Invoke runs it. The called ProbeReceiver methods write to a static list,
 * so the tests compare that list for order and arguments and use LogCapture for failures. A
 * binding that fails costs one error line and does not keep later ones from running.
 */
using Hearth.Content;
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Tests.Support;

namespace Hearth.Tests.Content;

public sealed class PersistentEventTests
{
    public PersistentEventTests()
    {
        _ = new Stage();
        ProbeTypes.Register();
        // The list is static and outlives each test, so it has to be emptied before the next one.
        ProbeReceiver.Calls.Clear();
    }

    /// <summary>
    /// With two dollar signs, only the doubled braces insert a value, and single ones stay plain
    /// JSON. Receivers sit on the root and on Panel/Target, so the node name in a recorded call
    /// tells which one was reached.
    /// </summary>
    static SceneNode Build(string bindings) => Template.Parse($$"""
        {
          "name": "Dialog",
          "components": [ { "type": "ProbeReceiver" } ],
          "children": [
            { "name": "Ok", "components": [ { "type": "ProbeButton", "onClick": {{bindings}} } ] },
            { "name": "Panel", "children": [ { "name": "Target", "components": [ { "type": "ProbeReceiver" } ] } ] }
          ]
        }
        """, "Test/Dialog.json").Instantiate()!;

    static PersistentEvent Event(SceneNode root) => root.FindChild("Ok")!.GetComponent<ProbeButton>()!.onClick;

    [Fact]
    public void Stored_bindings_then_listeners_run_in_order_with_their_arguments()
    {
        // Target paths start at the template's root, not at the button that holds the event: both
        // "" and "." reach Dialog although the button is on Ok. The argument's JSON type has to
        // suit the method's parameter, as with 3 for an int or "Angry" for the enum.
        var root = Build("""
            { "bindings": [
              { "target": "Panel/Target", "component": "ProbeReceiver", "method": "Ping" },
              { "target": "", "component": "ProbeReceiver", "method": "Say", "argument": "hi" },
              { "target": "Panel/Target", "component": "ProbeReceiver", "method": "Count", "argument": 3 },
              { "target": ".", "component": "ProbeReceiver", "method": "Pick", "argument": "Angry" }
            ] }
            """);
        var e = Event(root);
        Action listener = () => ProbeReceiver.Calls.Add("listener");
        Action removed = () => ProbeReceiver.Calls.Add("removed");
        e.AddListener(listener);
        e.AddListener(removed);
        e.RemoveListener(removed);
        var log = new LogCapture();

        // Two calls show that invoking uses nothing up: the same five entries must appear twice,
        // without the removed listener.
        e.Invoke();
        e.Invoke();

        Assert.Empty(log.Errors);
        string[] once = ["Target.Ping", "Dialog.Say(hi)", "Target.Count(3)", "Dialog.Pick(Angry)", "listener"];
        Assert.Equal([.. once, .. once], ProbeReceiver.Calls);
        Assert.Same(root.FindChild("Panel/Target"), e.Bindings[0].Target);
    }

    /// <summary>
    /// The rows cover an unknown method, a missing argument, an argument of the wrong type, a
    /// method that throws, and a node without the component. None of them stops the template from
    /// loading; the problem shows up on Invoke.
    /// </summary>
    [Theory]
    [InlineData("""[ { "target": "Panel/Target", "component": "ProbeReceiver", "method": "Nope" } ]""", "has no public method \"Nope\"")]
    [InlineData("""[ { "target": "Panel/Target", "component": "ProbeReceiver", "method": "Say" } ]""", "takes an argument")]
    [InlineData("""[ { "target": "Panel/Target", "component": "ProbeReceiver", "method": "Count", "argument": "many" } ]""", "no one-parameter form")]
    [InlineData("""[ { "target": "Panel/Target", "component": "ProbeReceiver", "method": "Boom" } ]""", "boom")]
    [InlineData("""[ { "target": "Panel", "component": "ProbeReceiver", "method": "Ping" } ]""", "has no Hearth.Tests.Content.ProbeReceiver")]
    public void A_failing_binding_is_one_error_line_and_the_rest_still_run(string bindings, string problem)
    {
        // Trim removes the row's outer brackets, so its binding can be placed before a working
        // one. The single "Dialog.Ping" then proves that the failure did not end the run.
        var root = Build($$"""{ "bindings": [ {{bindings.Trim('[', ']', ' ')}}, { "target": "", "component": "ProbeReceiver", "method": "Ping" } ] }""");
        var log = new LogCapture();

        Event(root).Invoke();

        var line = Assert.Single(log.Errors);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        Assert.Equal(["Dialog.Ping"], ProbeReceiver.Calls);
    }

    [Fact]
    public void A_destroyed_target_is_one_error_line()
    {
        var stage = Stage.Current;
        var root = Build("""[ { "target": "Panel/Target", "component": "ProbeReceiver", "method": "Ping" } ]""");
        HearthObject.Destroy(root.FindChild("Panel/Target"));
        // Stepping the stage lets the destruction finish, so the binding is left with a target
        // that existed at load time but is gone on Invoke.
        stage.Step(0.016f);
        var log = new LogCapture();

        Event(root).Invoke();

        Assert.Contains("is gone", Assert.Single(log.Errors), StringComparison.Ordinal);
        Assert.Empty(ProbeReceiver.Calls);
    }
}
