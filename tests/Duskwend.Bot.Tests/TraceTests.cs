using System.Numerics;
using Duskwend.Engine.Animation;
using Xunit.Abstractions;

namespace Duskwend.Bot.Tests;

public sealed class TraceTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("shooter", 1)]
    public void Trace(string kind, int seed)
    {
        using var arena = new TrainingArena(seed);
        arena.WithPool();
        var foe = arena.Enemy(kind, new Vector3(0f, 0f, 4f));
        using var f = new ScriptedFighter(arena.World, new FighterSettings());
        var ha = arena.Hero.GetComponentInChildren<Animator>()!;
        var fa = foe.Object.GetComponentInChildren<Animator>()!;
        for (int i = 0; i < 3000; i++)
        {
            f.Step();
            arena.Host.Step();
            if (i % 5 == 0 && i > 300 && i < 900)
                output.WriteLine($"{i} hero {arena.Hero.Transform.Position} {ha.GetCurrentStateInfo(0).Name} {arena.HeroHealth.HealthPoints} foe {foe.Transform.Position} {fa.GetCurrentStateInfo(0).Name} {fa.GetCurrentStateInfo(0).NormalizedTime:0.00} {foe.HealthPoints} in {arena.World.Input.Axis("MoveX"):0.00},{arena.World.Input.Axis("MoveY"):0.00} foe? {f.Foe?.Name}");
        }
    }
}
