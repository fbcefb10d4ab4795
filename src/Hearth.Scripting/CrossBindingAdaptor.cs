namespace Hearth.Scripting;

/// <summary>
/// Lets a script object stand in for a host interface or base type: the adaptor wraps the object in a host class
/// that implements the host types by calling the script's members, looked up by name (see
/// <see cref="ScriptDomain.FindMethod"/> for fallback names).
/// </summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>The single host type adapted, or none when the adaptor covers several (see <see cref="HostTypes"/>).</summary>
    public virtual Type? HostType => null;

    /// <summary>Every host type adapted, in order; by default the single <see cref="HostType"/>.</summary>
    public virtual IReadOnlyList<Type> HostTypes => HostType is { } single ? [single] : [];

    /// <summary>The host class that wraps script objects; it implements every host type.</summary>
    public abstract Type AdaptorType { get; }

    /// <summary>Wraps a script object of <paramref name="domain"/> in a new instance of <see cref="AdaptorType"/>.</summary>
    public abstract object CreateAdaptor(ScriptDomain domain, object instance);
}
