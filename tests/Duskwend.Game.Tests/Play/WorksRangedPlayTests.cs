/*
 * Pits the hero against the shooters and cannons of the "Sewers" scene, with the other enemies
 * switched off so that a hit can come from one kind of fire only. The constructor subscribes to
 * two health events that feed the shared hit counter, which therefore works whether or not the
 * hero is invulnerable. A test first calls OnlyEnemies, then Place, and then runs the host until a
 * condition holds or the step limit is used up. In the bridge and melee tests that condition also
 * steers the hero, as it runs again and again while the host steps.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Play;

/// <summary>The deep works' shooters and cannons against the hero, played headless.</summary>
public sealed class WorksRangedPlayTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 5);
    private readonly SceneObject hero;
    private readonly Health health;
    /// <summary>
    /// Counts blows that were not passive since the constructor ran; it is never reset.
    /// </summary>
    private int hits;

    public WorksRangedPlayTests()
    {
        host.LoadScene("Sewers");
        host.Step();
        hero = host.World.Find("Player")!;
        health = hero.GetComponent<Health>()!;
        health.OnDamaged.Subscribe((_, passive) => hits += passive ? 0 : 1);
        // A blow on an invulnerable hero is reported here instead of as damage, so tests that
        // protect him can still count it.
        health.OnInvinsibleHit.Subscribe(_ => hits++);
    }

    public void Dispose() => host.Dispose();

    /// <summary>Leaves only the named enemies in the level, so each case sees one kind of fire.</summary>
    private void OnlyEnemies(params string[] kept)
    {
        var enemies = new List<AI_Base>();
        host.World.FindObjectsOfType(enemies);
        foreach (var enemy in enemies)
        {
            // IndexOf gives -1 for a name not in the list. The match is exact, so a misspelt name
            // leaves that enemy switched off too, and the test then fails for want of a hit.
            if (Array.IndexOf(kept, enemy.Object.Name) < 0)
            {
                enemy.Object.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Moves the hero through his locomotion component and lets two frames pass, so a test starts
    /// from a settled position.
    /// </summary>
    private void Place(Vector3 at)
    {
        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(at);
        host.Step(2);
    }

    private Vector3 At(string name) => host.World.Find(name)!.Transform.Position;

    [Fact]
    public void The_hero_crosses_the_bridge_under_cannon_fire_is_hit_and_gets_across()
    {
        OnlyEnemies("Cannon1", "Cannon2");
        var mid = (At("CannonSpot1") + At("CannonSpot2")) / 2f;
        // The start lies 17 m short of the point midway between the two cannon spots, so he has
        // the length of the bridge to walk under fire.
        Place(mid - new Vector3(0f, 0f, 17f));

        // Up the middle of the deck, then at the nearer cannon, as a player who means to silence it does:
        // shells aimed where he stood miss him while he walks across their line, not while he comes at them.
        var cannon = host.World.Find("Cannon1")!.Transform;
        var input = host.World.Input;
        var across = false;
        // The condition does the steering as a side effect and ends the run only when the hero is
        // across and has been hit at some point. The limit is 1800 steps.
        var hitWhileCharging = host.StepUntil(() =>
        {
            var at = hero.Transform.Position;
            // The flag latches: once he has crossed it stays true, even if chasing the cannon
            // takes him back over the line.
            across |= at.Z > mid.Z - 1f;
            // On the way over he walks forward and is drawn back to the middle line by half his
            // distance from it. At 2 m to the left the direction is (1, 0, 1), which normalises to
            // about 0.71 on both axes.
            var to = across ? cannon.Position - at : new Vector3((mid.X - at.X) * 0.5f, 0f, 1f);
            to.Y = 0f;
            if (across && hits > 0)
            {
                return true;
            }

            to = Vector3.Normalize(to);
            input.SetAxis("MoveX", to.X);
            input.SetAxis("MoveY", to.Z);
            return false;
        }, 60 * 30);
        input.SetAxis("MoveX", 0f);
        input.SetAxis("MoveY", 0f);

        Assert.True(across, $"the hero got only to {hero.Transform.Position}, bridge's end at z {mid.Z - 2f}; health {health.HealthPoints}, hits {hits}");
        Assert.True(hitWhileCharging, "no shell hit the hero");
        Assert.False(health.IsDead());
    }

    [Fact]
    public void A_shooters_bolt_hits_the_hero_in_the_hall()
    {
        OnlyEnemies("Shooter1");
        // Keeps him alive until a bolt arrives; the hit is counted all the same, through the
        // invulnerable-hit event.
        health.isInvinsible = true;
        Place(At("ShooterSpot1") - new Vector3(0f, 0f, 8f));

        Assert.True(host.StepUntil(() => hits > 0, 60 * 5), "no bolt reached the hero");
        Assert.True(host.World.Find("Shooter1")!.GetComponent<Generic_Shooter>()!.ranged);
    }

    [Fact]
    public void The_hero_kills_a_shooter()
    {
        OnlyEnemies("Shooter1");
        health.isInvinsible = true;
        var shooter = host.World.Find("Shooter1")!;
        var shooterHealth = shooter.GetComponent<Health>()!;
        Place(At("ShooterSpot1") - new Vector3(0f, 0f, 1.6f));

        // Walk into him and swing, the way a player mashes the button.
        var input = host.World.Input;
        var killed = host.StepUntil(() =>
        {
            var to = shooter.Transform.Position - hero.Transform.Position;
            to.Y = 0f;
            // Beyond 1.4 m he walks at full push; closer in, the axis drops to 0.1 rather than to
            // zero.
            input.SetAxis("MoveY", to.Length() > 1.4f ? 1f : 0.1f);
            // Flips the button every eighth frame, so a new press begins every 16 frames. Holding
            // it down would give only one press.
            if (host.Frame % 8 == 0)
            {
                input.SetHeld("Attack", !input.IsHeld("Attack"));
            }

            return shooterHealth.IsDead();
        }, 60 * 30);

        Assert.True(killed, $"the shooter still has {shooterHealth.HealthPoints} health");
    }
}
