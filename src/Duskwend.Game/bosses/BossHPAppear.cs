using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Tweens;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;

namespace Duskwend_AI;

/// <summary>
/// The one boss health bar of the HUD. Shown for a boss, its intro bar fills up over
/// <see cref="animationTime"/>; then the live bar takes over, the boss is activated and the live fill
/// follows the boss's health until the boss dies or the hero rests. Bosses and arena doors find it in
/// their scene.
/// </summary>
public sealed class BossHPAppear : Component
{
    /// <summary>Frame of the intro bar, shown only during the intro.</summary>
    [Required]
    public UIImage? mockUI;

    /// <summary>Fill of the intro bar, tweened up to full.</summary>
    [Required]
    public UIImage? mockUIFill;

    /// <summary>Frame of the live bar.</summary>
    [Required]
    public UIImage? realUI;

    /// <summary>Fill of the live bar: the boss's share of its maximum health.</summary>
    [Required]
    public UIImage? realUIFill;

    /// <summary>Seconds the intro bar takes to fill.</summary>
    public float animationTime = 0.5f;

    /// <summary>The boss's name on the live bar.</summary>
    [Required]
    public UILabel? nameField;

    /// <summary>The boss's name on the intro bar.</summary>
    [Required]
    public UILabel? mockNameField;

    private GameEventHandler<bool>? onDamaged;
    private GameEventHandler? onHealed;
    private GameEventHandler? onDead;

    /// <summary>The running world's bar: the most recently created one.</summary>
    public static BossHPAppear? Instance => World.Running?.Services.Get<BossHPAppear>();

    /// <summary>The health of the boss being shown; set when an intro ends and kept after the fight.</summary>
    public Health? bossHealth { get; private set; }

    /// <summary>Shows the intro bar for <paramref name="_boss"/>; when it has filled, the fight starts.</summary>
    public void TurnOnTheUI(Boss _boss)
    {
        mockNameField!.Text = _boss.bossName;
        nameField!.Text = _boss.bossName;
        mockUI!.Object.SetActive(true);
        realUI!.Object.SetActive(false);

        // The intro fill is never set back: a later intro tweens from full to full, and the boss still waits
        // out the whole time before it moves.
        var fill = mockUIFill!;
        World.Tweens.Value(fill.FillAmount, 1f, animationTime, v => fill.FillAmount = v)
            .SetEase(Ease.OutQuad)
            .SetOwner(this)
            .OnComplete(() => IntroDone(_boss));
    }

    /// <summary>Hides both bars.</summary>
    public void TurnOffTheUI()
    {
        mockUI?.Object.SetActive(false);
        realUI?.Object.SetActive(false);
    }

    /// <summary>Stops following the boss last shown; the bar keeps the value it was last given.</summary>
    public void UnsubscribeFromHealthEvents()
    {
        if (bossHealth is null)
        {
            return;
        }

        bossHealth.OnDamaged.Unsubscribe(onDamaged!);
        bossHealth.OnHealed.Unsubscribe(onHealed!);
        bossHealth.OnDead.Unsubscribe(onDead!);
    }

    protected override void OnCreate()
    {
        World.Services.Register(this);
        onDamaged = BossHp_UpdateUI;
        onHealed = BossHp_Heal;
        onDead = BossHp_Dead;
    }

    protected override void OnStart()
    {
        TurnOffTheUI();
        BonFireMenu.Instance?.OnSit.Subscribe(this, Bonfire_OnSit);
    }

    private void IntroDone(Boss boss)
    {
        mockUI!.Object.SetActive(false);
        realUI!.Object.SetActive(true);
        boss.Activate();

        // A second intro that ends before the fight (the hero stepping in twice) follows the same health
        // once, not twice.
        UnsubscribeFromHealthEvents();
        bossHealth = boss.GetComponent<Health>();
        if (bossHealth is null)
        {
            return;
        }

        bossHealth.OnDamaged.Subscribe(onDamaged!);
        bossHealth.OnHealed.Subscribe(onHealed!);
        bossHealth.OnDead.Subscribe(onDead!);
    }

    private void ShowHealth() => realUIFill!.FillAmount = bossHealth!.HealthNormalized();

    private void BossHp_UpdateUI(object sender, bool passive) => ShowHealth();

    private void BossHp_Heal(object sender) => ShowHealth();

    private void BossHp_Dead(object sender)
    {
        ShowHealth();
        UnsubscribeFromHealthEvents();
    }

    private void Bonfire_OnSit(object sender)
    {
        // An intro still filling would start the fight after the rest that ended it.
        World.Tweens.KillOwnedBy(this);
        TurnOffTheUI();
        UnsubscribeFromHealthEvents();
    }
}
