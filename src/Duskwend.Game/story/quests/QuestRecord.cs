using Duskwend.Engine.Content;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Story;

/// <summary>
/// A quest's words and worth as a data record under content/data/quests/: its title, what the giver says in
/// each state, the log's text, the reward and the steps its targets belong to. A <see cref="Quest"/> names
/// one, and so does each of its <see cref="Questable"/> targets, so a level places them by position alone.
/// </summary>
public sealed class QuestRecord
{
    public string questName = "The Quest";

    public TextObject? questText;

    public TextObject? questDialogue;

    public TextObject? questCompletedDialogue;

    public TextObject? questCompletedBeforeDialogue;

    public TextObject? questLog;

    public Reward? reward;

    public bool activatePointer;

    /// <summary>The parts of the quest the log lists, each struck through once its targets are all dealt with.</summary>
    public List<QuestStep> steps = [];

    /// <summary>The step of that name, or null.</summary>
    public QuestStep? FindStep(string name)
    {
        foreach (var step in steps)
        {
            if (string.Equals(step.step, name, StringComparison.Ordinal))
            {
                return step;
            }
        }

        return null;
    }

    /// <summary>
    /// The faults of the record, each naming the record's file and the field; empty when it is sound. Data
    /// records are read without checks of their own, so the quest that names one runs these.
    /// </summary>
    public List<ContentError> Faults(string name)
    {
        var file = $"data/{name}.json";
        var faults = new List<ContentError>();
        if (string.IsNullOrWhiteSpace(questName))
        {
            faults.Add(new ContentError(file, "", "questName", "a quest needs a title"));
        }

        RequireText(faults, file, nameof(questDialogue), questDialogue);
        RequireText(faults, file, nameof(questCompletedDialogue), questCompletedDialogue);
        RequireText(faults, file, nameof(questCompletedBeforeDialogue), questCompletedBeforeDialogue);
        RequireText(faults, file, nameof(questLog), questLog);
        if (reward is { xpGain: < 0f or float.NaN })
        {
            faults.Add(new ContentError(file, "", "reward.xpGain", "souls granted cannot be negative"));
        }

        if (steps.Count == 0)
        {
            faults.Add(new ContentError(file, "", "steps", "a quest needs at least one step"));
        }

        for (var i = 0; i < steps.Count; i++)
        {
            if (string.IsNullOrWhiteSpace(steps[i].step))
            {
                faults.Add(new ContentError(file, "", $"steps[{i}].step", "a step needs a name its targets can give"));
            }
            else if (FindStep(steps[i].step) != steps[i])
            {
                faults.Add(new ContentError(file, "", $"steps[{i}].step", $"the name '{steps[i].step}' is used by an earlier step"));
            }

            if (string.IsNullOrWhiteSpace(steps[i].text))
            {
                faults.Add(new ContentError(file, "", $"steps[{i}].text", "the log has nothing to show for the step"));
            }
        }

        return faults;
    }

    /// <summary>Loads a record by name and throws with every fault when it is broken.</summary>
    public static QuestRecord Load(ContentLibrary library, string name)
    {
        var record = library.LoadAsset<QuestRecord>(name);
        var faults = record.Faults(name);
        if (faults.Count > 0)
        {
            throw new ContentException(faults);
        }

        return record;
    }

    private static void RequireText(List<ContentError> faults, string file, string field, TextObject? text)
    {
        if (text is null || string.IsNullOrWhiteSpace(text._text))
        {
            faults.Add(new ContentError(file, "", field, "the quest has no words for it"));
        }
    }
}

/// <summary>One part of a quest as the log lists it ("Break their two supply carts").</summary>
public sealed class QuestStep
{
    /// <summary>The name its targets give.</summary>
    public string step = "";

    /// <summary>The log's line.</summary>
    public string text = "";
}
