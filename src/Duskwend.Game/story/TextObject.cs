namespace Duskwend.Game.Story;

/// <summary>
/// One line a character says, with who says it, kept as a data record under content/data/ so the words
/// live in data and never in the components.
/// </summary>
public sealed class TextObject
{
    /// <summary>The whole line, possibly several sentences; markup is typed letter by letter like the rest.</summary>
    public string _text = "This is a text";

    /// <summary>Who says it; empty leaves the name to the character that speaks it.</summary>
    public string speaker = "";

    /// <summary>The line.</summary>
    public string GetText() => _text;
}
