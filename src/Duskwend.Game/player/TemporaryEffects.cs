using Duskwend.Engine.Content;
using Duskwend.Engine.Events;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Player;

/// <summary>
/// The hero's four boosts: more health, more stamina, more souls per gain and regeneration below half
/// health. The next rest at a bonfire ends them all.
/// </summary>
/// <remarks>
/// The boosts raise the maxima by a fraction of themselves, and so do the upgrades bought with souls. Ending a
/// boost divides its factor back out of the maximum instead of returning to the maximum at creation: what
/// the upgrades added stays, whether they were bought before or while the boost was on.
/// </remarks>
[NeedsInScene(typeof(BonFireMenu), "ends the boosts on a rest")]
[NeedsComponent(typeof(Health))]
[NeedsComponent(typeof(Stamina))]
public sealed class TemporaryEffects : Engine.Core.Component
{
    /// <summary>Regeneration works only while the health fraction is below this.</summary>
    public float healthToActivateRegeneration = 0.5f;

    /// <summary>Fraction added to the maximum health by the health boost.</summary>
    public float healthMaxAddition = 0.3f;

    /// <summary>Fraction added to the maximum stamina by the stamina boost.</summary>
    public float staminaIncrease = 0.2f;

    /// <summary>Seconds between two regeneration heals.</summary>
    public float healthRegenCD = 0.5f;

    /// <summary>Health points per regeneration heal.</summary>
    public float regenAmount = 2f;

    /// <summary>Extra experience per gain while the soul-gain boost is on.</summary>
    public int additionalSouls = 5;

    /// <summary>Raised after each setter (not when a rest ends regeneration).</summary>
    public readonly GameEvent OnStatusChange = new();

    private Health? health;
    private Stamina? stamina;

    private bool increasedHealth;
    private bool increasedStamina;
    private bool increasedSoulGain;
    private bool regeneration;
    private float regenTimer;

    // What the boosts multiplied into each maximum and have not taken out yet (1 with no boost).
    private float healthFactor = 1f;
    private float staminaFactor = 1f;

    public float HealthToActivateRegeneration => healthToActivateRegeneration;

    public float HealthMaxAddition => healthMaxAddition;

    public float StaminaIncrease => staminaIncrease;

    public int AdditionalSoulAmount => additionalSouls;

    public bool IncreasedHealth => increasedHealth;

    public bool IncreasedStamina => increasedStamina;

    public bool IncreasedSoulGain => increasedSoulGain;

    public bool IsRegenerating => regeneration;

    /// <summary>
    /// On: the maximum health rises by <see cref="healthMaxAddition"/> and health fills (twice on raises it
    /// twice). Off: what the boost added comes off the maximum, upgrades stay, and health fills.
    /// </summary>
    public void SetInCreasedHealth(bool value)
    {
        increasedHealth = value;
        if (health is not null)
        {
            if (value)
            {
                var before = health.GetMaxHealth();
                health.IncreaseMaxHealth(healthMaxAddition, heal: true);
                healthFactor *= Ratio(health.GetMaxHealth(), before);
            }
            else
            {
                health.SetMaxHealth(health.GetMaxHealth() / healthFactor);
                healthFactor = 1f;
            }
        }

        OnStatusChange.Raise(this);
    }

    /// <summary>
    /// On: the maximum stamina rises by <see cref="staminaIncrease"/> and stamina fills. Off: what the
    /// boost added comes off the maximum, upgrades stay; stamina is left as it is, at most the new maximum.
    /// </summary>
    public void SetIncreasedStamina(bool value)
    {
        increasedStamina = value;
        if (stamina is not null)
        {
            if (value)
            {
                var before = stamina.GetMaxStamina();
                stamina.IncreaseMaxStamina(staminaIncrease);
                staminaFactor *= Ratio(stamina.GetMaxStamina(), before);
            }
            else if (staminaFactor != 1f)
            {
                // Stamina has no setter for its maximum: lowering it by the matching fraction refills to
                // the lowered maximum, which is where a rest leaves it.
                stamina.IncreaseMaxStamina(1f / staminaFactor - 1f);
                staminaFactor = 1f;
            }
        }

        OnStatusChange.Raise(this);
    }

    public void SetIncreasedSoulGain(bool value)
    {
        increasedSoulGain = value;
        OnStatusChange.Raise(this);
    }

    public void SetRegenerationBool(bool value)
    {
        regeneration = value;
        OnStatusChange.Raise(this);
    }

    protected override void OnCreate()
    {
        health = GetComponent<Health>();
        stamina = GetComponent<Stamina>();
    }

    protected override void OnStart() => BonFireMenu.Instance?.OnSit.Subscribe(BonFireMenu_OnSit);

    protected override void OnUpdate()
    {
        if (!regeneration || health is null || !(health.HealthNormalized() < healthToActivateRegeneration))
        {
            return;
        }

        if (regenTimer > 0f)
        {
            regenTimer -= Time.DeltaTime;
            return;
        }

        health.Heal(regenAmount, muteAudio: false);
        regenTimer = healthRegenCD;
    }

    private void BonFireMenu_OnSit(object sender)
    {
        increasedHealth = false;
        SetInCreasedHealth(false);
        increasedStamina = false;
        SetIncreasedStamina(false);
        increasedSoulGain = false;
        SetIncreasedSoulGain(false);
        regeneration = false;
    }

    // A maximum of zero (a broken scene value) has no factor to undo.
    private static float Ratio(float after, float before) => before > 0f ? after / before : 1f;
}
