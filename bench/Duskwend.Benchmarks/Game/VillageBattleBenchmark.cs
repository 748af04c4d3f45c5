using Duskwend.Engine.Hosting;
using Duskwend.Game.Progression;
using Duskwend.Game.Story;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// One headless frame of the hill village after its reservoir was broken: the raiders cutting down the
/// villagers and the watch, the watch on the raiders and on the hero, who cannot be hurt and stands in the
/// square. One frame per iteration; the busy level's budget (P99 at most 3.33 ms) is the goal.
/// </summary>
public class VillageBattleBenchmark : FightFrameBenchmark
{
    protected override HeadlessHost Open()
    {
        var host = Load("Village");
        host.Step();
        Hero(host);
        using (host.World.Enter())
        {
            host.World.FindObjectOfType<Village_Reservoir>()!.DestroyTheReservoir();
            BonFireMenu.Instance!.StandUp();
        }

        WarmUp(host, 60 * 10, "the village's battle");
        return host;
    }
}
