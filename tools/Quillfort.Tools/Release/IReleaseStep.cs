namespace Quillfort.Tools.Release;

/// <summary>One step of a release build; steps run in order over one <see cref="ReleaseContext"/>.</summary>
public interface IReleaseStep
{
    /// <summary>A few words for the progress lines.</summary>
    string Title { get; }

    void Run(ReleaseContext context);
}
