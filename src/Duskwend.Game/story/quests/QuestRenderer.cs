using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.UI;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Story;

/// <summary>
/// The quest page of the interaction window: the quest's title and what its giver says about it in each
/// state, typed by the window's typewriter, with the take and back buttons once the line is out. Taking the
/// quest adds an entry to the quest log; a finished quest's page pays its reward's souls the first time.
/// </summary>
public sealed class QuestRenderer : Component
{
    public UILabel? questName;

    public UILabel? questTextMesh;

    /// <summary>A quest-log entry.</summary>
    public ObjectTemplate? questLogInstance;

    /// <summary>Where new entries go; the quest log's own list when empty.</summary>
    public SceneObject? questLogPlace;

    public TalkingType? talkingType;

    public InteractionMenu? interactionMenu;

    public CanvasGroup? mainCG;

    public CanvasGroup? questCG;

    public CanvasGroup? backButtonCG;

    public CanvasGroup? takeQuestButtonCG;

    public CanvasGroup? talkCG;

    public readonly GameEvent<Reward?> OnQuestComplete = new();

    /// <summary>The quest shown; set by the window when a character with a quest is approached.</summary>
    public Quest? quest { get; private set; }

    public void SetQuest(Quest? _quest) => quest = _quest;

    /// <summary>The window's quest button: opens the page and types what the giver says.</summary>
    public void RenderTheQuest()
    {
        if (quest is null || talkingType is null)
        {
            return;
        }

        if (questName is not null)
        {
            questName.Text = quest.GetQuestName();
        }

        interactionMenu?.SetQuestWindowOpened(true);
        TextObject? line;
        if (quest.QuestCompletedBeforeTheInteraction())
        {
            line = quest.GetQuestCompletedBeforeDialogue();
        }
        else if (quest.QuestCompleted())
        {
            line = quest.GetQuestCompletedDialogue();
            OnQuestComplete.Raise(this, quest.GetReward());
        }
        else
        {
            line = quest.GetQuestDialogue();
        }

        if (quest.QuestCompleted() && quest.ClaimReward() is > 0 and var souls)
        {
            Experience.Instance?.AddXP(souls);
        }

        talkingType.SetTextObject(line);
        talkingType.TypeTheText(questTextMesh);
    }

    /// <summary>The take-quest button.</summary>
    public void TakeQuest()
    {
        if (quest is null || quest.IsTaken() || quest.QuestCompleted())
        {
            return;
        }

        quest.TakeQuest();
        // The statistics page may never have been opened, so its log may not be created yet.
        var place = questLogPlace ?? (QuestLog.Instance ?? World.FindObjectOfType<QuestLog>(includeInactive: true))?.questLogPlace;
        if (questLogInstance is not null && place is not null)
        {
            var entry = World.Instantiate(questLogInstance, place.Transform);
            entry.GetComponent<QuestLogInstance>()?.Setup(quest);
        }

        quest.SetQuestTaken(true);
        BackButton();
    }

    public void BackButton()
    {
        CanvasGroupToggle.Set(mainCG, true);
        CanvasGroupToggle.Set(questCG, false);
        CanvasGroupToggle.Set(backButtonCG, false);
        CanvasGroupToggle.Set(takeQuestButtonCG, false);
    }

    protected override void OnCreate()
    {
        talkingType ??= GetComponent<TalkingType>();
        interactionMenu ??= GetComponent<InteractionMenu>();
    }

    protected override void OnStart()
    {
        CanvasGroupToggle.Set(questCG, false);
        if (talkingType is not null)
        {
            talkingType.OnBeginTyping.Subscribe(TalkingType_OnBeginTyping);
            talkingType.OnFinishTyping.Subscribe(TalkingType_OnFinishTyping);
        }
    }

    private bool QuestPageOpen => interactionMenu?.GetQuestWindowOpened() ?? false;

    private void TalkingType_OnBeginTyping(object sender)
    {
        if (!QuestPageOpen)
        {
            return;
        }

        CanvasGroupToggle.Set(talkCG, false);
        CanvasGroupToggle.Set(mainCG, false);
        CanvasGroupToggle.Set(questCG, true);
        CanvasGroupToggle.Set(backButtonCG, false);
        CanvasGroupToggle.Set(takeQuestButtonCG, false);
    }

    private void TalkingType_OnFinishTyping(object sender)
    {
        if (!QuestPageOpen || quest is null)
        {
            return;
        }

        CanvasGroupToggle.Set(talkCG, false);
        CanvasGroupToggle.Set(backButtonCG, true);
        CanvasGroupToggle.Set(takeQuestButtonCG, !quest.QuestCompleted() && !quest.IsTaken());
    }
}
