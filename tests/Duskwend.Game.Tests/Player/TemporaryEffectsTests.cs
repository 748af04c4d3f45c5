using Duskwend.Game.Player;

namespace Duskwend.Game.Tests.Player;

/// <summary>The knight's four boosts, how long they last, and what a rest takes away.</summary>
public sealed class TemporaryEffectsTests : IDisposable
{
    private readonly HeroFixture f = new();
    private readonly TemporaryEffects boosts;

    public TemporaryEffectsTests() => boosts = f.Hero.GetComponent<TemporaryEffects>()!;

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_health_boost_raises_and_fills_and_a_rest_returns_it()
    {
        f.Health.TakeDamage(20f, false, null);
        boosts.SetInCreasedHealth(true);
        Assert.Equal((130f, 130f), (f.Health.GetMaxHealth(), f.Health.HealthPoints));

        boosts.SetInCreasedHealth(true); // bought twice: the raise is applied to the raised maximum
        Assert.Equal(169f, f.Health.GetMaxHealth(), 0.01f);

        f.Health.TakeDamage(100f, false, null);
        f.Bonfire.FireInteract();
        Assert.Equal(100f, f.Health.GetMaxHealth(), 0.01f);
        Assert.Equal(f.Health.GetMaxHealth(), f.Health.HealthPoints);
        Assert.False(boosts.IncreasedHealth);
    }

    [Fact]
    public void The_stamina_boost_raises_and_fills_and_a_rest_returns_it()
    {
        f.Stamina.TrySpendStamina(60f);
        boosts.SetIncreasedStamina(true);
        Assert.Equal((120f, 120f), (f.Stamina.GetMaxStamina(), f.Stamina.staminaAmt));

        f.Bonfire.FireInteract();
        Assert.Equal(100f, f.Stamina.GetMaxStamina(), 0.01f);
        Assert.True(f.Stamina.StaminaNormalized() <= 1.0001f);
        Assert.False(boosts.IncreasedStamina);
    }

    // The upgrades bought with souls raise a maximum by a fraction of itself, before the boost or while it
    // runs; either way a rest must take off the boost alone.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rest_keeps_the_upgrades_and_drops_only_the_boosts(bool upgradeFirst)
    {
        void Upgrade()
        {
            f.Health.IncreaseMaxHealth(0.2f, heal: true);
            f.Stamina.IncreaseMaxStamina(0.2f);
        }

        if (upgradeFirst)
        {
            Upgrade();
        }

        boosts.SetInCreasedHealth(true);
        boosts.SetIncreasedStamina(true);
        if (!upgradeFirst)
        {
            Upgrade();
        }

        Assert.Equal(156f, f.Health.GetMaxHealth(), 0.01f);
        f.Bonfire.FireInteract();
        Assert.Equal(120f, f.Health.GetMaxHealth(), 0.01f);
        Assert.Equal(120f, f.Stamina.GetMaxStamina(), 0.01f);

        // A rest with no boost on leaves the maxima where the upgrades put them.
        f.Bonfire.FireInteract();
        Assert.Equal(120f, f.Health.GetMaxHealth(), 0.01f);
        Assert.Equal(120f, f.Stamina.GetMaxStamina(), 0.01f);
    }

    [Fact]
    public void A_maximum_set_directly_while_boosted_loses_only_the_boost_at_the_rest()
    {
        boosts.SetInCreasedHealth(true);
        f.Health.SetMaxHealth(f.Health.GetMaxHealth() * 1.5f); // an upgrade that names the new maximum
        f.Bonfire.FireInteract();
        Assert.Equal(150f, f.Health.GetMaxHealth(), 0.01f);
    }

    [Fact]
    public void Regeneration_heals_below_half_health_only_and_a_rest_ends_it()
    {
        boosts.SetRegenerationBool(true);
        f.Health.TakeDamage(70f, false, null);
        f.Host.StepSeconds(1.1f);
        Assert.InRange(f.Health.HealthPoints, 33.9f, 36.1f); // 2 points at once, then every half second

        f.Host.StepSeconds(8f);
        Assert.InRange(f.Health.HealthPoints, 50f, 52f);

        f.Health.TakeDamage(30f, false, null);
        f.Bonfire.FireInteract(); // heals to full on its own; what matters is that the boost is gone
        f.Health.TakeDamage(80f, false, null);
        f.Host.StepSeconds(2f);
        Assert.Equal((20f, false), (f.Health.HealthPoints, boosts.IsRegenerating));
    }

    [Fact]
    public void A_rest_ends_every_boost_with_three_status_changes()
    {
        boosts.SetIncreasedSoulGain(true);
        boosts.SetRegenerationBool(true);
        var changes = 0;
        boosts.OnStatusChange.Subscribe(_ => changes++);

        f.Bonfire.FireInteract();
        Assert.Equal(3, changes);
        Assert.False(boosts.IncreasedHealth || boosts.IncreasedStamina || boosts.IncreasedSoulGain || boosts.IsRegenerating);
    }

    [Fact]
    public void The_soul_gain_boost_adds_its_souls_to_every_gain_while_it_lasts()
    {
        var souls = f.Hero.GetComponent<Duskwend.Game.Progression.Experience>()!;

        souls.AddXP(10);
        boosts.SetIncreasedSoulGain(true);
        souls.AddXP(10);
        boosts.SetIncreasedSoulGain(false);
        souls.AddXP(10);

        Assert.Equal(30 + boosts.AdditionalSoulAmount, souls.GetExperience());
    }
}
