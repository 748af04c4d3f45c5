using Duskwend.Engine.Core;

namespace Duskwend.Game.Story;

/// <summary>A character the hero can talk to: its name and what it says.</summary>
public sealed class Talkable : Component
{
    /// <summary>What the character says.</summary>
    public TextObject? talkDialogue;

    /// <summary>The window's title when the line names no speaker.</summary>
    public string characterName = "Character";

    /// <summary>The character's quest; the one on this object when empty.</summary>
    public Quest? quest;

    public bool HasAQuest() => quest is not null;

    public string GetDialogueText() => talkDialogue?.GetText() ?? "";

    public TextObject? GetDialogueObject() => talkDialogue;

    public void SetTalkDialogue(TextObject? _newDialogue) => talkDialogue = _newDialogue;

    /// <summary>The speaker the line names, else the character's own name.</summary>
    public string GetCharacterName() =>
        talkDialogue is { speaker.Length: > 0 } line ? line.speaker : characterName;

    protected override void OnCreate() => quest ??= GetComponent<Quest>();
}
