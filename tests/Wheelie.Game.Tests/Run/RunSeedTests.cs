/*
 * Checks that a run's random sequence can be replayed from its seed, passed between two worlds
 * through the static GameManager.SeedForNextRun.
 */
using Wheelie.Platform;

namespace Wheelie.Game.Tests.Run;

/// <summary>Each run starts its random sequence from a recorded seed, which a replay can hand to the next run.</summary>
[Collection(SingletonCollection.Name)]
public sealed class RunSeedTests
{
    private static float[] Draws(RandomSource r) => [r.Value, r.Value, r.Value];

    [Fact]
    public void A_run_records_its_seed_and_a_run_given_that_seed_draws_the_same_sequence()
    {
        int seed;
        float[] first;
        using (var w = new RunWorld())
        {
            seed = w.Manager.runSeed;
            Assert.Equal(seed, w.Host.Random.Seed);
            Assert.Contains(w.Log, l => l.Contains($"random seed {seed}"));
            // A fresh source is used because loading the scene may already have drawn from the
            // host's own, which would shift the sequence.
            first = Draws(new RandomSource(seed));
        }
        GameManager.SeedForNextRun = seed;
        using (var w = new RunWorld())
        {
            Assert.Equal(seed, w.Manager.runSeed);
            Assert.Null(GameManager.SeedForNextRun);   // used once
            var again = new RandomSource(w.Host.Random.Seed);
            Assert.Equal(first, Draws(again));
        }
    }

    [Fact]
    public void Seeds_from_the_clock_differ_between_launches_and_a_reseed_replays_a_sequence()
    {
        int a = RandomSource.ClockSeed();
        // Gives the clock time to move on, so the two seeds can differ.
        Thread.Sleep(2);
        Assert.NotEqual(a, RandomSource.ClockSeed());
        var r = new RandomSource(a);
        var drawn = Draws(r);
        // Seed must still hold the starting value after three draws for this to restart the
        // sequence.
        r.Reseed(r.Seed);
        Assert.Equal(drawn, Draws(r));
    }
}
