namespace Hearth.Frame;

/// <summary>Work that completes over several frames; a sequence can yield it to wait for it.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}
