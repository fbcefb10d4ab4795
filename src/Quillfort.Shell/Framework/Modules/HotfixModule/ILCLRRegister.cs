using System.Numerics;
using Google.Protobuf;
using Hearth.Scripting;
using Hearth.Ui;
using Hearth.Web;

/// <summary>
/// The callback shapes, conversions and the enumerator adaptor that let script code hand callbacks and enumerators
/// to the shell. This set is the contract between the shell's services and the script: a script callback of any
/// other shape cannot cross. A type defined by the script counts as object.
/// </summary>
public static class ILCLRRegister
{
    // Made once per process and shared by every domain. Each keeps the script's callable and forwards to it.
    static readonly Func<Delegate, Delegate> toIntComparison = act =>
    {
        var f = (Func<int, int, int>)act;
        return new Comparison<int>((a, b) => f(a, b));
    };

    static readonly Func<Delegate, Delegate> toNodeComparison = act =>
    {
        var f = (Func<SceneNode, SceneNode, int>)act;
        return new Comparison<SceneNode>((a, b) => f(a, b));
    };

    static readonly Func<Delegate, Delegate> toScriptComparison = act =>
    {
        var f = (Func<object, object, int>)act;
        return new Comparison<object>((a, b) => f(a, b));
    };

    static readonly Func<Delegate, Delegate> toScriptPredicate = act =>
    {
        var f = (Func<object, bool>)act;
        return new Predicate<object>(o => f(o));
    };

    static readonly Func<Delegate, Delegate> toSocketOpen = act =>
    {
        var f = (Action<WebSocketClient>)act;
        return new WebSocketOpenCallback(s => f(s));
    };

    static readonly Func<Delegate, Delegate> toSocketError = act =>
    {
        var f = (Action<WebSocketClient, string>)act;
        return new WebSocketErrorCallback((s, reason) => f(s, reason));
    };

    static readonly Func<Delegate, Delegate> toSocketBinary = act =>
    {
        var f = (Action<WebSocketClient, byte[]>)act;
        return new WebSocketBinaryCallback((s, data) => f(s, data));
    };

    static readonly Func<Delegate, Delegate> toSocketClosed = act =>
    {
        var f = (Action<WebSocketClient, ushort, string>)act;
        return new WebSocketClosedCallback((s, code, message) => f(s, code, message));
    };

    static readonly Func<Delegate, Delegate> toPathCompleted = act =>
    {
        var f = (Action<NavPath>)act;
        return new NavPathCompleted(p => f(p));
    };

    /// <summary>Makes every registration on a domain that has not materialised yet, in the contract's order.</summary>
    public static void InitializeHostVM(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        var d = domain.DelegateManager;
        // The engine's UI listeners, slider values and tween getters, setters and completions are plain Action and
        // Func types: for those, the shape is what lets a script callback cross, and a parameterless Action always
        // crosses. Registering a shape twice is harmless.

        // 1: UI listener without arguments (Action) crosses without a registration.
        d.RegisterMethodDelegate<string>();                         // 2: UI listener with one text
        // 3: tween completion (Action) crosses without a registration.
        d.RegisterMethodDelegate<string>();                         // 4
        d.RegisterMethodDelegate<NavPath>();                        // 5
        d.RegisterFunctionDelegate<int, int, int, string>();        // 6
        d.RegisterFunctionDelegate<Colour>();                       // 7
        d.RegisterFunctionDelegate<int, int, int>();                // 8
        d.RegisterDelegateConvertor<Comparison<int>>(toIntComparison); // 9
        d.RegisterMethodDelegate<SceneNode>();                      // 10
        d.RegisterMethodDelegate<int>();                            // 11
        d.RegisterMethodDelegate<short>();                          // 12
        d.RegisterMethodDelegate<Colour>();                         // 13
        d.RegisterMethodDelegate<Colour>();                         // 14: tween colour setter
        d.RegisterFunctionDelegate<Colour>();                       // 15: tween colour getter
        d.RegisterMethodDelegate<WebSocketClient>();                // 16
        d.RegisterFunctionDelegate<SceneNode, SceneNode, int>();    // 17
        d.RegisterDelegateConvertor<Comparison<SceneNode>>(toNodeComparison); // 18
        d.RegisterFunctionDelegate<Behaviour>();                    // 19
        d.RegisterMethodDelegate<PointerEvent>();                   // 20
        d.RegisterMethodDelegate<WebSocketClient, string>();        // 21
        d.RegisterDelegateConvertor<WebSocketErrorCallback>(toSocketError); // 22
        d.RegisterMethodDelegate<WebSocketClient, byte[]>();        // 23
        d.RegisterDelegateConvertor<WebSocketBinaryCallback>(toSocketBinary); // 24
        d.RegisterMethodDelegate<WebSocketClient, ushort, string>(); // 25
        d.RegisterDelegateConvertor<WebSocketClosedCallback>(toSocketClosed); // 26
        d.RegisterDelegateConvertor<WebSocketOpenCallback>(toSocketOpen); // 27
        d.RegisterMethodDelegate<short, object>();                  // 28
        d.RegisterMethodDelegate<IMessage>();                       // 29
        d.RegisterFunctionDelegate<object, bool>();                 // 30
        d.RegisterDelegateConvertor<Predicate<object>>(toScriptPredicate); // 31
        d.RegisterMethodDelegate<int>();                            // 32: UI listener with one whole number
        d.RegisterFunctionDelegate<object, int>();                  // 33
        d.RegisterMethodDelegate<float>();                          // 34
        d.RegisterMethodDelegate<float>();                          // 35: UI listener with one float (slider)
        d.RegisterFunctionDelegate<object, long>();                 // 36
        d.RegisterMethodDelegate<object>();                         // 37
        d.RegisterFunctionDelegate<float>();                        // 38
        d.RegisterFunctionDelegate<float>();                        // 39: tween float getter
        d.RegisterMethodDelegate<float>();                          // 40: tween float setter
        d.RegisterFunctionDelegate<int>();                          // 41
        d.RegisterFunctionDelegate<int>();                          // 42: tween whole-number getter
        d.RegisterMethodDelegate<int>();                            // 43: tween whole-number setter
        domain.RegisterCrossBindingAdaptor(new StepperAdapter());   // 44
        d.RegisterFunctionDelegate<bool>();                         // 45
        d.RegisterFunctionDelegate<Vector2>();                      // 46
        d.RegisterMethodDelegate<Vector2>();                        // 47
        d.RegisterMethodDelegate<Vector2>();                        // 48: UI listener with one 2-D vector
        d.RegisterFunctionDelegate<object, object, int>();          // 49
        d.RegisterDelegateConvertor<Comparison<object>>(toScriptComparison); // 50
        d.RegisterDelegateConvertor<NavPathCompleted>(toPathCompleted); // 51
        d.RegisterFunctionDelegate<object, float>();                // 52
        ScriptJson.RegisterRedirections(domain);                    // 53
        d.RegisterFunctionDelegate<Vector2>();                      // 54: tween 2-D vector getter
        d.RegisterMethodDelegate<Vector2>();                        // 55: tween 2-D vector setter
    }
}
