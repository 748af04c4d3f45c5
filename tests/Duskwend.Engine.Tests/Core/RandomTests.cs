/*
 * Checks that the seeded generator repeats its sequence and keeps within its ranges, with fixed
 * seeds so that each run gives the same outcome.
 */
using Duskwend.Engine.Timing;

namespace Duskwend.Engine.Tests.Core;

public sealed class RandomTests
{
    [Fact]
    public void The_same_seed_replays_the_same_sequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(a.NextUInt(), b.NextUInt());
        }

        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }

    [Fact]
    public void Values_stay_in_their_ranges()
    {
        var random = new GameRandom(7);
        var seen = new bool[5];
        for (var i = 0; i < 10_000; i++)
        {
            var v = random.Value;
            Assert.InRange(v, 0f, 1f);
            var n = random.Range(0, 5);
            Assert.InRange(n, 0, 4);
            seen[n] = true;
            Assert.InRange(random.Range(-2f, 3f), -2f, 3f);
        }

        // The upper bound 5 is excluded, so the draws must cover 0 to 4, each at least once.
        Assert.All(seen, Assert.True);
        // An empty range gives back its lower bound instead of throwing.
        Assert.Equal(3, random.Range(3, 3));
    }
}
