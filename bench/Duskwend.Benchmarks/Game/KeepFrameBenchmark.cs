using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend_AI;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// One headless frame of the dusk keep as laid: its whole elite crowd (berserkers, shield bearers with their
/// medics, wizards, assassins, waking sleepers and the guns on their platforms) hunting the hero, who cannot
/// be hurt and keeps running a loop across the bailey below the gun platforms. One frame per iteration, so the
/// percentiles are frame times; the busy level's budget (P99 at most 3.33 ms) is the goal.
/// </summary>
public class KeepFrameBenchmark : FightFrameBenchmark
{
    protected override HeadlessHost Open()
    {
        var host = Load("Keep");
        var enemies = new List<AI_Base>();
        host.World.FindObjectsOfType(enemies);
        foreach (var enemy in enemies)
        {
            enemy.detectDistance = 160f; // the whole keep comes down to the bailey
        }

        HeroLoop.Run(Hero(host), new Vector3(-6f, 0f, 16f), [new(-6f, 0f, 18f), new(-6f, 0f, 30f), new(6f, 0f, 30f), new(6f, 0f, 18f)]);

        // Warm up: the crowd found the hero and came down, paths planned, blows, shots and heals visited.
        WarmUp(host, 60 * 20, "the keep");
        return host;
    }
}
