namespace Hearth.Frame;

/// <summary>
/// A piece of engine state that each stage has one of, made by the stage's <see cref="StageServices"/> the first time
/// it is asked for (<see cref="StageServices.Get{T}"/>) and disposed with them when it is disposable.
/// </summary>
public interface IStageService<TSelf>
    where TSelf : class, IStageService<TSelf>
{
    /// <summary>Makes the service for the given services; their <see cref="StageServices.Stage"/> is set once a stage owns them.</summary>
    static abstract TSelf Create(StageServices services);
}
