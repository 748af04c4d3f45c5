/*
 * Walks the hero along world -Z down the walkway and collects what the traps do to him in one
 * list, filled by event handlers. The handlers are attached before he is moved there, and the
 * order of the entries is what the test checks.
 */
using System.Numerics;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Hazards;
using Duskwend.Game.Player;

namespace Duskwend.Game.Tests.Play;

/// <summary>The training yard's walkway, laid with one trap of each kind, walked from the gate down to its end.</summary>
public sealed class WalkwayTrapsPlayTests
{
    [Fact]
    public void Walking_the_walkway_springs_each_trap_and_the_spent_spikes_stay_spent()
    {
        using var host = GameHost.Create(7);
        host.LoadScene("TrainingYard");
        host.Step(3);
        var hero = host.World.Find("Player")!;
        var health = hero.GetComponent<Health>()!;
        var states = hero.GetComponent<Player_States>()!;
        var sprung = new List<string>();
        // Damage flagged as passive is left out, so the list expects one "hurt", and a second
        // direct hit would fail the test.
        health.OnDamaged.Subscribe((_, passive) =>
        {
            if (!passive)
            {
                sprung.Add("hurt");
            }
        });
        states.OnBurn.Subscribe(_ => sprung.Add("burn"));
        states.OnPoisoned.Subscribe(_ => sprung.Add("poison"));
        states.OnStunStart.Subscribe(_ => sprung.Add("stun"));

        var controller = hero.GetComponent<CharacterController>()!;
        // The controller is off while the position is written directly, and on again before the
        // stick moves him.
        controller.Enabled = false;
        hero.Transform.Position = new Vector3(0f, 0f, -12.5f);
        controller.Enabled = true;
        host.World.Input.SetAxis("MoveY", -1f);
        // He has 11 units to cover, from -12.5 to -23.5, within 20 seconds' worth of frames.
        var reached = host.StepUntil(() => hero.Transform.Position.Z < -23.5f, (int)(20f / host.FrameTime));
        host.World.Input.SetAxis("MoveY", 0f);

        Assert.True(reached, $"the hero got only to z {hero.Transform.Position.Z:0.0}");
        Assert.Equal(["hurt", "burn", "poison", "stun"], sprung);
        Assert.False(health.IsDead());
        var spikes = host.World.Find("WalkwaySpikeTrap")!;
        Assert.True(spikes.GetComponent<GroundTrap>()!.activated);
        Assert.False(spikes.Transform.Find("Armed")!.Object.ActiveSelf);
    }
}
