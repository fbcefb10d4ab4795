using Hearth.Scene;

namespace Hearth.Tests.Presentation;

/// <summary>Receives clip events by name and notes each call with the game time and its parameter.</summary>
public sealed class EventProbe : Behaviour
{
    public List<string> Calls { get; } = [];

    public List<object?> Parameters { get; } = [];

    void Note(string what) => Calls.Add(FormattableString.Invariant($"{what}@{Hearth.Frame.Stage.Clock.Time:0.0}"));

    public void OnAttackHit() => Note("OnAttackHit");

    void OnLand(object? parameter)
    {
        Note("OnLand");
        Parameters.Add(parameter);
    }

    public void OnCount(int value) => Note($"OnCount({value})");

    public void Boom() => throw new InvalidOperationException("boom");
}
