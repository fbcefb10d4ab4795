/*
 * Checks how a script image is taken in, from raw bytes to a running assembly. LoadAssembly reads
 * and checks the image and symbols, and the first use materialises the domain, which puts the
 * assembly into a load context of its own. Bad images, foreign symbols and a second load are
 * refused. The last test times a cold weave, a cached one and one with other registrations.
 */
using System.Diagnostics;
using Hearth.Scripting.Tests.Support;
using Xunit.Abstractions;

namespace Hearth.Scripting.Tests;

// Clears the process-wide cache of woven images and times loads: alone, so neither disturbs nor is disturbed.
[Collection(TestCollections.WholeProcess)]
public sealed class LoadingTests(ITestOutputHelper output)
{
    /// <summary>
    /// The rows fail at different depths: nothing at all, a repeating byte pattern, a real file of
    /// another kind, text that starts like a program, and a real image cut off after 600 bytes. The
    /// name is shown if the domain wrongly counts as loaded.
    /// </summary>
    public static TheoryData<string, byte[]> NotAssemblies => new()
    {
        { "empty", [] },
        { "noise", [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 31))] },
        { "symbol file", ScriptSample.Symbols },
        { "text", "MZ this is not a program"u8.ToArray() },
        { "truncated", ScriptSample.Image[..600] },
    };

    [Theory]
    [MemberData(nameof(NotAssemblies))]
    public void An_image_that_is_not_a_managed_assembly_is_refused(string what, byte[] bytes)
    {
        var domain = new ScriptDomain();
        // ThrowsAny also accepts a subclass of ScriptDomainException.
        var error = Assert.ThrowsAny<ScriptDomainException>(() => domain.LoadAssembly(new MemoryStream(bytes), null));
        Assert.Contains("script image", error.Message, StringComparison.Ordinal);
        Assert.False(domain.IsLoaded, what);
    }

    [Fact]
    public void Symbols_that_are_not_the_image_s_own_are_refused()
    {
        // A well-formed symbol file of another assembly, so only its match with the image can
        // fail. The three bytes further down are no symbol file at all and get a different
        // message.
        var otherSymbols = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Hearth.Scripting.pdb"));
        var error = Assert.Throws<ScriptDomainException>(() =>
            new ScriptDomain().LoadAssembly(new MemoryStream(ScriptSample.Image), new MemoryStream(otherSymbols)));
        Assert.Contains("do not belong", error.Message, StringComparison.Ordinal);

        error = Assert.Throws<ScriptDomainException>(() =>
            new ScriptDomain().LoadAssembly(new MemoryStream(ScriptSample.Image), new MemoryStream([1, 2, 3])));
        Assert.Contains("portable symbol file", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_domain_takes_one_assembly_and_materialises_on_first_use()
    {
        var empty = new ScriptDomain();
        Assert.Throws<ScriptDomainException>(() => empty.GetType("IL.Greeter"));

        var domain = ScriptSample.Domain();
        Assert.True(domain.IsLoaded);
        // Loading alone does not create the runtime assembly: Assembly stays null until GetType
        // below materialises the domain.
        Assert.False(domain.IsMaterialised);
        Assert.Null(domain.Assembly);
        Assert.Equal("ScriptSample", domain.AssemblyName);
        // Refused even though it is the same image; a new script needs a new domain.
        Assert.Throws<ScriptDomainException>(() => domain.LoadAssembly(new MemoryStream(ScriptSample.Image), null));

        var type = domain.GetType("IL.Greeter");
        Assert.True(domain.IsMaterialised);
        Assert.NotNull(type);
        Assert.Same(domain.Assembly, type.Assembly);
        // An unknown name gives null here, whereas Invoke raises an error for it.
        Assert.Null(domain.GetType("IL.Nowhere"));
        domain.Unload();
    }

    [Fact]
    public void The_script_is_isolated_but_shares_the_host_types()
    {
        var domain = ScriptSample.Domain();
        var colour = domain.Invoke("IL.Callbacks", "MakeColour", null);
        Assert.Equal(new Colour(1, 0.5f, 0, 1), Assert.IsType<Colour>(colour));
        // The same Type object on both sides means the script uses the host's own copy of the
        // library. With a second copy, casts between host and script would fail.
        Assert.Same(typeof(Hearth.Logging.Log), domain.Invoke("IL.Callbacks", "LogType", null));

        var context = System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(domain.Assembly!)!;
        Assert.True(context.IsCollectible);
        Assert.NotSame(System.Runtime.Loader.AssemblyLoadContext.Default, context);
        // The context holds the script and nothing else, so the shared libraries are not loaded
        // into it.
        Assert.Equal([domain.Assembly], context.Assemblies);
        domain.Unload();
    }

    [Fact]
    public void Load_and_weave_cost_is_measured()
    {
        // Without this, an image woven by an earlier test could make the first timing a cached
        // one.
        WovenImageCache.Clear();
        var clock = Stopwatch.StartNew();
        var first = Redirected();
        first.Materialise();
        var woven = clock.Elapsed;

        clock.Restart();
        // Same image and same registrations as the first domain, which is what lets the cache
        // answer.
        var second = Redirected();
        second.Materialise();
        var cached = clock.Elapsed;

        clock.Restart();
        var plain = ScriptSample.Domain();
        // Different registrations from the two domains above, so their cached image does not fit.
        plain.DelegateManager.RegisterMethodDelegate<int>();
        plain.Materialise();
        var unwoven = clock.Elapsed;

        output.WriteLine($"sample {ScriptSample.Image.Length} B + {ScriptSample.Symbols.Length} B symbols: " +
                         $"read+weave+write+load {woven.TotalMilliseconds:F1} ms, cached {cached.TotalMilliseconds:F1} ms, " +
                         $"weave with other registrations {unwoven.TotalMilliseconds:F1} ms");
        // Proves that the cached image runs: with twice false the loop makes one pass and returns
        // 1. The times are only printed, since a limit would depend on the machine.
        Assert.Equal(1, second.Invoke("IL.Calls", "LogSomething", null, "x", false));
        first.Unload();
        second.Unload();
        plain.Unload();

        static ScriptDomain Redirected()
        {
            var domain = ScriptSample.Domain();
            domain.RegisterMethodRedirection(typeof(Hearth.Logging.Log).GetMethod("Info")!, (_, _, _, _) => null);
            return domain;
        }
    }
}
