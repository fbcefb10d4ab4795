namespace Hearth.Frame;

/// <summary>
/// The engine's random generator for game code: one sequence per stage, so a seed set for one run (or one test) does
/// not reach another stage's draws. Meant for the main thread; a stray call from elsewhere is still safe.
/// </summary>
public static class Dice
{
    // Draws made while no stage runs (tools, start-up code) share one sequence.
    static readonly Draws stageless = new(Random.Shared.Next());

    /// <summary>A whole number in [minInclusive, maxExclusive); minInclusive itself when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        var draws = Current;
        lock (draws)
            return maxExclusive <= minInclusive ? minInclusive : draws.Generator.Next(minInclusive, maxExclusive);
    }

    /// <summary>A whole number in [minInclusive, maxExclusive) of a range wider than an int; minInclusive when it is empty.</summary>
    public static long Range(long minInclusive, long maxExclusive)
    {
        var draws = Current;
        lock (draws)
            return maxExclusive <= minInclusive ? minInclusive : draws.Generator.NextInt64(minInclusive, maxExclusive);
    }

    /// <summary>A number in [0, 1).</summary>
    public static float Value
    {
        get
        {
            var draws = Current;
            lock (draws)
                return draws.Generator.NextSingle();
        }
    }

    /// <summary>Restarts the current stage's sequence from a seed, so the draws that follow repeat.</summary>
    public static void Seed(int seed)
    {
        var draws = Current;
        lock (draws)
            draws.Generator = new Random(seed);
    }

    static Draws Current =>
        Stage.CurrentOrNull is { } stage ? stage.Services.Get<Draws>() : stageless;

    sealed class Draws(int seed) : IStageService<Draws>
    {
        public Random Generator = new(seed);

        static Draws IStageService<Draws>.Create(StageServices services) => new(Random.Shared.Next());
    }
}
