using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend_AI;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// The butcher's yard with the fight running on and on: a hero who cannot die stands in the yard while the
/// butcher hooks, eats, rages, slams and leaps through its whole cycle. One frame per iteration; the steady
/// frame should allocate nothing.
/// </summary>
public class ButcherFightBenchmark : FightFrameBenchmark
{
    protected override HeadlessHost Open()
    {
        var host = Load("BossArenaTest", seed: 11, rethrowErrors: true);
        host.Step();
        using var running = host.World.Enter();
        Hero(host, takesHits: true).Transform.Position = new Vector3(0f, 0f, 9f);
        host.World.FindObjectOfType<Butcher>()!.Activate();
        host.Step(600);
        return host;
    }
}
