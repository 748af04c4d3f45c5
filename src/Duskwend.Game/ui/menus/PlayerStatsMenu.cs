using System.Globalization;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;
using Duskwend.Game.Progression;

namespace Duskwend.Game.UI;

/// <summary>
/// The statistics page: the hero's three upgrade levels and what they give (maximum health, maximum stamina,
/// damage), refreshed whenever an upgrade is bought, with the quest log as its second tab.
/// </summary>
public sealed class PlayerStatsMenu : Component
{
    /// <summary>The HUD's statistics button, taken when none is set.</summary>
    public const string StatsButtonName = "PlayerStats_button";

    /// <summary>The camera showing the hero from the front, taken when none is set.</summary>
    public const string PlayerCamName = "PlayerForwardCam";

    public CanvasGroup? playerStatsCG;

    /// <summary>The quest-log tab; may be missing.</summary>
    public CanvasGroup? questsCG;

    /// <summary>The quest log's entry of the mission the hero carries from the start, shown whenever the tab opens.</summary>
    public Story.QuestLogInstance? firstMissionEntry;

    /// <summary>The whole page, shown while either tab is; may be missing when the tabs stand alone.</summary>
    public SceneObject? statsPage;

    /// <summary>Opens the page; the button on "PlayerStats_button" when not set.</summary>
    public UIButton? statsButton;

    /// <summary>The upgrade menu; any one found on creation when not set.</summary>
    public UpgradeMenu? upgradeMenu;

    /// <summary>A camera showing the hero from the front; "PlayerForwardCam" when not set.</summary>
    public SceneObject? playerCam;

    public UILabel? healthText;

    public UILabel? staminaText;

    public UILabel? attackText;

    public UILabel? attackDmgText;

    public UILabel? staminaAmtDmg;

    public UILabel? healthAmtDmg;

    // The upgrade menu's stat numbers.
    private const int HealthStat = 1;
    private const int AttackStat = 2;
    private const int StaminaStat = 3;

    private PlayerUI? playerUI;

    /// <summary>The HUD hub the values are read through.</summary>
    public PlayerUI? PlayerUI => playerUI;

    /// <summary>Shows the statistics tab.</summary>
    public void OpenPlayerStats()
    {
        statsPage?.SetActive(true);
        CanvasGroupToggle.Set(playerStatsCG, true);
        CanvasGroupToggle.Set(questsCG, false);
        UpdateLevelTexts();
        playerCam?.SetActive(true);
    }

    /// <summary>Shows the quest-log tab on its first entry.</summary>
    public void OpenQuestsCG()
    {
        statsPage?.SetActive(true);
        CanvasGroupToggle.Set(questsCG, true);
        firstMissionEntry?.OnQuestLogPress(true);
        UpdateLevelTexts();
        CanvasGroupToggle.Set(playerStatsCG, false);
        playerCam?.SetActive(false);
    }

    /// <summary>Closes the page.</summary>
    public void CloseStatsAndQuests()
    {
        CanvasGroupToggle.Set(playerStatsCG, false);
        CanvasGroupToggle.Set(questsCG, false);
        playerCam?.SetActive(false);
        statsPage?.SetActive(false);
    }

    /// <summary>
    /// Writes each level under its own label: the stamina line shows the stamina level and the attack line
    /// the attack level (each used to show the other's). The values are the hero's current maximums and damage.
    /// </summary>
    public void UpdateLevelTexts()
    {
        if (upgradeMenu is { } menu)
        {
            SetText(healthText, "Level " + menu.GetStat(HealthStat).ToString(CultureInfo.InvariantCulture));
            SetText(staminaText, "Level " + menu.GetStat(StaminaStat).ToString(CultureInfo.InvariantCulture));
            SetText(attackText, "Level " + menu.GetStat(AttackStat).ToString(CultureInfo.InvariantCulture));
        }

        if (playerUI is null)
        {
            return;
        }

        if (playerUI.GetPlayerStamina() is { } stamina)
        {
            SetText(staminaAmtDmg, Number(stamina.GetMaxStamina()));
        }

        if (playerUI.GetPlayerAttack() is { } attack)
        {
            SetText(attackDmgText, Number(attack.GetDamage()));
        }

        if (playerUI.GetPlayerHealth() is { } health)
        {
            SetText(healthAmtDmg, Number(health.GetMaxHealth()));
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        upgradeMenu ??= World.FindObjectOfType<UpgradeMenu>(includeInactive: true);
        playerUI = upgradeMenu?.Object.GetComponentInParent<PlayerUI>(includeInactive: true) ?? World.FindObjectOfType<PlayerUI>(includeInactive: true);
        playerCam ??= World.Find(PlayerCamName);
        statsButton ??= World.Find(StatsButtonName)?.GetComponent<UIButton>();
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        playerCam?.SetActive(false);
        upgradeMenu?.OnNumbersChange.Subscribe(this, (_) => UpdateLevelTexts());
        statsButton?.AddListener(OpenPlayerStats);
        UpdateLevelTexts();
    }

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetText(UILabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
