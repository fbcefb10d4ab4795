/*
 * Exercises ILManager through a ScriptBundle, which lays out signed script files and steps a
 * headless stage by hand. A load test puts files in place, starts a load, steps frames until
 * IsLoading drops, then checks the ready callback, the captured log, the script domain and the
 * prompts in the scene. The remaining tests cover replacing a loaded script and the Wait and Delay
 * timers, whose callbacks are awaited by stepping the same stage. ILManager's instance and domain
 * are static state, so the bundle calls ILManager.Reset both when it is built and when it is
 * disposed.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Hearth.Scene;
using Hearth.Scripting;
using Hearth.Tweens;

namespace Quillfort.Shell.Tests.HotfixModule;

[Collection(TestCollections.ShellState)]
public sealed class ILManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// temporary folder, key pair and stage.
    /// </summary>
    readonly ScriptBundle bundle = new();

    public void Dispose() => bundle.Dispose();

    [Fact]
    public void A_signed_script_is_read_over_frames_registered_and_then_handed_to_the_ready_step()
    {
        var log = new LogCapture();
        var ready = 0;
        var frames = bundle.Load(() =>
        {
            ready++;
            // Calling into the script from the ready step itself proves that the domain is already
            // usable when the step runs, not just after the load returns.
            ILManager.Instance.InvokeMethod("HotEntry", "Entry");
        });

        Assert.Equal(1, ready);
        Assert.True(frames >= 2, $"the reads took {frames} frames");
        var domain = ILManager.Appdomain!;
        Assert.True(domain.IsMaterialised);
        Assert.Equal(1, ScriptBundle.Static(domain, "HotEntry", "Entered"));
        // The only complaint is about the test script's deliberately unregistered callback.
        Assert.All(log.Errors, e => Assert.Contains("RegisterMethodDelegate<double>", e, StringComparison.Ordinal));
        var folder = KilnAppPath.AssetBundleLocalPath;
        var expected = new[]
        {
            "InitILManager", "开始加载热DLL", "ilpath:jar:file://" + folder + "IL.dll", "pdbPath:jar:file://" + folder + "IL.pdb",
            "IL初始化完毕", "InitializeHostVM初始化完毕", "RegisterCLRMethod完毕",
        };
        var lines = log.Lines.ToList();
        // Takes the first index of each expected text, or -1 when it is absent. Comparing the
        // indexes with their sorted copy then checks the order, while still allowing other lines
        // in between.
        var at = expected.Select(e => lines.FindIndex(l => l.Contains(e, StringComparison.Ordinal))).ToList();
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.Order(), at);
        Assert.Contains(lines, l => l.StartsWith("[IL]---", StringComparison.Ordinal) && l.Contains("IL初始化完毕", StringComparison.Ordinal));
        Assert.Equal("jar:file://" + folder, ILManager.Instance.DLLInHotProjectPath);
    }

    [Fact]
    public void Every_invoke_runs_on_a_new_script_object_and_static_calls_need_none()
    {
        var domain = bundle.LoadReady();
        var manager = ILManager.Instance;

        manager.InvokeMethod("GameEntry", "Entry", []);
        manager.InvokeMethod("GameEntry", "Entry", []);
        manager.InvokeStaticMethod("GameEntry", "Remember", 7);
        manager.InvokeStaticMethod("GameEntry", "Remember", "seven");

        Assert.Equal(2, ScriptBundle.Static(domain, "GameEntry", "Constructed"));
        // The second Entry ran on an object whose own count began at zero, so it reads 1; a reused
        // object would have reached 2. Constructed stays at 2 because the static calls create
        // nothing.
        Assert.Equal(1, ScriptBundle.Static(domain, "GameEntry", "LastCallsOnInstance"));
        Assert.Equal(7, ScriptBundle.Static(domain, "GameEntry", "LastStatic"));
        Assert.Equal("seven", ScriptBundle.Static(domain, "GameEntry", "LastText"));
        Assert.Throws<ScriptDomainException>(() => manager.InvokeMethod("NoSuchEntry", "Entry"));
        Assert.Throws<ScriptDomainException>(() => manager.InvokeMethod("GameEntry", "NoSuchMethod"));
    }

    public static TheoryData<string> BadFiles =>
    [
        "IL.dll tampered", "IL.pdb tampered", "IL.dll signature missing", "IL.pdb signature missing",
        "IL.dll signed by another key", "IL.dll signature not base64", "IL.dll not an assembly",
    ];

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_fails_its_check_is_never_loaded_and_the_ready_step_never_runs(string bad)
    {
        // Each entry is a six-character file name, a space and the kind of damage: "IL.pdb
        // tampered" splits into "IL.pdb" and "tampered". A new entry has to keep that shape and
        // have a case in the switch.
        var name = bad[..6];
        var original = name == "IL.dll" ? ScriptBundle.Image : ScriptBundle.Symbols;
        switch (bad[7..])
        {
            case "tampered":
                // The image arrays are static and shared between tests, so the bit is flipped in a
                // copy. The signature file stays as it was and no longer matches the bytes.
                var flipped = (byte[])original.Clone();
                flipped[flipped.Length / 2] ^= 0x01;
                File.WriteAllBytes(bundle.PathOf(name), flipped);
                break;
            case "signature missing":
                File.Delete(bundle.PathOf(name + ".sig"));
                break;
            case "signed by another key":
                // The signature is well formed and matches the bytes, but the settings trust only
                // the bundle's own public key.
                bundle.Put(name, original, ScriptSignature.CreateKeyPair().PrivateKeyPem);
                break;
            case "signature not base64":
                File.WriteAllText(bundle.PathOf(name + ".sig"), "not a signature!");
                break;
            case "not an assembly":
                // Signed with the trusted key, so the signature check passes and the failure comes
                // from loading the bytes. That is why the prompt's text differs for this case
                // alone.
                bundle.Put(name, "MZ but nothing more"u8.ToArray());
                break;
        }
        var log = new LogCapture();
        var ready = 0;

        bundle.Load(() => ready++);

        Assert.Equal(0, ready);
        Assert.False(ILManager.Appdomain!.IsLoaded);
        Assert.Contains(log.Errors, e => e.Contains(name, StringComparison.Ordinal));
        var tip = Assert.Single(Scenes.FindAll<UIPrompt>());
        Assert.Equal(bad.EndsWith("not an assembly", StringComparison.Ordinal) ? "无法加载游戏数据" : "无法验证游戏数据", tip.contentText!.Text);
        Assert.Equal("注意", tip.titleText!.Text);
        Assert.Equal("重试", tip.buttonText!.Text);
    }

    [Fact]
    public void Retry_on_the_tip_reads_and_checks_the_files_again_with_the_same_ready_step()
    {
        // A genuine signature by the trusted key, but made over other bytes, so only the
        // comparison with the file's content can reject it.
        File.WriteAllText(bundle.PathOf("IL.dll.sig"), ScriptSignature.Sign("other"u8, bundle.PrivateKey));
        var ready = 0;
        bundle.Load(() => ready++);
        var tip = Assert.Single(Scenes.FindAll<UIPrompt>());
        Assert.Equal(0, ready);

        bundle.Put("IL.dll", ScriptBundle.Image);
        // No callback is passed again here, so ready reaching 1 shows that the retry kept the one
        // given to the first load. Run is used instead of Load, which would start another load of
        // its own.
        tip.OnClickConfirmButton();
        bundle.Run(() => !ILManager.Instance.IsLoading);

        Assert.Equal(1, ready);
        Assert.True(ILManager.Appdomain!.IsMaterialised);
        Assert.Empty(Scenes.FindAll<UIPrompt>());
    }

    [Theory]
    [InlineData("IL.dll")]
    [InlineData("IL.pdb")]
    public void A_missing_file_ends_the_load_after_its_read(string name)
    {
        File.Delete(bundle.PathOf(name));
        var log = new LogCapture();
        var ready = 0;

        bundle.Load(() => ready++);

        Assert.Equal(0, ready);
        Assert.False(ILManager.Appdomain!.IsLoaded);
        var error = Assert.Single(log.Errors);
        Assert.Contains(name, error, StringComparison.Ordinal);
        // The dll is read before the pdb, so the pdb's path is logged only when the dll was found
        // and the pdb is the missing file.
        Assert.Equal(name == "IL.pdb", log.Lines.Any(l => l.StartsWith("pdbPath:", StringComparison.Ordinal)));
        Assert.Empty(Scenes.FindAll<UIPrompt>());
    }

    [Fact]
    public void A_second_load_replaces_the_domain_and_the_first_one_unloads()
    {
        var first = bundle.LoadReady();
        var oldEntry = first.CreateInstance("IL.GameEntry");

        var second = bundle.LoadReady();

        Assert.NotSame(first, second);
        Assert.Same(second, ILManager.Appdomain);
        Assert.Throws<ScriptDomainException>(() => first.GetType("IL.GameEntry"));
        Assert.NotSame(oldEntry.GetType(), second.GetType("IL.GameEntry"));
        ILManager.Instance.InvokeMethod("GameEntry", "Entry");
        // Statics belong to the domain: the object created in the first one is not counted here,
        // so a single invoke gives 1.
        Assert.Equal(1, ScriptBundle.Static(second, "GameEntry", "Constructed"));
    }

    [Fact]
    public void A_replaced_script_that_was_invoked_logged_and_stepped_is_let_go()
    {
        var first = UsedAndReplaced();
        // Unloading a load context is cooperative and may need several collections and finalizer
        // passes, hence up to 20 rounds that stop as soon as the context is gone.
        for (var i = 0; i < 20 && first.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(first.IsAlive, "the first script's load context stayed alive");
    }

    /// <summary>
    /// Kept out of line so that the domain, the enumerator and other locals live in a frame that
    /// has ended before the caller collects. Inlined, they could keep the context alive and fail
    /// the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference UsedAndReplaced()
    {
        var domain = bundle.LoadReady();
        var manager = ILManager.Instance;
        manager.InvokeMethod("GameEntry", "Entry");
        manager.InvokeStaticMethod("GameEntry", "Remember", "x");
        manager.InvokeStaticMethod("Logging", "Say", "x");
        var steps = domain.Adapt<System.Collections.IEnumerator>(domain.CreateInstance("IL.ExplicitSteps"));
        while (steps.MoveNext())
        {
        }
        var context = new WeakReference(AssemblyLoadContext.GetLoadContext(domain.Assembly!));
        // The second load makes the manager drop the first domain; only the weak reference to its
        // context leaves this method.
        bundle.LoadReady();
        return context;
    }

    [Fact]
    public void Wait_calls_back_on_the_main_thread_and_quitting_disposes_the_waits_still_pending()
    {
        bundle.LoadReady();
        var manager = ILManager.Instance;
        var mainThread = Environment.CurrentManagedThreadId;
        int? calledOn = null;

        manager.Wait(5, () => calledOn = Environment.CurrentManagedThreadId);
        // Far too long to come due during the test, so it is the one wait left pending for Quit to
        // dispose.
        manager.Wait(60_000, () => Assert.Fail("a disposed wait must not call back"));
        Assert.Equal(2, manager.PendingWaitCount);
        bundle.Run(() => calledOn is not null);

        Assert.Equal(mainThread, calledOn);
        Assert.Equal(1, manager.PendingWaitCount);
        bundle.Stage.Quit();
        Assert.Equal(0, manager.PendingWaitCount);
    }

    [Fact]
    public void Wait_follows_the_managers_own_stage_whichever_stage_is_current()
    {
        var manager = ILManager.Instance;
        var own = bundle.Stage;
        using (var other = new Hearth.Frame.Stage())
        {
            // Another stage plays and is current, the manager's own has quit: nothing is scheduled.
            own.Quit();
            manager.Wait(0, () => Assert.Fail("a wait of a stage that quit must not call back"));
            Assert.Equal(0, manager.PendingWaitCount);
            other.Step(0.016f);
        }
        own.MakeCurrent();
    }

    [Fact]
    public void Wait_outside_play_mode_never_calls()
    {
        var manager = ILManager.Instance;
        bundle.Stage.Quit();
        var called = false;

        // Nothing is even scheduled: there is no wait to come due later.
        manager.Wait(0, () => called = true);
        Assert.Equal(0, manager.PendingWaitCount);
        // Gives a wrongly scheduled callback a frame in which to show itself before the
        // assertions.
        bundle.Stage.Step(0.016f);

        Assert.False(called);
        Assert.Equal(0, manager.PendingWaitCount);
    }

    [Fact]
    public void Delay_calls_in_the_frame_after_its_tween_completes_and_a_killed_delay_never_does()
    {
        var manager = ILManager.Instance;
        var called = 0;
        var killedCalled = 0;
        var tween = manager.Delay(2f, () => called++);
        manager.Delay(2f, () => killedCalled++).Kill();

        // Steps of 0.5 s need about four frames to cover the 2 s, but the loop follows IsComplete
        // rather than a count. The callback must still be absent once the tween is complete,
        // arrive with the next step, and not repeat on the one after.
        while (!tween.IsComplete)
        {
            Assert.Equal(0, called);
            bundle.Stage.Step(0.5f);
        }
        Assert.Equal(0, called);
        bundle.Stage.Step(0.5f);
        Assert.Equal(1, called);
        bundle.Stage.Step(0.5f);
        Assert.Equal(1, called);
        Assert.Equal(0, killedCalled);
        Assert.IsType<Tween<int>>(tween);
    }
}
