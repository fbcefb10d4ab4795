/*
 * Pins down TarnAlgo.GetRandom: both bounds can be drawn, no value comes twice, and asking for
 * more than the range holds raises. One test replays a seeded draw on a plain list, which fixes
 * the exact sequence for a seed and the number of Dice calls behind it. Each test runs with its
 * own Stage, which Dispose quits.
 */
using Hearth.Frame;

namespace Quillfort.Shell.Tests.Util;

/// <summary>Distinct draws from the engine's generator, on the stage's main thread.</summary>
[Collection(TestCollections.ShellState)]
public sealed class RandomDrawTests : IDisposable
{
    readonly Stage stage = new();

    public void Dispose() => stage.Quit();

    /// <summary>
    /// An empty range (5 to 4) is fine as long as nothing is drawn. The full int range has 2^32
    /// candidates, a count that does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 10)]
    [InlineData(-3, 3, 4)]
    [InlineData(7, 7, 1)]
    [InlineData(5, 4, 0)]
    [InlineData(int.MinValue, int.MaxValue, 6)]
    public void The_draws_are_distinct_and_inside_the_range(int min, int max, int count)
    {
        var drawn = TarnAlgo.GetRandom(min, max, count);
        Assert.Equal(count, drawn.Count);
        Assert.Equal(count, drawn.Distinct().Count());
        Assert.All(drawn, v => Assert.InRange(v, min, max));
    }

    [Fact]
    public void Drawing_every_candidate_gives_each_once()
    {
        Assert.Equal(Enumerable.Range(1, 20), TarnAlgo.GetRandom(1, 20, 20).Order());
    }

    [Theory]
    [InlineData(1, 3, 4)]
    [InlineData(5, 4, 1)]
    [InlineData(0, 0, -1)]
    public void More_draws_than_candidates_raise_out_of_range(int min, int max, int count) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => TarnAlgo.GetRandom(min, max, count));

    [Theory]
    [InlineData(11)]
    [InlineData(2026)]
    public void Each_draw_takes_the_generators_index_among_the_candidates_left_in_order(int seed)
    {
        Dice.Seed(seed);
        var drawn = TarnAlgo.GetRandom(10, 59, 30);

        // The same seed through the plain list: build it, take the drawn index, remove it.
        Dice.Seed(seed);
        var candidates = Enumerable.Range(10, 50).ToList();
        var expected = new List<int>();
        for (var i = 0; i < 30; i++)
        {
            // The upper bound shrinks with the list, from 50 to 21 over the 30 draws.
            var index = Dice.Range(0, candidates.Count);
            expected.Add(candidates[index]);
            candidates.RemoveAt(index);
        }
        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void A_draw_from_a_worker_thread_is_refused_once_the_main_thread_is_known()
    {
        ThreadManager.Init();
        Assert.Single(TarnAlgo.GetRandom(1, 3, 1));
        Exception? error = null;
        // The exception is caught inside the thread, since one that escapes a raw thread ends the
        // process. Join makes the result visible before it is checked.
        var worker = new Thread(() => error = Record.Exception(() => TarnAlgo.GetRandom(1, 3, 1)));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(error);
    }
}
