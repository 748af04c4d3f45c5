using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend_AI;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// The knight of the road's fight in her crossroads: she loops through her rushes, heavy blows, flame,
/// artillery and shard bursts while the hero (who cannot die) runs a square round the ring's middle, in and
/// out of her reach. One frame per iteration, held to the busy level's budget.
/// </summary>
public class FemaleKnightFightBenchmark : FightFrameBenchmark
{
    protected override HeadlessHost Open()
    {
        var host = Load("FemaleKnightArena", seed: 19);
        host.Step();
        HeroLoop.Run(Hero(host, takesHits: true), [new(-5f, 0f, 8f), new(-5f, 0f, 20f), new(5f, 0f, 20f), new(5f, 0f, 8f)]);
        var knight = StartFight<FemaleKnight>(host);

        // Two whole loops: every stage, the flame, the shells and the bursts visited.
        WarmUp(host, 60 * 40, "the fight", () => knight.activated && knight.ShellsCalled > 0, () => $"{knight.ShellsCalled} shells");
        return host;
    }
}
