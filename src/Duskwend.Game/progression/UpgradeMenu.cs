using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.UI;
using Duskwend.Game.Audio;
using Duskwend.Game.Core;
using Duskwend.Game.UI;

namespace Duskwend.Game.Progression;

/// <summary>
/// The bonfire's upgrade page: souls buy more health, damage or stamina at one shared price that doubles
/// with every purchase, and each purchase is a level of the hero.
/// </summary>
public sealed class UpgradeMenu : Component, IContentCheck
{
    /// <summary>"Level: n".</summary>
    public UILabel? levelText;

    /// <summary>"Cost souls/price".</summary>
    public UILabel? costText;

    /// <summary>The fire menu, hidden while the upgrade page is open.</summary>
    public CanvasGroup? bonfireCanvas;

    /// <summary>The upgrade page.</summary>
    public CanvasGroup? upgradeCanvas;

    /// <summary>Fraction (0 to 1) one upgrade adds to maximum health.</summary>
    public float healthUpgradeAmt = 0.2f;

    /// <summary>Fraction (0 to 1) one upgrade adds to the hero's damage.</summary>
    public float attackUpgradeAmt = 0.2f;

    /// <summary>Fraction (0 to 1) one upgrade adds to maximum stamina.</summary>
    public float staminaIncreaseAmt = 0.2f;

    /// <summary>The buy buttons, greyed while the souls carried fall short of the price.</summary>
    public List<UIButton> upgradeButtons = [];

    /// <summary>Played on every purchase when set.</summary>
    public AudioClip? upgradeClip;

    /// <summary>The price of the first upgrade.</summary>
    public int cost = 10;

    /// <summary>Raised when the numbers shown must be refreshed.</summary>
    public readonly GameEvent OnNumbersChange = new();

    private PlayerUI? playerUI;
    private Health? health;
    private Stamina? stamina;
    private int price;
    private int playerLevel;
    private int healthLevel;
    private int attackLevel;
    private int staminaLevel;

    /// <summary>The running world's upgrade menu.</summary>
    public static UpgradeMenu? Instance => World.Running?.Services.Get<UpgradeMenu>();

    public float AttackUpgradeAmt => attackUpgradeAmt;

    public void CheckContent(ContentCheck check)
    {
        // A price of 0 would double to 0 for ever: every upgrade free.
        if (cost < 1)
        {
            check.Error(nameof(cost), $"the first price must be at least 1 soul, not {cost}");
        }

        CheckFraction(check, nameof(healthUpgradeAmt), healthUpgradeAmt);
        CheckFraction(check, nameof(attackUpgradeAmt), attackUpgradeAmt);
        CheckFraction(check, nameof(staminaIncreaseAmt), staminaIncreaseAmt);
    }

    /// <summary>The price of the next upgrade of any kind.</summary>
    public int Cost => price;

    public int GetPlayerLevel() => playerLevel;

    /// <summary>
    /// A maximum health from its value at creation with the bought upgrades on it: what a rest that ends
    /// the boosts must return to, so that the souls paid are not lost.
    /// </summary>
    public float MaxHealthWithUpgrades(float atCreation) => WithUpgrades(atCreation, healthUpgradeAmt, healthLevel);

    /// <summary>A maximum stamina from its value at creation with the bought upgrades on it.</summary>
    public float MaxStaminaWithUpgrades(float atCreation) => WithUpgrades(atCreation, staminaIncreaseAmt, staminaLevel);

    public int GetStat(int id) => id switch
    {
        1 => healthLevel,
        2 => attackLevel,
        _ => staminaLevel,
    };

    public void HealthUpgrade()
    {
        if (TryPay())
        {
            health?.IncreaseMaxHealth(healthUpgradeAmt, heal: true);
            healthLevel++;
            LevelUp();
        }
    }

    public void DamageUpgrage()
    {
        if (TryPay())
        {
            if (playerUI?.GetPlayerAttack() is { } attack)
            {
                attack.damage += attack.damage * attackUpgradeAmt;
            }

            attackLevel++;
            LevelUp();
        }
    }

    public void StaminaUpgrade()
    {
        if (TryPay())
        {
            stamina?.IncreaseMaxStamina(staminaIncreaseAmt);
            staminaLevel++;
            LevelUp();
        }
    }

    public void TurnOnUgradeCanvas()
    {
        CanvasGroupToggle.Set(bonfireCanvas, false);
        CanvasGroupToggle.Set(upgradeCanvas, true);
        OnNumbersChange.Raise(this);
    }

    public void TurnOffUpgradeCanvas()
    {
        CanvasGroupToggle.Set(bonfireCanvas, true);
        CanvasGroupToggle.Set(upgradeCanvas, false);
    }

    protected override void OnCreate()
    {
        World.Services.Register(this);
        price = cost;
        playerUI = GetComponent<PlayerUI>() ?? World.FindObjectOfType<PlayerUI>();
    }

    protected override void OnStart()
    {
        // The HUD hub finds the hero at its own creation, so the hero's parts are read here.
        health = playerUI?.GetPlayerHealth();
        stamina = health?.GetComponent<Stamina>();
        OnNumbersChange.Subscribe(UpgradeMenu_OnNumbersChange);
        Experience.Instance?.OnExpChange.Subscribe(Experience_OnExpChange);
        CanvasGroupToggle.Set(upgradeCanvas, false);
        UpgradeMenu_OnNumbersChange(this);
    }

    private static void CheckFraction(ContentCheck check, string field, float value)
    {
        if (!(value is >= 0f and <= 1f))
        {
            check.Error(field, $"an upgrade adds a fraction from 0 to 1, not {value}");
        }
    }

    // Each upgrade adds its fraction of the maximum it finds, so they compound.
    private static float WithUpgrades(float value, float fraction, int upgrades)
    {
        for (var i = 0; i < upgrades; i++)
        {
            value += value * fraction;
        }

        return value;
    }

    private bool TryPay()
    {
        // Exactly the price is enough; short of it, nothing happens.
        if (Experience.Instance is not { } experience || experience.ExperiencePoints < price)
        {
            return false;
        }

        experience.DeductXP(price);
        return true;
    }

    private void LevelUp()
    {
        price *= 2;
        playerLevel++;
        if (upgradeClip is not null)
        {
            AudioManager.Instance.PlaySFX(upgradeClip, null);
        }

        OnNumbersChange.Raise(this);
    }

    private void Experience_OnExpChange(object sender, int total) => UpgradeMenu_OnNumbersChange(this);

    private void UpgradeMenu_OnNumbersChange(object sender)
    {
        if (levelText is not null)
        {
            levelText.Text = $"Level: {playerLevel}";
        }

        var souls = Experience.Instance?.ExperiencePoints ?? 0;
        if (costText is not null)
        {
            costText.Text = $"Cost {souls}/{price}";
        }

        foreach (var button in upgradeButtons)
        {
            button.interactable = souls >= price;
        }
    }
}
