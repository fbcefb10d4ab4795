/*
 * Runs a compiled test script inside a ScriptDomain and checks what crosses between host and
 * script: delegates, log calls, JSON and enumerators. The constructor has ScriptBundle load the
 * script, and the tests then reach it through reflection: Call invokes static script methods,
 * NewList and Item build arguments of script types, and ScriptBundle.Static reads back what the
 * script recorded. xUnit makes a new instance per test, so each starts from a freshly loaded
 * domain. Work that spans frames moves on only while the test steps the bundle's stage.
 */
using System.Collections;
using System.Numerics;
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Scripting;
using Hearth.Tweens;

namespace Quillfort.Shell.Tests.HotfixModule;

[Collection(TestCollections.ShellState)]
public sealed class RegistrationTests : IDisposable
{
    readonly ScriptBundle bundle = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture already exists when the
    /// load writes its errors; the missing registration test relies on that.
    /// </summary>
    readonly LogCapture log = new();
    readonly ScriptDomain domain;

    public RegistrationTests()
    {
        domain = bundle.LoadReady();
    }

    public void Dispose() => bundle.Dispose();

    object? Call(string type, string method, params object?[] args) => domain.Invoke("IL." + type, method, null, args);

    /// <summary>
    /// The script's types are unknown at compile time, so List&lt;&gt; is closed over the domain's
    /// own type at run time. IList.Add throws if an item is of another type.
    /// </summary>
    IList NewList(string type, params object[] items)
    {
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(domain.GetType("IL." + type)!))!;
        foreach (var item in items)
            list.Add(item);
        return list;
    }

    object Item(int rank, string name)
    {
        var item = domain.CreateInstance("IL.Item");
        item.GetType().GetField("Rank")!.SetValue(item, rank);
        item.GetType().GetField("Name")!.SetValue(item, name);
        return item;
    }

    [Fact]
    public void Script_callbacks_of_registered_shapes_cross_as_host_callbacks()
    {
        // The ranks go in as 3, 1, 2, so an untouched list would fail the check for 1, 2, 3; "b"
        // is the item of rank 2.
        var items = NewList("Item", Item(3, "c"), Item(1, "a"), Item(2, "b"));
        var sorted = (IList)Call("Callbacks", "SortByRank", items)!;
        Assert.Equal([1, 2, 3], sorted.Cast<object>().Select(i => (int)i.GetType().GetField("Rank")!.GetValue(i)!));
        var found = Call("Callbacks", "FirstNamed", items, "b")!;
        Assert.Equal(2, found.GetType().GetField("Rank")!.GetValue(found));

        var nodes = new List<SceneNode> { new("b"), new("a") };
        Assert.Equal(["a", "b"], ((List<SceneNode>)Call("Callbacks", "SortNodes", nodes)!).Select(n => n.Name));

        // The tween advances with the frames, so the stage is stepped until it completes, and only
        // then must the script's Seen field hold the end value 1.
        var tween = (Tween)Call("Callbacks", "FadeSeen", 1f, 0.1f)!;
        bundle.Run(() => tween.IsComplete);
        Assert.Equal(1f, ScriptBundle.Static(domain, "Callbacks", "Seen"));

        var closes = new List<string>();
        // IsType demands the exact delegate type. The host then calls the delegate itself, and the
        // script's body proves it ran by adding "1000 bye" to the host's list.
        var closed = Assert.IsType<WebSocketClosedCallback>(Call("Callbacks", "Closed", closes));
        closed(null!, 1000, "bye");
        Assert.Equal(["1000 bye"], closes);

        var counts = new List<int>();
        var done = Assert.IsType<NavPathCompleted>(Call("Callbacks", "PathDone", counts));
        done(new NavPath([Vector3.Zero, Vector3.One]));
        // The path passed in has two points, and the script callback records that count.
        Assert.Equal([2], counts);
    }

    [Fact]
    public void An_unregistered_callback_shape_is_reported_by_name_at_load_and_when_created()
    {
        // Single also fixes the count: one more shape left without a registration would fail here.
        // The entry names both the missing registration and the script method that needs it.
        var missing = Assert.Single(domain.MissingRegistrations);
        Assert.Contains("RegisterMethodDelegate<double>", missing, StringComparison.Ordinal);
        Assert.Contains("IL.Callbacks.Unregistered", missing, StringComparison.Ordinal);
        Assert.Contains(log.Errors, e => e.Contains("RegisterMethodDelegate<double>", StringComparison.Ordinal));

        var error = Assert.Throws<MissingDelegateRegistrationException>(() => Call("Callbacks", "Unregistered"));
        Assert.Equal("RegisterMethodDelegate<double>", error.Registration);
    }

    /// <summary>
    /// The constructor's load has already materialised the domain, so both the binding and the full
    /// host registration must throw.
    /// </summary>
    [Fact]
    public void A_redirection_registered_after_first_use_is_refused()
    {
        var error = Assert.Throws<ScriptDomainException>(() => ILCLRBinding.RegisterCLRMethod(domain));
        Assert.Contains("already materialised", error.Message, StringComparison.Ordinal);
        Assert.Throws<ScriptDomainException>(() => ILCLRRegister.InitializeHostVM(domain));
    }

    [Fact]
    public void A_second_domain_gets_its_own_complete_set()
    {
        // Registration is refused once a domain is materialised, so both register calls come after
        // the assembly is loaded and before Materialise. The equal count of missing entries and
        // the typed callback show that nothing depends on the first domain.
        using var fresh = new ScriptDomain();
        fresh.LoadAssembly(new MemoryStream(ScriptBundle.Image), new MemoryStream(ScriptBundle.Symbols));
        ILCLRRegister.InitializeHostVM(fresh);
        ILCLRBinding.RegisterCLRMethod(fresh);
        fresh.Materialise();
        Assert.Equal(domain.MissingRegistrations.Count, fresh.MissingRegistrations.Count);
        Assert.IsType<WebSocketClosedCallback>(fresh.Invoke("IL.Callbacks", "Closed", null, new List<string>()));
    }

    [Fact]
    public void A_script_log_call_writes_the_argument_a_line_feed_and_the_script_frames()
    {
        Call("Logging", "Say", "hello");
        // The brackets wrap the null in a one-element array. A bare null would become the params
        // array itself, and Say would get no argument list.
        Call("Logging", "Say", [null]);
        var line = (int)ScriptBundle.Static(domain, "Logging", "LastLine")!;

        // Filtering on the script frame's text leaves out whatever else was logged, such as the
        // errors from the load.
        var written = log.Entries.Where(e => e.Text.Contains("IL.Logging.Say", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, written.Count);
        Assert.All(written, e => Assert.Equal(Hearth.Logging.LogLevel.Info, e.Level));
        var frame = $"   at IL.Logging.Say(object what) in ";
        // An entry is the argument, a line feed, then the frames, each ending in a line feed. The
        // expected line number comes from the script's own LastLine field. A null argument is
        // written as empty text, so the second entry starts with the line feed.
        Assert.StartsWith("hello\n" + frame, written[0].Text, StringComparison.Ordinal);
        Assert.EndsWith($"Logging.cs:line {line}\n", written[0].Text, StringComparison.Ordinal);
        Assert.StartsWith("\n" + frame, written[1].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Script_classes_go_through_the_json_writer_and_reader_with_the_domains_options()
    {
        // The exact text pins member order and the lack of spaces; RoundTrip reads the same text
        // and answers with name and level joined as "keep:3".
        Assert.Equal("{\"Level\":3,\"Name\":\"keep\"}", Call("Json", "Write", 3, "keep"));
        Assert.Equal("keep:3", Call("Json", "RoundTrip", "{\"Level\":3,\"Name\":\"keep\"}"));
        Assert.NotSame(ScriptJson.OptionsFor(domain), System.Text.Json.JsonSerializerOptions.Default);
    }

    /// <summary>
    /// Has no behaviour of its own; it is there because a sequence is started on a component of a
    /// scene node.
    /// </summary>
    sealed class Runner : Behaviour
    {
    }

    [Fact]
    public void A_script_enumerator_runs_as_a_sequence_through_the_adaptor_and_its_fallback_names()
    {
        var runner = new SceneNode("runner").AddComponent<Runner>();
        var script = domain.CreateInstance("IL.ExplicitSteps");
        var steps = domain.Adapt<IEnumerator>(script);
        var seen = (List<int>)ScriptBundle.Static(domain, "ExplicitSteps", "Seen")!;

        Assert.IsType<StepperAdapter.Adaptor>(steps);
        // StartSequence runs the first step at once, so 1 is seen before any frame; the next frame
        // adds 2, and stepping until done adds 3. The list is fetched once, and the script keeps
        // adding to that same instance.
        var sequence = runner.StartSequence(steps);
        Assert.Equal([1], seen);
        bundle.Stage.Step(0.016f);
        Assert.Equal([1, 2], seen);
        bundle.Run(() => sequence.IsDone);
        Assert.Equal([1, 2, 3], seen);
        Assert.Equal(3, steps.Current);

        // Reset is implemented explicitly only, so it is not found and does nothing; Dispose is found by its fallback name.
        steps.Reset();
        Assert.Equal(3, steps.Current);
        domain.Adapt<IDisposable>(script).Dispose();
        Assert.Equal(true, ScriptBundle.Static(domain, "ExplicitSteps", "Disposed"));
        // The adaptor's ToString gives the script type's name, not its own.
        Assert.Equal("IL.ExplicitSteps", steps.ToString());
    }

    [Fact]
    public void A_compiler_made_script_iterator_steps_once_per_frame()
    {
        var runner = new SceneNode("runner").AddComponent<Runner>();
        var walk = Call("Iterators", "Walk")!;
        var seen = (List<string>)ScriptBundle.Static(domain, "Iterators", "Seen")!;

        // "a" is written at the start, "b" and "c" on the two frames after it. The sequence is
        // done after the second frame, so the iterator ends in the same step that writes "c".
        var sequence = runner.StartSequence(domain.Adapt<IEnumerator<object>>(walk));
        Assert.Equal(["a"], seen);
        bundle.Stage.Step(0.016f);
        Assert.Equal(["a", "b"], seen);
        bundle.Stage.Step(0.016f);
        Assert.Equal(["a", "b", "c"], seen);
        Assert.True(sequence.IsDone);
    }
}
