using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;
using Duskwend.Game.Interactables;

namespace Duskwend.Game.Story;

/// <summary>
/// A target of a quest: a creature to kill or a thing to break or use. Dealt with, it tells the quest taken
/// for it; dealt with before any quest was taken, it only remembers, and the quest finds out at the next
/// visit of its page. Nothing of it is saved or undone by a rest: a bandit stood up again stays counted.
/// </summary>
public sealed class Questable : Component, IContentCheck
{
    /// <summary>The quest record this target belongs to, for a quest that gathers its targets by it; may be empty.</summary>
    public string quest = "";

    /// <summary>The record's step this target counts towards in the log; may be empty.</summary>
    public string step = "";

    /// <summary>Dies, and the target is dealt with; the one on this object when empty.</summary>
    public Health? health;

    /// <summary>Dealing with this target clears the guide arrow.</summary>
    public bool turnOffPointer;

    private bool alreadyInteractedWith;

    private Quest? myQuest;

    /// <summary>The quest taken for this target; null until then.</summary>
    public Quest? MyQuest => myQuest;

    public void CheckContent(ContentCheck check)
    {
        if (quest.Length == 0)
        {
            if (step.Length > 0)
            {
                check.Error(nameof(step), "a step needs the quest record it belongs to in 'quest'");
            }

            return;
        }

        if (QuestRecordCheck.Find(World.Content, quest, out var message) is not { } record)
        {
            check.Error(nameof(quest), message);
            return;
        }

        if (record.steps.Count > 0 && record.FindStep(step) is null)
        {
            var names = string.Join(", ", record.steps.ConvertAll(s => s.step));
            check.Error(nameof(step), $"names no step of data/{quest}.json; its steps: {names}");
        }
    }

    public void SetAlreadyInteractedWith(bool newValue)
    {
        alreadyInteractedWith = newValue;
        if (myQuest is null || !newValue)
        {
            return;
        }

        myQuest.ValidateQuestable();
        if (Pointer.Instance is not { } pointer)
        {
            return;
        }

        if (turnOffPointer)
        {
            pointer.SetPointerTarget(null);
        }
        else if (pointer.pointerTarget == Transform)
        {
            // An arrow left on a corpse points nowhere useful: on to the next target, or home to be paid.
            myQuest.PointOnward(pointer);
        }
    }

    public bool AlreadyInteractedWith() => alreadyInteractedWith;

    public void SetMyQuest(Quest? _quest) => myQuest = _quest;

    protected override void OnCreate() => health ??= GetComponent<Health>();

    protected override void OnStart() => health?.OnDead.Subscribe(Health_OnDead);

    private void Health_OnDead(object sender) => SetAlreadyInteractedWith(true);
}
