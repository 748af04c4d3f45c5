using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend_AI;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// The corrupted knight's fight in the cistern: the knight loops through its chases, combo, heavy blows and
/// dash, scattering its slowing areas, while the hero (who cannot be hurt) runs a square round the ring's
/// centre, out of the knight's reach now and then. One frame per iteration, held to the busy level's budget.
/// </summary>
public class CisternKnightBenchmark : FightFrameBenchmark
{
    protected override HeadlessHost Open()
    {
        var host = Load("BossFightArena");
        host.Step();
        HeroLoop.Run(Hero(host), [new(-6f, 0f, 12f), new(-6f, 0f, 24f), new(6f, 0f, 24f), new(6f, 0f, 12f)]);
        var knight = StartFight<CorruptedKnight>(host);

        // Two whole loops: every state, the areas, the aura and the start-over visited.
        WarmUp(host, 60 * 25, "the fight", () => knight.activated);
        return host;
    }
}
