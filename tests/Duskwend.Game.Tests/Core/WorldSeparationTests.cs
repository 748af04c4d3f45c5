/*
 * Runs two complete hero setups in one process and checks that static accessors, events, rests and
 * blows stay within the world they belong to. Static members find their world through World.Enter,
 * so the tests enter a world before they read a singleton or subscribe from outside a frame. The
 * last test does the same across time, with a listener from a scene that has since been replaced.
 */
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;
using Duskwend.Game.Tests.Player;

namespace Duskwend.Game.Tests.Core;

/// <summary>Two games side by side, as parallel tests run them: neither sees the other's singletons or events.</summary>
public sealed class WorldSeparationTests : IDisposable
{
    private readonly HeroFixture first = new(seed: 7);
    private readonly HeroFixture second = new(seed: 7);

    public void Dispose()
    {
        first.Dispose();
        second.Dispose();
    }

    [Fact]
    public void Blows_to_one_world_s_hero_flinch_that_hero_only()
    {
        var flinches = 0;
        for (var i = 0; i < 40; i++)
        {
            // Step: the second world runs last, then the blow lands from outside any frame.
            first.Host.Step();
            second.Host.Step();
            // Refilled each round, so that 40 blows do not wear the hero down.
            first.Health.healthPoints = 100f;
            first.Health.TakeDamage(1f, false, null);
            first.Host.Step();
            second.Host.Step();
            flinches += first.BaseState is "Hurt" or "Hurt2" ? 1 : 0;
            Assert.Equal(AnimationPlayer.LocomotionState, second.BaseState);
            // Back to locomotion, so that a flinch from this round is not counted again in the
            // next.
            first.Animator.Play(AnimationPlayer.LocomotionState, 0, 0f);
        }

        // A blow makes the hero flinch only some of the time, so neither none nor all 40 is
        // accepted.
        Assert.InRange(flinches, 1, 39);
    }

    [Fact]
    public void Each_world_has_its_own_hub_hero_and_status_effects()
    {
        using (first.Host.World.Enter())
        {
            Assert.Same(first.Bonfire, BonFireMenu.Instance);
            Assert.Same(first.Anim, AnimationPlayer.Instance);
            Assert.Same(first.States, Player_States.Instace);
        }

        using (second.Host.World.Enter())
        {
            Assert.Same(second.Bonfire, BonFireMenu.Instance);
            Assert.Same(second.States, Player_States.Instace);
        }
    }

    [Fact]
    public void A_death_is_announced_to_its_own_world_only()
    {
        var heard = new List<string>();
        using (first.Host.World.Enter())
        {
            Health.OnAnyDeath.Subscribe(first.Health, _ => heard.Add("first"));
        }

        using (second.Host.World.Enter())
        {
            Health.OnAnyDeath.Subscribe(second.Health, _ => heard.Add("second"));
        }

        first.Health.TakeDamage(1000f, false, null);
        // Gives the other world a frame in which a stray announcement could still arrive.
        second.Host.Step();

        Assert.Equal(["first"], heard);
    }

    [Fact]
    public void A_rest_in_one_world_leaves_the_other_world_s_hero_burning()
    {
        first.States.Burn(5f);
        second.States.Burn(5f);

        // Called with neither world entered, so the rest has to find its own world's hero by
        // itself.
        first.Bonfire.FireInteract();

        Assert.False(first.States.isBurning);
        Assert.True(second.States.isBurning);
    }

    [Fact]
    public void The_listeners_of_an_unloaded_scene_never_hear_a_death_again()
    {
        using var host = GameHost.Create();
        host.LoadScene("TrainingYard");
        host.Step();
        var heard = 0;
        var listener = host.World.CreateObject("Listener").AddComponent<DeathCounter>();
        listener.Heard = () => heard++;
        // Lets the listener start and subscribe before its scene goes; without this frame it would
        // have nothing to lose and the test would prove nothing.
        host.Step();

        host.LoadScene("SewersScene");
        host.Step();
        var enemy = host.World.FindWithTag("Enemy")!.GetComponent<Health>()!;
        enemy.TakeDamage(10000f, false, null);
        host.Step();

        Assert.True(enemy.IsDead());
        Assert.Equal(0, heard);
    }

    private sealed class DeathCounter : Component
    {
        public Action? Heard;

        /// <summary>
        /// Subscribes without ever unsubscribing, so silence after the scene change has to come
        /// from the unloading itself.
        /// </summary>
        protected override void OnStart() => Health.OnAnyDeath.Subscribe(Health_OnAnyDeath);

        private void Health_OnAnyDeath(object sender) => Heard?.Invoke();
    }
}
