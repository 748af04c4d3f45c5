/*
 * Drives a headless BossFightArena at 60 steps a second and measures how the knight deals with a
 * hero who walks in and stops. The constructor loads the scene and takes one step. The test then
 * moves the hero by stick input through WalkTo, wakes the knight, and samples its areas and its
 * position on each step until the hero dies or the step limit runs out.
 */
using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Play;

/// <summary>The flooded cistern played headless: the way in, the knight in its ring, a hero who only stands there.</summary>
public sealed class CisternKnightPlayTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 7);

    public CisternKnightPlayTests()
    {
        host.LoadScene("BossFightArena");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private Vector3 Feet => host.World.Find("Player")!.Transform.Position;

    /// <summary>
    /// Feet is read afresh on every step, so the heading corrects itself as he moves. X and Z go
    /// straight onto the stick axes, which fits a camera looking along +Z. Returns false after 900
    /// steps, or 15 s.
    /// </summary>
    private bool WalkTo(Vector3 point)
    {
        var input = host.World.Input;
        var reached = host.StepUntil(() =>
        {
            var to = point - Feet;
            to.Y = 0f;
            if (to.Length() < 0.4f)
            {
                return true;
            }

            to = Vector3.Normalize(to);
            input.SetAxis("MoveX", to.X);
            input.SetAxis("MoveY", to.Z);
            return false;
        }, 60 * 15);
        // Released on success and on timeout alike; a held axis would keep him walking during
        // later steps.
        input.SetAxis("MoveX", 0f);
        input.SetAxis("MoveY", 0f);
        return reached;
    }

    [Fact]
    public void A_hero_who_walks_in_through_the_entrance_and_then_stands_still_is_cut_down_by_the_knight()
    {
        var knight = host.World.FindObjectOfType<CorruptedKnight>()!;
        var hero = host.World.Find("Player")!.GetComponent<Health>()!;
        var entrance = host.World.Find("ArenaEntrance")!.Transform.Position;
        var ringCentre = host.World.Find("Level/Drain")!.Transform.Position;
        Assert.True(host.World.Find("ExitToWorks/Volume")!.GetComponent<LevelTransitionTrigger>()!.locked, "no way on while the knight stands");
        Assert.True(Vector3.Distance(host.World.Find("Bonfire")!.Transform.Position, ringCentre) > 14f, "the bonfire burns outside the ring");

        Assert.True(WalkTo(entrance), $"the hero is stuck at {Feet} on the way to the entrance");
        Assert.True(WalkTo(entrance + new Vector3(0f, 0f, 5f)), $"the hero is stuck at {Feet} in the ring");
        using (host.World.Enter())
        {
            knight.Activate();
        }

        // World time starts at zero, so a negative value means still alive.
        var died = -1f;
        var mostAreas = 0;
        var farthestFromCentre = 0f;
        hero.OnDead.Subscribe(_ => died = (float)host.World.Time.Time);
        var start = (float)host.World.Time.Time;
        host.StepUntil(() =>
        {
            using (host.World.Enter())
            {
                mostAreas = Math.Max(mostAreas, Boss.BossAOECount);
            }

            var off = knight.Transform.Position - ringCentre;
            off.Y = 0f;
            farthestFromCentre = Math.Max(farthestFromCentre, off.Length());
            return died >= 0f;
        }, 60 * 180);

        Assert.True(died >= 0f, $"a hero standing still outlived three minutes with {hero.HealthPoints} health");
        Assert.InRange(died - start, 5f, 60f);
        // The peak must hold at least one whole scatter at once, without passing the knight's own
        // cap.
        Assert.InRange(mostAreas, CorruptedKnight.AreasPerScatter, knight.maxAOE);
        Assert.True(farthestFromCentre < 12f, $"the knight left its ring ({farthestFromCentre:0.0} m from the centre)");
        Assert.Equal(0, host.World.ErrorCount);
    }
}
