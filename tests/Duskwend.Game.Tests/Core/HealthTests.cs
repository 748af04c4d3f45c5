/*
 * Checks how Health answers damage, healing, revival and changes of its maximum. The constructor
 * builds one knight, writes each of its events as a word into a shared list and swaps in an audio
 * backend that records what is played. Tests then compare the health left, the order of the words
 * and the number of sounds. They rely on the knight starting with 100 of 100 health.
 */
using Duskwend.Engine.Audio;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;

namespace Duskwend.Game.Tests.Core;

public sealed class HealthTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create();
    private readonly RecordingAudioBackend audio = new();
    private readonly List<string> events = [];
    private readonly Health health;

    public HealthTests()
    {
        host.World.GetSystem<AudioSystem>().Backend = audio;
        ObjectBuilder.Create(host.World, "Knight").With(out health).Build();
        health.OnDamaged.Subscribe((_, passive) => events.Add(passive ? "damaged(passive)" : "damaged"));
        health.OnDead.Subscribe(_ => events.Add("dead"));
        health.OnHealed.Subscribe(_ => events.Add("healed"));
        health.OnRevived.Subscribe(_ => events.Add("revived"));
        health.OnInvinsibleHit.Subscribe(_ => events.Add("invinsible"));
        // This event is shared by all Health components in a world, so the sender is compared to
        // tell this knight's death from another's.
        Health.OnAnyDeath.Subscribe(health, sender => events.Add(sender == health ? "anyDeath" : "otherDeath"));
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Runs a frame first so that sounds asked for have reached the backend. The count is a running
    /// total, so tests that need one sound's effect compare it before and after.
    /// </summary>
    private int SoundsPlayed()
    {
        host.Step();
        return audio.Played.Count;
    }

    [Fact]
    public void A_killing_blow_sounds_then_raises_damaged_dead_and_any_death_in_order()
    {
        health.healthPoints = 20f;
        health.TakeDamage(30f, false, null);

        Assert.Equal(["damaged", "dead", "anyDeath"], events);
        // Health is not held at zero: 20 - 30 leaves -10, and a later revival starts from there.
        Assert.Equal(-10f, health.HealthPoints);
        Assert.True(health.HealthNormalized() < 0f);
        Assert.Equal(1, SoundsPlayed());
        Assert.Same(host.World.Content.LoadAsset<AudioClip>(Health.DefaultDamageClipPath), audio.Played[0].Clip);
    }

    [Theory]
    [InlineData(100f, true)]
    [InlineData(99.99f, false)]
    public void Damage_that_leaves_exactly_zero_kills(float damage, bool dies) =>
        Assert.Equal(dies, Hit(damage).IsDead());

    private Health Hit(float damage)
    {
        health.TakeDamage(damage, false, null);
        return health;
    }

    [Fact]
    public void A_dead_object_ignores_damage_and_heals()
    {
        health.TakeDamage(100f, false, null);
        events.Clear();
        // Taken after the killing blow, so that blow's own sound is not mistaken for one from the
        // calls below.
        var played = SoundsPlayed();

        health.TakeDamage(10f, false, null);
        health.Heal(50f, false);

        Assert.Empty(events);
        Assert.Equal(0f, health.HealthPoints);
        Assert.Equal(played, SoundsPlayed());
    }

    [Fact]
    public void An_invulnerable_object_only_reports_the_hit()
    {
        health.SetInvinsible(true);
        health.TakeDamage(10f, false, null);

        Assert.Equal(["invinsible"], events);
        Assert.Equal(100f, health.HealthPoints);
        Assert.Equal(0, SoundsPlayed());
    }

    [Fact]
    public void Reviving_adds_to_what_the_killing_blow_left()
    {
        health.healthPoints = 20f;
        health.TakeDamage(30f, false, null);
        var before = SoundsPlayed();

        // Adds 50 to the -10 left by the blow, giving 40. The later blow of 55 leaves -15, and
        // reviving without an amount adds the full 100, giving 85 without a sound.
        health.Revive(50f);
        Assert.Equal(40f, health.HealthPoints);
        Assert.Equal(before + 1, SoundsPlayed());

        health.TakeDamage(55f, false, null);
        var afterHit = SoundsPlayed();
        health.Revive();
        Assert.Equal(85f, health.HealthPoints);
        Assert.Equal(afterHit, SoundsPlayed());
        Assert.Equal("revived", events[^1]);
    }

    /// <summary>
    /// The label also picks the action in the switch, so the two must be changed together. Healing
    /// stops at the maximum, a raise without heal leaves health at 100 of 130, and a lower maximum
    /// cuts 80 down to 50.
    /// </summary>
    [Theory]
    [InlineData("heal 500 on 40", 40f, 100f, 100f)]
    [InlineData("increase 0.3 without heal", 100f, 100f, 130f)]
    [InlineData("set max 50 on 80", 80f, 50f, 50f)]
    public void Maximum_changes(string label, float start, float expectedHealth, float expectedMax)
    {
        health.healthPoints = start;
        switch (label)
        {
            case "heal 500 on 40":
                health.Heal(500f, false);
                Assert.Single(events, "healed");
                break;
            case "increase 0.3 without heal":
                health.IncreaseMaxHealth(0.3f, false);
                break;
            default:
                health.SetMaxHealth(50f);
                break;
        }

        Assert.Equal((expectedHealth, expectedMax), (health.HealthPoints, health.GetMaxHealth()));
    }

    [Fact]
    public void Back_to_the_initial_maximum_drops_every_raise_and_fills_up()
    {
        health.IncreaseMaxHealth(0.3f, true);
        Assert.Equal(130f, health.HealthPoints);
        health.BackToInitHealth();
        Assert.Equal((100f, 100f), (health.HealthPoints, health.GetMaxHealth()));
    }

    [Fact]
    public void A_listener_that_heals_on_damage_prevents_the_death()
    {
        // The listener runs inside TakeDamage, before death is decided: 100 - 100 leaves 0, the
        // heal lifts it to 50, and the knight lives.
        health.OnDamaged.Subscribe(health, (_, _) => health.Heal(50f, true));
        health.TakeDamage(100f, false, null);
        Assert.False(health.IsDead());
        Assert.Equal(50f, health.HealthPoints);
    }
}
