namespace Hearth.Scripting;

/// <summary>A script domain refused an image, a registration or a call.</summary>
public class ScriptDomainException : Exception
{
    public ScriptDomainException()
    {
    }

    public ScriptDomainException(string message) : base(message)
    {
    }

    public ScriptDomainException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>A script callback of a host delegate type that no registered shape or conversion covers.</summary>
public sealed class MissingDelegateRegistrationException : ScriptDomainException
{
    public MissingDelegateRegistrationException(string registration, string delegateType)
        : base($"A script callback of type {delegateType} cannot cross into the host: {registration} is not registered.")
    {
        Registration = registration;
        DelegateType = delegateType;
    }

    /// <summary>The registration that would let the callback cross, e.g. RegisterMethodDelegate&lt;int, string&gt;.</summary>
    public string Registration { get; }

    /// <summary>The host delegate type the script tried to create.</summary>
    public string DelegateType { get; }
}
