using System.Globalization;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;

namespace Duskwend.Game.Story;

/// <summary>
/// The quest-log tab of the statistics page: the entries of the quests taken on the left, and the chosen
/// one's title, description, progress and steps, finished steps struck through.
/// </summary>
public sealed class QuestLog : Component
{
    public UILabel? questNameText;

    public UILabel? questDescriptionText;

    public UILabel? questCountText;

    /// <summary>One line a step; may be missing.</summary>
    public UILabel? questStepsText;

    /// <summary>Where the entries of taken quests go.</summary>
    public SceneObject? questLogPlace;

    /// <summary>The mission the hero carries from the start, shown by the first entry.</summary>
    public QuestRecord? firstMission;

    /// <summary>The running world's quest log.</summary>
    public static QuestLog? Instance => World.Running?.Services.Get<QuestLog>();

    public void SetQuestNameAndDescription(string questName, string questDescription)
    {
        SetText(questNameText, questName);
        SetText(questDescriptionText, questDescription);
    }

    /// <summary>Writes "count/overall", struck through when crossed.</summary>
    public void UpdateTheQuestCount(int count, int overallAmount, bool crossed) =>
        SetText(questCountText, Count(count, overallAmount, crossed));

    public void SetSteps(string steps) => SetText(questStepsText, steps);

    /// <summary>"1/3", or "&lt;s&gt;3/3&lt;/s&gt;" crossed.</summary>
    public static string Count(int count, int overallAmount, bool crossed)
    {
        var text = count.ToString(CultureInfo.InvariantCulture) + "/" + overallAmount.ToString(CultureInfo.InvariantCulture);
        return crossed ? "<s>" + text + "</s>" : text;
    }

    protected override void OnCreate() => World.Services.Register(this);

    private static void SetText(UILabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
