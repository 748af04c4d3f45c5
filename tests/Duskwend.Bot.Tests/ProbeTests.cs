/*
 * Fights five kinds of foe one at a time and prints each record with the health left on both
 * sides. Nothing is asserted about the result.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Duskwend.Bot.Tests;

public sealed class ProbeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("brute", 1)]
    [InlineData("brute", 2)]
    [InlineData("brute", 3)]
    [InlineData("shooter", 1)]
    [InlineData("shooter", 2)]
    [InlineData("grunt", 1)]
    [InlineData("berserker", 1)]
    [InlineData("swordsman", 1)]
    public void Probe(string kind, int seed)
    {
        // Both fights get a new arena with the same seed and starting place, so the rolling on
        // wind-ups is the only setting that differs between the two printed lines.
        foreach (var roll in new[] { true, false })
        {
            using var arena = new TrainingArena(seed);
            arena.WithPool();
            var foe = arena.Enemy(kind, new Vector3(0f, 0f, 4f));
            var record = arena.Fight(foe, settings: new FighterSettings { rollOnWindUps = roll });
            output.WriteLine($"{kind} {seed} roll {roll}: {record} hero {arena.HeroHealth.HealthPoints} foe {foe.HealthPoints}");
        }
    }
}
