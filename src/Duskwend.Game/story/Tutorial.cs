using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Interactables;
using Duskwend.Game.Player;
using Duskwend.Game.UI;
using Duskwend_AI;

namespace Duskwend.Game.Story;

/// <summary>
/// Walks a new player through the training ground in eight stages against the tutorial demon. Each stage
/// opens the talk window with its line; closing the window starts the stage's task, the to-do line tells
/// the task and counts progress, and the on-screen controls come back one by one as the stages need them.
/// The stages only ever move forward: every handler first checks the stage, so an event that belongs to
/// another stage changes nothing.
/// </summary>
public sealed class Tutorial : Component, IContentCheck
{
    public enum Stage
    {
        Movement = 0,
        LockToTarget = 1,
        Dodge = 2,
        Attack = 3,
        Healing = 4,
        Interactions = 5,
        FinalBattle = 6,
        Conclusion = 7,
    }

    /// <summary>The achievement the conclusion unlocks.</summary>
    public const string TUTORIAL_ACHIEVEMENT = AchievementIds.achievement_tutorial_hell;

    /// <summary>The first level, loaded by the conclusion.</summary>
    public const string FirstLevelScene = "SewersScene";

    /// <summary>The demon's health for the closing fight, whatever it had before.</summary>
    public const float FinalDemonHealth = 30f;

    /// <summary>Counted blocks or evades, and counted hits, that end the dodge and attack stages.</summary>
    public const int TimesNeeded = 3;

    public const string WalkToDo = "Walk to the shiny area";
    public const string LockToDo = "Lock your sight to Demon. Button on the left with a crosshair";
    public const string DodgeToDo = "Dodge or defend three times when demon attacks: {0}/3";
    public const string AttackToDo = "Attack Demon Three Times: {0}/3";
    public const string HealToDo = "Press heal button(a circle on the left)";
    public const string InteractToDo = "Interact with lever.";
    public const string FinalToDo = "Defeat the demon";

    /// <summary>Closes the talk window and starts the stage's task.</summary>
    [Required]
    public UIButton? finishTalkButton;

    /// <summary>The quick-item button's button; the one on <see cref="quickItemButton"/> when empty.</summary>
    public UIButton? healButton;

    /// <summary>The hero; the object tagged "Player" when empty.</summary>
    public Transform? player;

    [Required]
    public UILabel? talkText;

    [Required]
    public UILabel? toDoText;

    [Required] public TextObject? movementTextObject;
    [Required] public TextObject? lockToTargetTextObject;
    [Required] public TextObject? dodgeTextObject;
    [Required] public TextObject? attackTextObject;
    [Required] public TextObject? interactTextObject;
    [Required] public TextObject? healingTextObject;
    [Required] public TextObject? finalTextObject;
    [Required] public TextObject? conclusionTextObject;

    [Required]
    public TutorialDemon? demon;

    [Required]
    public LeverAnimEvent? leverAnimEvent;

    /// <summary>The loader; the scene's when empty.</summary>
    public LoadLevel? loadLevel;

    /// <summary>The hero's guide arrow; the scene's when empty.</summary>
    public Pointer? pointer;

    /// <summary>The talk window.</summary>
    [Required]
    public CanvasGroup? mainTutorialFrame;

    public CanvasGroup? dodgeButton;
    public CanvasGroup? defendButton;
    public CanvasGroup? attackButtonCG;

    /// <summary>The walk stage's target area.</summary>
    [Required]
    public SceneObject? triggerToWalkTo;

    public SceneObject? interactButton;
    public SceneObject? lockToTargetButton;
    public SceneObject? quickItemButton;
    public SceneObject? bonFireButton;
    public SceneObject? interactWithObjectButton;

    /// <summary>Kept for the scene's layout; the stages never touch it.</summary>
    public SceneObject? walkToOtherSceneButton;

    public SceneObject? attackButton;

    /// <summary>The lever's scene object, shown for the interaction stage; the lever's own object when empty.</summary>
    public SceneObject? lever;

    public SceneObject? demonHealthBar;

    private Action? onFinishTalkFunc;
    private PlayerTargetLock? targetLock;
    private Player_BlockAttacks? blockAttacks;
    private CharacterLocomotion? locomotion;
    private bool targetSubscribed;
    private bool dodgeSubscribed;
    private bool damageSubscribed;
    private bool deathSubscribed;

    /// <summary>The current stage.</summary>
    public Stage stage { get; private set; }

    /// <summary>The demon's health, found on it on creation.</summary>
    public Health? demonHealth { get; private set; }

    /// <summary>Blocks and evades counted in the dodge stage; never reset.</summary>
    public int dodgeOrDefendTimes { get; private set; }

    /// <summary>Hits counted in the attack stage; never reset.</summary>
    public int timesAttacked { get; private set; }

    /// <summary>True while the talk window waits to be closed.</summary>
    public bool TalkOpen => onFinishTalkFunc is not null;

    public void CheckContent(ContentCheck check)
    {
        if (player is null)
        {
            check.RequireInScene<PlayerTargetLock>(nameof(player), "the tutorial follows the hero: the scene needs an object tagged \"Player\"");
        }
    }

    /// <summary>Shows the talk window with the record's whole text at once; closing it runs <paramref name="funcToActivate"/>.</summary>
    public void OpenTheTalkWindow(TextObject? textObject, Action funcToActivate)
    {
        CanvasGroupToggle.Set(mainTutorialFrame, true);
        if (talkText is not null)
        {
            talkText.Text = textObject?.GetText() ?? "";
        }

        onFinishTalkFunc = funcToActivate;
    }

    /// <summary>The walk target's volume was entered.</summary>
    public void MovementTutorialTriggerFunction()
    {
        if (stage != Stage.Movement)
        {
            return;
        }

        stage = Stage.LockToTarget;
        OpenTheTalkWindow(lockToTargetTextObject, LockToTargetTutorial);
    }

    /// <summary>A successful block or evade: counts only in the dodge stage, while the demon's strike plays.</summary>
    public void ValidateDodges()
    {
        if (stage != Stage.Dodge || demon is null || !demon.AttackAnimPlaying())
        {
            return;
        }

        dodgeOrDefendTimes++;
        SetToDo(DodgeToDo, dodgeOrDefendTimes);
        if (dodgeOrDefendTimes >= TimesNeeded)
        {
            demon.SetActiveState(false);
            stage = Stage.Attack;
            OpenTheTalkWindow(attackTextObject, AttackTutorial);
        }
    }

    public void WalkTutorial()
    {
        triggerToWalkTo?.SetActive(true);
        HideLaterControls();
        SetToDo(WalkToDo);
    }

    // Every control a later stage reveals starts hidden, so the first lesson shows the stick alone.
    private void HideLaterControls()
    {
        interactButton?.SetActive(false);
        lockToTargetButton?.SetActive(false);
        quickItemButton?.SetActive(false);
        bonFireButton?.SetActive(false);
        interactWithObjectButton?.SetActive(false);
        attackButton?.SetActive(false);
    }

    public void LockToTargetTutorial()
    {
        SetToDo(LockToDo);
        lockToTargetButton?.SetActive(true);
        if (targetLock is not null && !targetSubscribed)
        {
            targetSubscribed = true;
            targetLock.OnTargetAssign.Subscribe(PlayerTargetLock_OnTargetAssign);
        }
    }

    public void DodgeTutorial()
    {
        SetToDo(DodgeToDo, dodgeOrDefendTimes);
        attackButton?.SetActive(true);
        CanvasGroupToggle.Set(attackButtonCG, false);
        CanvasGroupToggle.Set(dodgeButton, true);
        CanvasGroupToggle.Set(defendButton, true);
        demon?.SetActiveState(true);
        if (!dodgeSubscribed)
        {
            dodgeSubscribed = true;
            blockAttacks?.OnSuccesFullBlock.Subscribe(Player_BlockAttacks_OnSuccesFullBlock);
            locomotion?.OnSuccesfulEvade.Subscribe(CharacterLocomotion_OnSuccesfulEvade);
        }
    }

    public void AttackTutorial()
    {
        SetToDo(AttackToDo, timesAttacked);
        CanvasGroupToggle.Set(attackButtonCG, true);
        if (demonHealth is not null && !damageSubscribed)
        {
            damageSubscribed = true;
            demonHealth.OnDamaged.Subscribe(DemonHealth_OnDamaged);
        }
    }

    public void HealingTutorial()
    {
        SetToDo(HealToDo);
        quickItemButton?.SetActive(true);
    }

    public void InteractionTutorial()
    {
        SetToDo(InteractToDo);
        lever?.SetActive(true);
        pointer?.SetPointerTarget(lever?.Transform);
    }

    public void FinalBattleTutorial()
    {
        SetToDo(FinalToDo);
        demonHealthBar?.SetActive(true);
        if (demonHealth is not null)
        {
            // Blows after the attack stage may have felled it; the closing fight needs it standing.
            if (demonHealth.IsDead())
            {
                demonHealth.Revive();
            }

            demonHealth.SetMaxHealth(FinalDemonHealth);

            // A revive adds to what the killing blow left, which may lie far below zero.
            demonHealth.Heal(FinalDemonHealth - demonHealth.HealthPoints, muteAudio: true);
            if (!deathSubscribed)
            {
                deathSubscribed = true;
                demonHealth.OnDead.Subscribe(DemonHealth_OnDead);
            }
        }

        demon?.SetActiveState(true);
    }

    public void ConclusionTutorial()
    {
        if (loadLevel is null)
        {
            Log.Warning($"{Object.Path}: no loader in the scene; the tutorial cannot lead on to {FirstLevelScene}.");
            return;
        }

        loadLevel.SetSceneToLoad(FirstLevelScene);
        loadLevel.LoadTheScene();
    }

    protected override void OnCreate()
    {
        player ??= World.FindWithTag(PlayerUI.PlayerTag)?.Transform;
        targetLock = player?.Object.GetComponent<PlayerTargetLock>();
        blockAttacks = player?.Object.GetComponent<Player_BlockAttacks>();
        locomotion = player?.Object.GetComponent<CharacterLocomotion>();
        healButton ??= quickItemButton?.GetComponent<UIButton>();
        demonHealth = demon?.GetComponent<Health>();
        lever ??= leverAnimEvent?.Object;
    }

    protected override void OnStart()
    {
        loadLevel ??= LoadLevel.Instance;
        pointer ??= Pointer.Instance;
        finishTalkButton?.AddListener(FinishTalk);
        healButton?.AddListener(HealButton_Pressed);
        leverAnimEvent?.OnLeverActivated.Subscribe(LeverAnimEvent_OnLeverActivated);
        stage = Stage.Movement;
        HideLaterControls();
        CanvasGroupToggle.Set(dodgeButton, false);
        CanvasGroupToggle.Set(defendButton, false);
        OpenTheTalkWindow(movementTextObject, WalkTutorial);
        if (loadLevel is not null)
        {
            loadLevel.OnLoadStart += LoadLevel_OnLoadStart;
        }
    }

    protected override void OnDestroy()
    {
        if (loadLevel is not null)
        {
            loadLevel.OnLoadStart -= LoadLevel_OnLoadStart;
        }
    }

    private void FinishTalk()
    {
        // Taken before it runs, so a second press of the closing button cannot start the task twice.
        var task = onFinishTalkFunc;
        onFinishTalkFunc = null;
        task?.Invoke();
        if (onFinishTalkFunc is null)
        {
            CanvasGroupToggle.Set(mainTutorialFrame, false);
        }
    }

    private void SetToDo(string text)
    {
        if (toDoText is not null)
        {
            toDoText.Text = text;
        }
    }

    private void SetToDo(string format, int count) => SetToDo(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, count));

    private void PlayerTargetLock_OnTargetAssign(object sender, Transform? target)
    {
        if (stage != Stage.LockToTarget)
        {
            return;
        }

        stage = Stage.Dodge;
        OpenTheTalkWindow(dodgeTextObject, DodgeTutorial);
    }

    private void Player_BlockAttacks_OnSuccesFullBlock(object sender) => ValidateDodges();

    private void CharacterLocomotion_OnSuccesfulEvade(object sender) => ValidateDodges();

    private void DemonHealth_OnDamaged(object sender, bool passiveDamage)
    {
        if (stage != Stage.Attack)
        {
            return;
        }

        timesAttacked++;
        SetToDo(AttackToDo, timesAttacked);
        if (timesAttacked >= TimesNeeded)
        {
            stage = Stage.Healing;
            OpenTheTalkWindow(healingTextObject, HealingTutorial);
        }
    }

    private void HealButton_Pressed()
    {
        if (stage != Stage.Healing)
        {
            return;
        }

        stage = Stage.Interactions;
        OpenTheTalkWindow(interactTextObject, InteractionTutorial);
    }

    private void LeverAnimEvent_OnLeverActivated(object sender)
    {
        if (stage != Stage.Interactions)
        {
            return;
        }

        pointer?.SetPointerTarget(null);

        // Woken while the lesson is read, the bar keeps itself hidden until the fight sets the demon's health.
        demonHealthBar?.SetActive(true);
        stage = Stage.FinalBattle;
        OpenTheTalkWindow(finalTextObject, FinalBattleTutorial);
    }

    private void DemonHealth_OnDead(object sender)
    {
        if (stage != Stage.FinalBattle)
        {
            return;
        }

        CloudSaves.Instance?.SetAchievementIDAndUnlock(TUTORIAL_ACHIEVEMENT);
        demon?.SetActiveState(false);
        stage = Stage.Conclusion;
        OpenTheTalkWindow(conclusionTextObject, ConclusionTutorial);
    }

    private void LoadLevel_OnLoadStart(object? sender, EventArgs e) => toDoText?.Object.SetActive(false);
}
