using System.Collections;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Routines;
using Duskwend.Engine.UI;
using Duskwend.Game.Audio;

namespace Duskwend.Game.Story;

/// <summary>
/// The typewriter of the interaction window: types a line letter by letter with a typing sound, and shows
/// the rest at once when asked. Letters come by game time, so a pause stops them and a short delay types
/// several in one frame rather than being held to the frame rate.
/// </summary>
public sealed class TalkingType : Component
{
    /// <summary>
    /// Preference-store key (float) of the player's text speed: a multiplier of the scene's letter rate,
    /// 1 when unset; 2 types twice as fast. Read at the start of every line, so a change applies to the next.
    /// </summary>
    public const string TextSpeedPreference = "TEXT_SPEED";

    public const float MinTextSpeed = 0.25f;
    public const float MaxTextSpeed = 8f;

    /// <summary>The talk page's text field, the default target.</summary>
    public UILabel? dialogueText;

    /// <summary>Seconds between two letters at text speed 1.</summary>
    public float letterDelay = 0.3f;

    /// <summary>Typing sounds, one at random per letter interval at most; may be empty.</summary>
    public List<AudioClip> typeClips = [];

    private TextObject? textObject;

    private Routine? typing;

    private double lastTimePlayedSound = double.NegativeInfinity;

    // Every prefix of the line being typed, made once per line so the letters cost nothing per frame.
    private string? preparedLine;
    private string[] prefixes = [];

    public readonly GameEvent OnBeginTyping = new();

    public readonly GameEvent OnFinishTyping = new();

    /// <summary>A press asked to show the rest of the line at once.</summary>
    public bool breakTheLoop { get; private set; }

    /// <summary>A line is being typed.</summary>
    public bool inTheDialogue { get; private set; }

    /// <summary>The seconds between two letters of the next line: the scene's delay at the player's speed.</summary>
    public float EffectiveLetterDelay => MathF.Max(0f, letterDelay) / TextSpeed(World.Preferences);

    /// <summary>The player's text speed from the store; unset, zero, negative or not a number reads as 1.</summary>
    public static float TextSpeed(Engine.Storage.PreferenceStore preferences)
    {
        var speed = preferences.GetFloat(TextSpeedPreference, 1f);
        return float.IsFinite(speed) && speed > 0f ? Math.Clamp(speed, MinTextSpeed, MaxTextSpeed) : 1f;
    }

    public void SetTextObject(TextObject? _textObject) => textObject = _textObject;

    public void TypeTheText() => TypeTheText(dialogueText);

    public void TypeTheText(UILabel? theTextUI)
    {
        if (theTextUI is null)
        {
            return;
        }

        // A new line replaces the one being typed; two typists on one field would interleave their letters.
        StopRoutine(typing);
        typing = StartRoutine(PlayText(theTextUI));
    }

    /// <summary>Shows the rest of the line being typed at once; nothing when no line is being typed.</summary>
    public void ShowWholeLine()
    {
        if (inTheDialogue && !breakTheLoop)
        {
            breakTheLoop = true;
            inTheDialogue = false;
        }
    }

    private IEnumerator PlayText(UILabel theTextUI)
    {
        var line = textObject?.GetText() ?? "";
        Prepare(line);
        var delay = EffectiveLetterDelay;
        breakTheLoop = false;
        inTheDialogue = true;
        theTextUI.Text = "";
        OnBeginTyping.Raise(this);

        // Letter i appears at i delays; the last one stands alone for its own delay before the line is done.
        var elapsed = 0f;
        var shown = 0;
        var total = line.Length * delay;
        while (!breakTheLoop)
        {
            var due = delay <= 0f ? line.Length : Math.Min(line.Length, 1 + (int)(elapsed / delay));
            if (due > shown)
            {
                shown = due;
                PlayTypeSFX(delay);
                theTextUI.Text = prefixes[shown - 1];
            }

            if (elapsed >= total)
            {
                break;
            }

            yield return null;
            elapsed += Time.DeltaTime;
        }

        theTextUI.Text = line;
        inTheDialogue = false;
        typing = null;
        OnFinishTyping.Raise(this);
    }

    private void Prepare(string line)
    {
        if (ReferenceEquals(line, preparedLine))
        {
            return;
        }

        preparedLine = line;
        prefixes = new string[line.Length];
        for (var i = 0; i < line.Length; i++)
        {
            prefixes[i] = line[..(i + 1)];
        }
    }

    private void PlayTypeSFX(float delay)
    {
        if (typeClips.Count == 0)
        {
            return;
        }

        var now = Time.Time;
        if (now - lastTimePlayedSound < delay - 1e-6)
        {
            return;
        }

        AudioManager.Instance.PlaySFX(typeClips[Random.Range(0, typeClips.Count)]);
        lastTimePlayedSound = now;
    }
}
