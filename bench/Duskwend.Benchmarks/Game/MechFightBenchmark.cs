using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend_AI;

namespace Duskwend.Benchmarks.Game;

/// <summary>
/// The busy level with the mech champion fighting in the middle of the hero's running loop: its rushes, the
/// rocket salvos and burning shells it brings down, the turret bursts from the pool and the brawl, on top of
/// 40 enemies. One frame per iteration. A salvo makes its rockets and shells from templates, so the frames
/// that launch or land them allocate; the rest allocate nothing.
/// </summary>
public class MechFightBenchmark : FightFrameBenchmark
{
    protected override HeadlessHost Open()
    {
        var host = SewersFight.Open(40);
        var world = host.World;
        using var running = world.Enter();
        if (!world.GetSystem<NavigationSystem>().SamplePosition(new Vector3(0f, 0f, 35f), out var hit, 4f))
        {
            throw new InvalidOperationException("no mesh in the middle of the flooded chamber");
        }

        var mech = world.Instantiate("bosses/MechChampion", hit.position, Quaternion.Identity).GetComponent<MechChampion>()!;
        host.Step();
        mech.Activate();

        // Two whole loops of rush, barrage and brawl before measuring.
        WarmUp(host, 60 * 40, "the mech fight");
        return host;
    }
}
