/*
 * Wraps a script object so that the host can use it as an enumerator or a disposable. The domain
 * reads HostTypes and AdaptorType to check and choose the adaptor, then CreateAdaptor makes the
 * wrapper, whose members forward to script methods found by name.
 */
using System.Collections;

namespace Hearth.Scripting.Tests.Support;

/// <summary>Lets a script enumerator be stepped by the host, the way a shell adaptor would.</summary>
sealed class StepAdaptor : CrossBindingAdaptor
{
    public override IReadOnlyList<Type> HostTypes => [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateAdaptor(ScriptDomain domain, object instance) => new Adaptor(domain, instance);

    public sealed class Adaptor(ScriptDomain domain, object instance) : IEnumerator<object>
    {
        /// <summary>
        /// Looks for the plain name or the explicit interface name, with no arguments. Lazy keeps
        /// the answer, even a null one, so each lookup runs once, on first use.
        /// </summary>
        readonly Lazy<ScriptMethod?> current = new(() => domain.FindMethod(instance.GetType(), 0, "get_Current", "System.Collections.IEnumerator.get_Current"));
        readonly Lazy<ScriptMethod?> moveNext = new(() => domain.FindMethod(instance.GetType(), 0, "MoveNext", "System.Collections.IEnumerator.MoveNext"));
        readonly Lazy<ScriptMethod?> reset = new(() => domain.FindMethod(instance.GetType(), 0, "Reset", "System.Collections.IEnumerator.Reset"));
        readonly Lazy<ScriptMethod?> dispose = new(() => domain.FindMethod(instance.GetType(), 0, "Dispose", "System.IDisposable.Dispose"));

        public object Current => current.Value?.Invoke(instance)!;

        /// <summary>
        /// A missing MoveNext ends the enumeration at once; a result that is not a bool fails the
        /// cast.
        /// </summary>
        public bool MoveNext() => moveNext.Value is { } m && (bool)m.Invoke(instance)!;

        public void Reset() => reset.Value?.Invoke(instance);

        public void Dispose() => dispose.Value?.Invoke(instance);
    }
}
