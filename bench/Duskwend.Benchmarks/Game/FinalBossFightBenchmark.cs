using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend_AI;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// The dusk lord's fight in his hall: bombs, charges, hammer blows, rolls, poison and the spinning ring, on and
/// on, while the hero (who cannot be hurt) runs a square round the dais, near the lord on its near side and far
/// on the other, in and out of the ring's reach. One frame per iteration, held to the busy level's budget; the
/// lord throws his own bombs again once spent, so the steady frame should allocate nothing.
/// </summary>
public class FinalBossFightBenchmark : FightFrameBenchmark
{
    protected override HeadlessHost Open()
    {
        var host = Load("FinalBossArena");
        host.Step();
        HeroLoop.Run(Hero(host), [new(-6f, 0f, 10f), new(-6f, 0f, 22f), new(6f, 0f, 22f), new(6f, 0f, 10f)]);
        var boss = StartFight<FinalBoss>(host);

        // Three whole loops: every stage, the bombs, the roll and the ring visited.
        WarmUp(host, 60 * 30, "the fight", () => boss.activated);
        return host;
    }
}
