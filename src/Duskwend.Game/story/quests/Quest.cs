using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Interactables;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Story;

/// <summary>
/// A character's quest, next to its <see cref="Talkable"/>: a list of targets to deal with in any order.
/// Taken from the quest page, it is complete once every target is dealt with; a quest whose targets were
/// all dealt with before it was ever discussed counts as completed before the interaction. The words and
/// the reward come from the fields, or from a quest record (<see cref="record"/>) for every field left
/// empty; with no targets listed, the quest gathers every target in its scene that names the same record.
/// </summary>
public sealed class Quest : Component, IContentCheck
{
    /// <summary>The quest record ("quests/TollsOfTheRoad") the words, reward and steps come from; may be empty.</summary>
    public string record = "";

    public TextObject? questText;

    public TextObject? questDialogue;

    public TextObject? questCompletedDialogue;

    public TextObject? questCompletedBeforeDialogue;

    public string questName = DefaultName;

    public Reward? reward;

    /// <summary>The targets; the first one not yet dealt with is where the pointer points.</summary>
    public List<Questable> questables = [];

    public TextObject? questLog;

    public bool activatePointer;

    /// <summary>The mark over the giver's head, taken away once the finished quest is paid; may be empty.</summary>
    public SceneObject? questMark;

    public const string DefaultName = "The Quest";

    private QuestRecord? loaded;

    private bool rewardClaimed;

    /// <summary>All targets dealt with.</summary>
    public bool completed { get; private set; }

    /// <summary>Completion was found at the first quest-page visit, not during the quest.</summary>
    public bool completedBeforeTheInteraction { get; private set; }

    /// <summary>The hero took the quest.</summary>
    public bool questTaken { get; private set; }

    /// <summary>The record the quest was filled from; null when it has none.</summary>
    public QuestRecord? Record => loaded;

    public void CheckContent(ContentCheck check)
    {
        if (record.Length == 0)
        {
            return;
        }

        if (QuestRecordCheck.Find(World.Content, record, out var message) is not { } found)
        {
            check.Error(nameof(record), message);
            return;
        }

        foreach (var fault in found.Faults(record))
        {
            check.Error(nameof(record), fault.ToString());
        }
    }

    public void TakeQuest()
    {
        foreach (var target in questables)
        {
            target.SetMyQuest(this);
        }

        if (activatePointer && FirstOpenTarget() is { } first && Pointer.Instance is { } pointer)
        {
            pointer.SetPointerTarget(first.Transform);
        }
    }

    /// <summary>Aims the arrow at the next target not yet dealt with, or back at the giver once none is left.</summary>
    public void PointOnward(Pointer pointer)
    {
        if (activatePointer)
        {
            pointer.SetPointerTarget(FirstOpenTarget()?.Transform ?? Transform);
        }
    }

    public void ValidateQuestable()
    {
        if (!completed && AllDealtWith())
        {
            completed = true;
        }
    }

    public int GetCompletedAmount()
    {
        var done = 0;
        foreach (var target in questables)
        {
            if (target.AlreadyInteractedWith())
            {
                done++;
            }
        }

        return done;
    }

    public int GetQuestableAmount() => questables.Count;

    /// <summary>The targets of a step dealt with, and all of them.</summary>
    public (int Done, int Total) StepProgress(string step)
    {
        var done = 0;
        var total = 0;
        foreach (var target in questables)
        {
            if (string.Equals(target.step, step, StringComparison.Ordinal))
            {
                total++;
                done += target.AlreadyInteractedWith() ? 1 : 0;
            }
        }

        return (done, total);
    }

    /// <summary>At a quest-page visit: a quest not yet completed whose targets are all dealt with was done before it was discussed.</summary>
    public bool QuestCompletedBeforeTheInteraction()
    {
        if (completed)
        {
            return completedBeforeTheInteraction;
        }

        if (AllDealtWith())
        {
            completed = true;
            completedBeforeTheInteraction = true;
        }

        return completedBeforeTheInteraction;
    }

    /// <summary>
    /// The reward's souls the first time the giver acknowledges the finished quest, 0 ever after: the
    /// page raises the quest-complete event on every visit, and the pay must not come with each.
    /// </summary>
    public int ClaimReward()
    {
        if (!completed || rewardClaimed)
        {
            return 0;
        }

        rewardClaimed = true;
        questMark?.SetActive(false);
        if (Pointer.Instance is { } pointer && pointer.pointerTarget == Transform)
        {
            pointer.SetPointerTarget(null);
        }

        return reward is null ? 0 : Math.Max(0, (int)reward.GetXPGain());
    }

    public void SetQuestTaken(bool newValue) => questTaken = newValue;

    public bool IsTaken() => questTaken;

    public bool QuestCompleted() => completed;

    public string GetQuestName() => questName;

    public TextObject? GetQuestText() => questText;

    public TextObject? GetQuestDialogue() => questDialogue;

    public TextObject? GetQuestCompletedDialogue() => questCompletedDialogue;

    public TextObject? GetQuestCompletedBeforeDialogue() => questCompletedBeforeDialogue;

    public TextObject? GetQuestLog() => questLog;

    public Reward? GetReward() => reward;

    protected override void OnStart()
    {
        FillFromRecord();
        GatherTargets();
    }

    private void FillFromRecord()
    {
        if (record.Length == 0 || QuestRecordCheck.Find(World.Content, record, out _) is not { } found)
        {
            return;
        }

        loaded = found;
        questText ??= found.questText;
        questDialogue ??= found.questDialogue;
        questCompletedDialogue ??= found.questCompletedDialogue;
        questCompletedBeforeDialogue ??= found.questCompletedBeforeDialogue;
        questLog ??= found.questLog;
        reward ??= found.reward;
        activatePointer |= found.activatePointer;
        if (questName == DefaultName)
        {
            questName = found.questName;
        }

        // A giver placed with nothing but its record still has something to say when asked to talk.
        if (GetComponent<Talkable>() is { talkDialogue: null } talkable)
        {
            talkable.SetTalkDialogue(questText);
        }
    }

    private void GatherTargets()
    {
        if (questables.Count > 0 || record.Length == 0)
        {
            return;
        }

        // Targets placed anywhere in the level by the record's name: a cart knows its quest, not its giver.
        var found = new List<Questable>();
        World.FindObjectsOfType(found, includeInactive: true);
        foreach (var target in found)
        {
            if (string.Equals(target.quest, record, StringComparison.Ordinal))
            {
                questables.Add(target);
            }
        }

        if (questables.Count == 0)
        {
            Log.Warning($"{Object.Path}: the quest '{questName}' found no targets naming '{record}'; it counts as done at once.");
        }
    }

    private bool AllDealtWith()
    {
        foreach (var target in questables)
        {
            if (!target.AlreadyInteractedWith())
            {
                return false;
            }
        }

        return true;
    }

    private Questable? FirstOpenTarget()
    {
        foreach (var target in questables)
        {
            if (!target.AlreadyInteractedWith())
            {
                return target;
            }
        }

        return null;
    }
}

/// <summary>Finds a quest record by name for the components that name one, with the reason when it cannot.</summary>
internal static class QuestRecordCheck
{
    public static QuestRecord? Find(ContentLibrary content, string name, out string message)
    {
        message = "";
        if (!content.DataExists(name))
        {
            message = $"names no quest record 'data/{name}.json'";
            return null;
        }

        try
        {
            return content.LoadAsset<QuestRecord>(name);
        }
        catch (ContentException ex)
        {
            message = ex.Message;
            return null;
        }
    }
}
