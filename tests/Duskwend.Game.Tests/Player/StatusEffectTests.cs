/*
 * Checks how long burning, poison and stun last on a fixture hero, what they do meanwhile and how
 * a rest ends them. The constructor subscribes to the start and finish events of all three and
 * writes them into one list, so a test can compare both which events came and their order.
 */
using Duskwend.Engine.Effects;
using Duskwend.Game.Player;

namespace Duskwend.Game.Tests.Player;

public sealed class StatusEffectTests : IDisposable
{
    private readonly HeroFixture f = new();
    private readonly List<string> events = [];

    public StatusEffectTests()
    {
        var s = f.States;
        s.OnBurn.Subscribe(_ => events.Add("burn"));
        s.OnPoisoned.Subscribe(_ => events.Add("poison"));
        s.OnStunStart.Subscribe(_ => events.Add("stun"));
        s.OnBurnFinished.Subscribe(_ => events.Add("burn finished"));
        s.OnPoisonFinished.Subscribe(_ => events.Add("poison finished"));
        s.OnStunFinished.Subscribe(_ => events.Add("stun finished"));
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_second_fire_does_not_stretch_the_first()
    {
        f.States.Burn(2f);
        f.Host.StepSeconds(1f);
        f.States.Burn(5f);
        // Now 1.95 s after the first fire, which still burns; it ends by 2.1 s. Had the second
        // call taken over, the fire would have lasted until 6 s. The event list shows that the
        // second call was not announced either.
        f.Host.StepSeconds(0.95f);
        Assert.True(f.States.isBurning);

        f.Host.StepSeconds(0.15f);
        Assert.False(f.States.isBurning);
        Assert.Equal(["burn", "burn finished"], events);
        Assert.False(f.Hero.Transform.Find("BurnEffect")!.Object.ActiveSelf);
    }

    [Fact]
    public void Fire_and_poison_together_hurt_twice_a_tick_without_flinch_or_blood()
    {
        var blood = f.Hero.Transform.Find("Blood")!.Object.GetComponent<ParticleSystem>()!;
        var hits = new List<bool>();
        f.Health.OnDamaged.Subscribe((_, passive) => hits.Add(passive));
        f.States.Burn(5f);
        f.States.Poison(5f);

        f.Host.StepSeconds(1f);

        Assert.InRange(hits.Count, 14, 20); // two a tick, a tick every 0.1 s and a frame or two
        Assert.All(hits, Assert.True);
        Assert.Equal(0, blood.ParticleCount);
        Assert.Equal("Locomotion", f.BaseState);
        // Each hit takes 5 points, so the expected health follows the number of hits seen: 16 hits
        // leave 20.
        Assert.Equal(100f - hits.Count * 5f, f.Health.HealthPoints);
    }

    [Fact]
    public void A_stun_stops_walking_for_its_time()
    {
        f.States.Stun(3f);
        // The stick is held from the start, so the hero walks off by himself once the stun ends,
        // with no new input.
        f.Stick(0f, 1f);
        f.Host.StepSeconds(2.9f);
        Assert.Equal(0f, f.Position.Z, 0.01f);

        f.Host.StepSeconds(0.3f);
        Assert.False(f.States.playerStunned);
        f.Host.StepSeconds(0.5f);
        Assert.True(f.Position.Z > 1f);
        Assert.Equal(["stun", "stun finished"], events);
    }

    [Fact]
    public void A_rest_ends_everything_and_announces_each_end_even_when_nothing_ran()
    {
        f.Bonfire.FireInteract();
        // The list is compared in order, so the sequence in which a rest ends the effects matters
        // here.
        Assert.Equal(["burn finished", "poison finished", "stun finished"], events);

        events.Clear();
        f.States.Stun(10f);
        f.Bonfire.FireInteract();
        // A stun works through the movement override; if the rest ended the stun but left this
        // set, the hero would stay frozen.
        Assert.False(f.Locomotion.GetOverrideTheMovementBool());
        Assert.Contains("stun finished", events);
    }

    [Fact]
    public void Fire_on_the_dead_ticks_harmlessly_and_ends_on_its_timer()
    {
        f.Health.TakeDamage(200f, false, null);
        // Read after the fatal blow, so the test needs no assumption about where overkill leaves
        // the health.
        var health = f.Health.HealthPoints;
        f.States.Burn(1f);

        f.Host.StepSeconds(1.2f);

        Assert.Equal(health, f.Health.HealthPoints);
        Assert.False(f.States.isBurning);
    }
}
