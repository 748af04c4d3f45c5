using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Replays;

namespace Duskwend.Game.Core;

/// <summary>
/// The hero's endurance pool. Spending needs strictly more than the cost; it refills in lumps once the
/// hero has stopped spending for a moment.
/// </summary>
public sealed class Stamina : Component, IHashedState
{
    /// <summary>Current stamina; the scene value is also the starting maximum.</summary>
    public float staminaAmt = 100f;

    /// <summary>Seconds after the last spend before refilling starts.</summary>
    public float staminaRegenCooldown = 0.5f;

    /// <summary>Stamina added per refill tick.</summary>
    public float passiveStaminaRegen = 25f;

    private float maxStamina;

    private float staminaTemp;

    private float initStamina;

    private float staminaRegenTimer;

    private float oneSecondTimer;

    /// <summary>Raised after every change of the current value or the maximum.</summary>
    public readonly GameEvent OnStaminaChanged = new();

    /// <inheritdoc />
    public void AddState(ref StateHasher hasher)
    {
        hasher.Add(staminaAmt);
        hasher.Add(maxStamina);
        hasher.Add(staminaRegenTimer);
    }

    public float GetMaxStamina() => maxStamina;

    public float StaminaNormalized() => staminaAmt / maxStamina;

    public bool HasStamina(float _staminaAmt)
    {
        staminaTemp = staminaAmt - _staminaAmt;
        return staminaTemp > 0f;
    }

    public bool TrySpendStamina(float _staminaAmt)
    {
        staminaTemp = staminaAmt - _staminaAmt;
        if (!(staminaTemp > 0f))
        {
            return false;
        }

        staminaAmt = staminaTemp;
        staminaRegenTimer = staminaRegenCooldown;
        OnStaminaChanged.Raise(this);
        return true;
    }

    public void RegenerateStamina(float _staminaAmt)
    {
        staminaAmt += _staminaAmt;
        if (staminaAmt > maxStamina)
        {
            staminaAmt = maxStamina;
        }

        OnStaminaChanged.Raise(this);
    }

    public void IncreaseMaxStamina(float increasePercentage)
    {
        maxStamina += maxStamina * increasePercentage;
        staminaAmt = maxStamina;
        OnStaminaChanged.Raise(this);
    }

    public void BackToInitStamina()
    {
        maxStamina = initStamina;
        OnStaminaChanged.Raise(this);
    }

    protected override void OnCreate()
    {
        maxStamina = staminaAmt;
        initStamina = staminaAmt;
        staminaRegenTimer = staminaRegenCooldown;
        oneSecondTimer = 1f;
    }

    protected override void OnUpdate()
    {
        if (!(staminaAmt < maxStamina))
        {
            return;
        }

        if (staminaRegenTimer > 0f)
        {
            staminaRegenTimer -= Time.DeltaTime;
        }
        else if (oneSecondTimer > 0f)
        {
            oneSecondTimer -= Time.DeltaTime;
        }
        else
        {
            RegenerateStamina(passiveStaminaRegen);
            oneSecondTimer = 1f;
        }
    }
}
