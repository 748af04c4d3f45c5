using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Interactables;
using Duskwend.Game.Progression;
using Duskwend.Game.UI;

namespace Duskwend.Game.Player;

/// <summary>
/// The hero's death screen: the screen goes black, "you died" fades in, then the two ways back. Reviving at
/// the bonfire leaves the carried souls where he fell and rests there; the black hands over to the screen
/// fader, which clears it with the cut to the bonfire. The revive after a rewarded break stands him up where
/// he fell, souls and all, once the break ran to its end.
/// </summary>
[NeedsInScene(typeof(BonFireMenu), "revives the hero at the bonfire")]
public sealed class PlayerDeath : Component
{
    /// <summary>The black overlay of the death screen.</summary>
    [Required]
    public CanvasGroup? blackScreen;

    /// <summary>The death message.</summary>
    [Required]
    public CanvasGroup? youDied;

    /// <summary>The revive-at-the-bonfire button.</summary>
    [Required]
    public CanvasGroup? reviveButton;

    /// <summary>The revive-for-an-advertisement button's group.</summary>
    public CanvasGroup? reviveForAdCG;

    /// <summary>The button of the revive after an advertisement.</summary>
    public UIButton? reviveForAdButton;

    /// <summary>The pickup of dropped souls, left where the hero fell.</summary>
    public ObjectTemplate? xpBackObj;

    /// <summary>The HUD's souls counter; the scene's when empty.</summary>
    public ExperienceCounter? counter;

    /// <summary>Seconds of each fade of the death screen.</summary>
    public float fadeTime = 0.4f;

    /// <summary>The HUD hub the hero's health is taken from; the scene's when empty.</summary>
    public PlayerUI? playerUI;

    /// <summary>The shared rewarded advertisement; the level's when empty.</summary>
    public Monetisation.Rewarded? rewardedAd;

    /// <summary>The advertising units; the data record "advertising/AdUnits" when not set.</summary>
    public Monetisation.AdUnits? adUnits;

    private Health? playerHealth;
    private CharacterLocomotion? locomotion;

    /// <summary>The revive's rewarded unit, a setting of the units record.</summary>
    public string REVIVEUNIT_ID => adUnits?.reviveRewardUnit ?? "";

    /// <summary>The running world's death screen.</summary>
    public static PlayerDeath? Instance => World.Running?.Services.Get<PlayerDeath>();

    /// <summary>True from the hero's death until he is revived.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Shows the death screen at once, buttons and all (for pictures of it).</summary>
    public void ShowNow()
    {
        KillFades();
        IsShowing = true;
        ToggleCG(blackScreen, true);
        ToggleCG(youDied, true);
        ShowButtons();
    }

    /// <summary>Revives the hero at the current bonfire, leaving his souls where he fell.</summary>
    public void RevivePlayer()
    {
        // A second press (a click and a key in one frame) must not drop the souls twice or rest twice.
        if (playerHealth is not { } health || !health.IsDead())
        {
            return;
        }

        KillFades();
        var experience = Experience.Instance;
        var carried = experience?.ExperiencePoints ?? 0;
        if (carried > 0 && xpBackObj is not null)
        {
            var pickup = World.Instantiate(xpBackObj, health.Transform.Position, Quaternion.Identity);
            pickup.GetComponent<ExperienceHolder>()?.SetExperience(carried);

            // The guide arrow shows the way back to them; it lets go once they are taken.
            Pointer.Instance?.SetPointerTarget(pickup.Transform);
        }

        experience?.SetXP(0);
        HandOverBlackToFader();
        health.Revive();
        BonFireMenu.Instance?.FireInteract();
        counter?.SetTextDirectly(0);
    }

    /// <summary>Asks for the revive's rewarded break; the hero stands up when it ran to its end.</summary>
    public void ReviveForAd()
    {
        if (playerHealth is not { } health || !health.IsDead())
        {
            return;
        }

        if (Ad() is not { } ad)
        {
            World.Notices.Post(Monetisation.Rewarded.NoServiceNotice);
            return;
        }

        ad.SetAdUnit(REVIVEUNIT_ID);
        ad.LoadRewardedAd();
        ad.ShowRewardedAd();
    }

    public static void ToggleCG(CanvasGroup? group, bool isOn) => CanvasGroupToggle.Set(group, isOn);

    protected override void OnCreate()
    {
        World.Services.Register(this);
        playerUI ??= GetComponent<PlayerUI>() ?? World.FindObjectOfType<PlayerUI>();
        counter ??= World.FindObjectOfType<ExperienceCounter>();
        reviveForAdCG ??= reviveForAdButton?.GetComponent<CanvasGroup>();
        adUnits ??= Monetisation.AdUnits.Of(World);
    }

    protected override void OnStart()
    {
        playerHealth = playerUI?.GetPlayerHealth();
        locomotion = playerHealth?.GetComponent<CharacterLocomotion>();
        playerHealth?.OnDead.Subscribe(Health_OnDead);
        playerHealth?.OnRevived.Subscribe(Health_OnRevived);
        reviveForAdButton?.AddListener(ReviveForAd);
        Ad()?.OnRewardedAdFinish.Subscribe(Rewarded_OnRewardedAdFinish);

        Hide();
    }

    private void Health_OnDead(object sender)
    {
        IsShowing = true;
        locomotion?.SetOverrideTheMovement(true);

        // Fallen at the fire, he must not stand up or shop from under the death screen; the rest of the
        // revival opens the fire menu again.
        CanvasGroupToggle.Set(BonFireMenu.Instance?.fireMenu, false);
        CanvasGroupToggle.Set(UpgradeMenu.Instance?.upgradeCanvas, false);
        KillFades();
        FadeAlpha(blackScreen!, () => FadeAlpha(youDied!, ShowButtons));
    }

    private void Health_OnRevived(object sender)
    {
        // Whichever way he came back, the death screen's fades must not finish after him.
        KillFades();
        IsShowing = false;
        locomotion?.SetOverrideTheMovement(false);
        ToggleCG(reviveForAdCG, false);
        ToggleCG(reviveButton, false);
        ToggleCG(youDied, false);
    }

    private void Rewarded_OnRewardedAdFinish(object sender, int amount)
    {
        // The coin button's breaks use another unit and revive nobody.
        if (sender is not Monetisation.Rewarded ad || REVIVEUNIT_ID.Length == 0 || ad.AdUnitId != REVIVEUNIT_ID)
        {
            return;
        }

        if (playerHealth is not { } health || !health.IsDead())
        {
            return;
        }

        KillFades();
        health.Revive();

        // The revive adds the maximum to what the killing blow left; after a heavy blow that is little or
        // nothing, and a hero who stood up on the spot must not stand at death's door.
        health.HealToMax();
        ToggleCG(blackScreen, false);
    }

    private Monetisation.Rewarded? Ad()
    {
        if (rewardedAd is null || rewardedAd.IsDestroyed)
        {
            rewardedAd = World.Services.Get<Monetisation.Rewarded>();
        }

        return rewardedAd;
    }

    private void ShowButtons()
    {
        ToggleCG(reviveButton, true);
        ToggleCG(reviveForAdCG, true);
    }

    private void Hide()
    {
        ToggleCG(blackScreen, false);
        ToggleCG(youDied, false);
        ToggleCG(reviveButton, false);
        ToggleCG(reviveForAdCG, false);
    }

    private void HandOverBlackToFader()
    {
        if (blackScreen is not { } black)
        {
            return;
        }

        if (FadeScreen.Instance?.blackScreen is { } faderPanel && faderPanel != black)
        {
            faderPanel.alpha = MathF.Max(faderPanel.alpha, black.alpha);
        }

        ToggleCG(black, false);
    }

    private void FadeAlpha(CanvasGroup group, Action done)
    {
        group.interactable = true;
        group.blocksRaycasts = true;
        World.Tweens.Value(group.alpha, 1f, MathF.Max(0f, fadeTime), a => group.alpha = a)
            .SetEase(Engine.Tweens.Ease.Linear)
            .SetOwner(this)
            .OnComplete(done);
    }

    private void KillFades() => World.Tweens.KillOwnedBy(this);
}
