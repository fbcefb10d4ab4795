/*
 * Checks that a host method called by script code can be replaced with a handler. A redirection is
 * registered before the domain materialises; script calls, method groups and constructor calls
 * then reach the handler, which gets the domain, the method, the arguments and a flag for
 * construction. The other tests cover what is refused, and when, and the script stack trace a
 * handler can ask for while it runs.
 */
using System.Reflection;
using System.Text;
using Hearth.Logging;
using Hearth.Scripting.Tests.Support;

namespace Hearth.Scripting.Tests;

public sealed class RedirectionTests : IDisposable
{
    // This class's own log, apart from every other test's.
    readonly Hearth.Frame.StageServices services = new();

    static readonly MethodInfo logInfo = typeof(Log).GetMethod(nameof(Log.Info))!;

    readonly ScriptDomain domain = ScriptSample.Domain();
    /// <summary>
    /// Filled by the handlers. xUnit makes a new instance for each test, so the list starts empty.
    /// </summary>
    readonly List<(MethodBase Method, object?[] Args, bool IsNew)> calls = [];

    public RedirectionTests()
    {
        // IL.Calls.LogGroup returns an Action<object>, and that shape has to be registered before
        // the delegate can be created.
        domain.DelegateManager.RegisterMethodDelegate<object>();
    }

    public void Dispose() => domain.Unload();

    /// <summary>
    /// The usual handler: notes the call and returns null, which suits Log.Info because it returns
    /// nothing.
    /// </summary>
    object? Record(ScriptDomain from, MethodBase method, object?[] args, bool isNew)
    {
        Assert.Same(domain, from);
        calls.Add((method, args, isNew));
        return null;
    }

    [Fact]
    public void A_redirected_call_reaches_its_handler_with_the_arguments_and_not_the_host_method()
    {
        domain.RegisterMethodRedirection(logInfo, Record);
        var log = new LogCapture();

        // With twice true the loop makes two passes, so the script returns 2 and the handler is
        // called twice.
        Assert.Equal(2, domain.Invoke("IL.Calls", "LogSomething", null, "hi", true));

        Assert.Equal(2, calls.Count);
        Assert.All(calls, c =>
        {
            Assert.Equal(logInfo, c.Method);
            Assert.Equal(["script says hi"], c.Args);
            Assert.False(c.IsNew);
        });
        Assert.DoesNotContain(log.Lines, l => l.Contains("script says", StringComparison.Ordinal));
    }

    [Fact]
    public void A_method_group_of_a_redirected_method_goes_to_the_handler_too()
    {
        domain.RegisterMethodRedirection(logInfo, Record);
        var group = Assert.IsType<Action<object?>>(domain.Invoke("IL.Calls", "LogGroup", null));
        // The host invokes the delegate after the script method has returned, and the call still
        // goes to the handler.
        group("through a delegate");
        Assert.Equal("through a delegate", Assert.Single(calls).Args[0]);
    }

    [Fact]
    public void A_redirected_constructor_returns_what_the_handler_makes()
    {
        var constructor = typeof(StringBuilder).GetConstructor([typeof(string)])!;
        domain.RegisterMethodRedirection(constructor, (_, method, args, isNew) =>
        {
            calls.Add((method, args, isNew));
            return new StringBuilder("made by the host from " + args[0]);
        });
        // The script goes on with the builder the handler made: it appends its own '!' through
        // Append(char), which is not redirected.
        Assert.Equal("made by the host from x!", domain.Invoke("IL.Calls", "Build", null, "x"));
        var call = Assert.Single(calls);
        Assert.True(call.IsNew);
        Assert.Same(constructor, call.Method);
    }

    [Fact]
    public void A_method_group_of_a_redirected_instance_method_is_refused_at_materialisation()
    {
        // IL.Calls.AppendGroup turns this same overload into a delegate bound to a builder, which
        // is the case that is refused.
        domain.RegisterMethodRedirection(typeof(StringBuilder).GetMethod(nameof(StringBuilder.Append), [typeof(string)])!, Record);
        var error = Assert.Throws<ScriptDomainException>(domain.Materialise);
        Assert.Contains("IL.Calls.AppendGroup", error.Message, StringComparison.Ordinal);
        Assert.Contains("redirected instance method System.Text.StringBuilder.Append", error.Message, StringComparison.Ordinal);
        // The failure is kept: a later use throws the same exception object instead of trying
        // again.
        Assert.Same(error, Assert.Throws<ScriptDomainException>(() => domain.GetType("IL.Calls")));
        Assert.False(domain.IsMaterialised);
    }

    [Fact]
    public void Without_symbols_the_script_frames_carry_no_file()
    {
        using var bare = ScriptSample.Domain(withSymbols: false);
        string? trace = null;
        // The assignment also serves as the handler's return value.
        bare.RegisterMethodRedirection(logInfo, (d, _, _, _) => trace = d.DebugService.GetStackTrace());
        bare.Invoke("IL.Calls", "LogSomething", null, "where", false);
        // Type, method and parameter names are there without symbols; only the file and line need
        // them.
        Assert.Equal("   at IL.Calls.LogSomething(string text, bool twice)\n", trace);
    }

    [Fact]
    public void The_handler_sees_the_script_frames_with_file_and_line()
    {
        string? trace = null;
        domain.RegisterMethodRedirection(logInfo, (d, _, _, _) =>
        {
            // Has to be taken inside the handler, while the script method is still on the stack.
            trace = d.DebugService.GetStackTrace();
            return null;
        });
        domain.Invoke("IL.Calls", "LogSomething", null, "where", false);
        // The script sets LastLine on the same source line as its log call, so the expected number
        // follows the script when it is edited.
        var line = (int)domain.GetType("IL.Calls")!.GetField("LastLine")!.GetValue(null)!;

        Assert.NotNull(trace);
        var frames = trace.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A single frame, so the handler and the host code around the call are left out.
        var frame = Assert.Single(frames);
        Assert.StartsWith("   at IL.Calls.LogSomething(string text, bool twice) in ", frame, StringComparison.Ordinal);
        Assert.EndsWith($"Calls.cs:line {line}", frame, StringComparison.Ordinal);
        // Outside a script call there are no script frames, and the result is an empty string and
        // not null.
        Assert.Equal("", domain.DebugService.GetStackTrace());
    }

    public static TheoryData<string> LateRegistrations => ["redirection", "procedure shape", "function shape", "conversion"];

    [Theory]
    [MemberData(nameof(LateRegistrations))]
    public void Registering_after_materialisation_is_refused(string what)
    {
        domain.Materialise();
        // The default arm stands for "conversion", so a new name in the list above needs an arm of
        // its own.
        Action register = what switch
        {
            "redirection" => () => domain.RegisterMethodRedirection(logInfo, Record),
            "procedure shape" => () => domain.DelegateManager.RegisterMethodDelegate<int, string>(),
            "function shape" => () => domain.DelegateManager.RegisterFunctionDelegate<int>(),
            _ => () => domain.DelegateManager.RegisterDelegateConvertor<Comparison<int>>(d => d),
        };
        var error = Assert.Throws<ScriptDomainException>(register);
        Assert.Contains("already materialised", error.Message, StringComparison.Ordinal);
        Assert.Contains("ScriptSample", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// List&lt;int&gt;.Add counts as generic through its declaring type, although the type is
    /// closed. int.TryParse is also declared on a value type, but its out parameter is the reason
    /// expected here.
    /// </summary>
    public static TheoryData<MethodBase, string> Unredirectable => new()
    {
        { typeof(Enumerable).GetMethod(nameof(Enumerable.Empty))!, "is generic" },
        { typeof(List<int>).GetMethod(nameof(List<int>.Add))!, "is generic" },
        { typeof(Colour).GetMethod(nameof(Colour.WithAlpha))!, "value type" },
        { typeof(int).GetMethod(nameof(int.TryParse), [typeof(string), typeof(int).MakeByRefType()])!, "by reference" },
    };

    [Theory]
    [MemberData(nameof(Unredirectable))]
    public void Methods_that_cannot_be_redirected_are_refused_at_registration(MethodBase method, string expected)
    {
        // Refused by the registration call itself, before the script is woven.
        var error = Assert.Throws<ScriptDomainException>(() => domain.RegisterMethodRedirection(method, Record));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
