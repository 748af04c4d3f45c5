using System.Numerics;
using System.Text;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;

namespace Duskwend.Game.Story;

/// <summary>One entry of the quest log: a button with the quest's title that shows it in the log.</summary>
public sealed class QuestLogInstance : Component
{
    /// <summary>The entry's label.</summary>
    public UILabel? buttonText;

    /// <summary>Canvas units from one entry's top to the next one's: entries stack under each other.</summary>
    public float rowHeight = 76f;

    /// <summary>The quest it stands for; null for the first mission.</summary>
    public Quest? quest { get; private set; }

    public void Setup(Quest _newQuest)
    {
        quest = _newQuest;
        if (buttonText is not null)
        {
            buttonText.Text = _newQuest.GetQuestName();
        }

        StackUnderSiblings();
    }

    /// <summary>Shows this entry in the log; with initial, the mission the hero carries from the start.</summary>
    public void OnQuestLogPress(bool initial)
    {
        if (QuestLog.Instance is not { } log)
        {
            return;
        }

        if (initial || quest is null)
        {
            var mission = log.firstMission;
            log.SetQuestNameAndDescription(mission?.questName ?? "", mission?.questLog?.GetText() ?? "");
            log.UpdateTheQuestCount(0, 1, false);
            log.SetSteps(mission is null ? "" : Steps(mission, null));
            return;
        }

        log.SetQuestNameAndDescription(quest.GetQuestName(), quest.GetQuestLog()?.GetText() ?? "");
        log.UpdateTheQuestCount(quest.GetCompletedAmount(), quest.GetQuestableAmount(), quest.QuestCompleted());
        log.SetSteps(quest.Record is { } record ? Steps(record, quest) : "");
    }

    /// <summary>One line a step with its count, struck through once all its targets are dealt with.</summary>
    public static string Steps(QuestRecord record, Quest? quest)
    {
        var text = new StringBuilder();
        foreach (var step in record.steps)
        {
            var (done, total) = quest?.StepProgress(step.step) ?? (0, 0);
            var finished = quest is not null && done == total;
            if (text.Length > 0)
            {
                text.Append('\n');
            }

            text.Append(finished ? "<s>" : "").Append(step.text);
            if (total > 0)
            {
                text.Append("  ").Append(QuestLog.Count(done, total, false));
            }

            text.Append(finished ? "</s>" : "");
        }

        return text.ToString();
    }

    protected override void OnCreate()
    {
        if (quest is null)
        {
            StackUnderSiblings();
        }
    }

    protected override void OnStart()
    {
        // An entry never set up stands for the mission carried from the start, and is labelled after it.
        if (quest is null && buttonText is not null && QuestLog.Instance?.firstMission is { } mission)
        {
            buttonText.Text = mission.questName;
        }
    }

    private void StackUnderSiblings()
    {
        if (GetComponent<UIRect>() is not { } rect || Transform.Parent is not { } parent)
        {
            return;
        }

        var index = 0;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i) == Transform)
            {
                index = i;
            }
        }

        rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, index * rowHeight);
    }
}
