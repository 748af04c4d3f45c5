/*
 * Turns a sound recipe's JSON text into the settings for its layers, tracks and echo.
 * SoundRecipe.Parse reads the text into the mutable definition classes, whose attributes and
 * CheckContent methods state what a recipe may hold, then copies the values into init-only
 * settings with defaults and note names resolved. Each voice goes through
 * VoiceDefinition.ToSettings. A track's text goes through TrackDefinition.Notes twice, once with a
 * check to report faults and once without to build the events, so the conversion relies on the
 * rules of the definitions.
 */
using System.Globalization;
using Duskwend.Engine.Content;
using Duskwend.Engine.Content.Json;

namespace Duskwend.Engine.Audio.Synthesis;

/// <summary>The shapes an oscillator can make.</summary>
internal enum Wave
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
    Crackle,
}

internal enum FilterType
{
    Lowpass,
    Highpass,
    Bandpass,
}

internal sealed record Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>
    /// Used when a voice has no envelope. The numbers match the field defaults of
    /// EnvelopeDefinition, so leaving the envelope out and writing an empty one give the same
    /// result; change both together.
    /// </summary>
    public static readonly Envelope Default = new(0.005f, 0f, 1f, 0.05f);
}

/// <summary>
/// CutoffTo equals Cutoff when the recipe names no end cutoff, so it holds a usable frequency
/// either way.
/// </summary>
internal sealed record FilterSettings(FilterType Type, float Cutoff, float CutoffTo, float Q);

/// <summary>One voice of a recipe: a layer played once, or the instrument of a track.</summary>
internal sealed record VoiceSettings
{
    /// <summary>
    /// ToSettings sets every property of this record, so the defaults here do not reach a parsed
    /// voice; those come from VoiceDefinition.
    /// </summary>
    public Wave Wave { get; init; } = Wave.Sine;

    public float Start { get; init; }

    public float Duration { get; init; } = 0.2f;

    public float Frequency { get; init; } = 440f;

    /// <summary>End frequency of a sweep (absolute), or NaN.</summary>
    public float SweepTo { get; init; } = float.NaN;

    /// <summary>End frequency of a sweep as a ratio of the start, or NaN.</summary>
    public float SweepRatio { get; init; } = float.NaN;

    /// <summary>
    /// NaN when the recipe gives no time. NaN is unequal even to itself, so test it with
    /// float.IsNaN.
    /// </summary>
    public float SweepTime { get; init; } = float.NaN;

    public bool SweepLinear { get; init; }

    public float Duty { get; init; } = 0.5f;

    public int Unison { get; init; } = 1;

    public float DetuneCents { get; init; }

    public float VibratoRate { get; init; }

    public float VibratoDepth { get; init; }

    public Envelope Envelope { get; init; } = Envelope.Default;

    public FilterSettings? Filter { get; init; }

    public float Drive { get; init; }

    public float Gain { get; init; } = 1f;

    public float Pan { get; init; }

    public float Density { get; init; } = 30f;
}

/// <summary>
/// An empty Frequencies array is a rest and several entries are a chord. Record equality compares
/// the array by reference, so two events with the same notes in separate arrays are not equal.
/// </summary>
internal sealed record NoteEvent(float[] Frequencies, float Beats);

internal sealed record TrackSettings(VoiceSettings Voice, NoteEvent[] Notes, int Repeat, float Legato, float Swing);

internal sealed record EchoSettings(float Delay, float Feedback, float Mix);

/// <summary>
/// A sound described as data (content/sounds/NAME.sound.json): layers of oscillators with envelopes,
/// sweeps and filters, and for music, tracks of notes at a tempo. Parsing checks every field and names
/// the file, the layer or track, and the field of each fault.
/// </summary>
internal sealed class SoundRecipe
{
    /// <summary>
    /// Parse assigns every property, and the private setters keep other types from doing so. To
    /// change a default for recipes that omit the field, change it in SoundRecipeDefinition.
    /// </summary>
    public int SampleRate { get; private init; } = 22050;

    public int Channels { get; private init; } = 1;

    public uint Seed { get; private init; } = 1;

    public float Length { get; private init; } = float.NaN;

    public float Gain { get; private init; } = 1f;

    /// <summary>The loudest sample after normalising, 0 to 1; 0 leaves the level alone.</summary>
    public float Peak { get; private init; } = 0.9f;

    public bool Loop { get; private init; }

    public float Tempo { get; private init; } = 120f;

    public VoiceSettings[] Layers { get; private init; } = [];

    public TrackSettings[] Tracks { get; private init; } = [];

    public EchoSettings? Echo { get; private init; }

    /// <summary>
    /// Reads the definition, then converts it without reporting faults of its own: the
    /// null-forgiving marks on a track's voice and notes hold only if the Required and CheckContent
    /// rules were met.
    /// </summary>
    public static SoundRecipe Parse(string json, string file)
    {
        var d = DefinitionReader.Read<SoundRecipeDefinition>(json, file);
        var layers = new VoiceSettings[d.layers.Count];
        for (var i = 0; i < layers.Length; i++)
        {
            layers[i] = d.layers[i].ToSettings();
        }

        var tracks = new TrackSettings[d.tracks.Count];
        for (var i = 0; i < tracks.Length; i++)
        {
            var t = d.tracks[i];
            // The voice is converted before the notes because an "x" note takes its frequency:
            // with the voice's note at A2, each "x" becomes 110 Hz.
            var voice = t.voice!.ToSettings();
            tracks[i] = new TrackSettings(voice, TrackDefinition.Notes(t.notes!, voice.Frequency, null)!, t.repeat, t.legato, t.swing);
        }

        // The seed loses its fraction and is raised to at least 1, so 3.7 gives 3 and both 0 and
        // -5 give 1. A missing length becomes NaN and a missing echo null.
        return new SoundRecipe
        {
            SampleRate = d.sampleRate,
            Channels = d.channels,
            Seed = (uint)Math.Max(1, (long)d.seed),
            Length = d.length ?? float.NaN,
            Gain = d.gain,
            Peak = d.peak,
            Loop = d.loop,
            Tempo = d.tempo,
            Layers = layers,
            Tracks = tracks,
            Echo = d.echo is { } e ? new EchoSettings(e.delay, e.feedback, e.mix) : null,
        };
    }

    /// <summary>Frequency in Hz of a note name such as "A4", "C#3", "Bb2".</summary>
    public static bool TryNote(string text, out float frequency)
    {
        frequency = 0f;
        // A letter and an octave are the least a note can have; this also makes reading text[1]
        // below possible.
        if (text.Length < 2)
        {
            return false;
        }

        // Semitones above C within the octave. The letter may be in either case, but a flat sign
        // must be a small b, so "bb2" reads as B flat.
        var semitone = char.ToUpperInvariant(text[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -100,
        };
        // Tested before the accidental is applied, because C flat rightly reaches -1: Cb4 comes
        // out as the same pitch as B3.
        if (semitone < 0)
        {
            return false;
        }

        var i = 1;
        if (text[i] == '#')
        {
            semitone++;
            i++;
        }
        else if (text[i] == 'b')
        {
            semitone--;
            i++;
        }

        // The whole rest of the text must be the octave. "C#" leaves nothing to parse and fails,
        // and "C-1" parses but falls outside 0 to 8.
        if (!int.TryParse(text.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) || octave is < 0 or > 8)
        {
            return false;
        }

        // Note numbers count semitones with A4 at 69 and 440 Hz, and twelve steps double the
        // frequency. Bb2 is (2 + 1) * 12 + 10 = 46, 23 semitones below A4, so about 116.5 Hz.
        var midi = (octave + 1) * 12 + semitone;
        frequency = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }
}

/// <summary>content/sounds/NAME.sound.json as written.</summary>
internal sealed class SoundRecipeDefinition : IContentCheck
{
    public int sampleRate = 22050;
    public int channels = 1;
    public float seed = 1f;

    [Range(0.01, 60)]
    public float? length;

    [Range(0, 8)]
    public float gain = 1f;

    [Range(0, 1)]
    public float peak = 0.9f;

    public bool loop;

    [Range(20, 300)]
    public float tempo = 120f;

    public List<VoiceDefinition> layers = [];
    public List<TrackDefinition> tracks = [];
    public EchoDefinition? echo;

    public void CheckContent(ContentCheck check)
    {
        if (sampleRate is not (22050 or 44100))
        {
            check.Error("sampleRate", "expected 22050 or 44100");
        }

        if (channels is not (1 or 2))
        {
            check.Error("channels", "expected 1 or 2");
        }

        for (var i = 0; i < layers.Count; i++)
        {
            // Checked here and not in VoiceDefinition because a track's instrument shares that
            // class and may leave its duration out.
            if (layers[i].duration is null)
            {
                check.ErrorAt($"layers[{i}]", "duration", "a layer needs its duration in seconds");
            }
        }

        if (layers.Count == 0 && tracks.Count == 0)
        {
            check.Error("layers", "a recipe needs at least one layer or track");
        }
    }
}

/// <summary>One voice as written: a layer, or the instrument of a track.</summary>
internal sealed class VoiceDefinition : IContentCheck
{
    public Wave wave = Wave.Sine;

    [Range(0, 60)]
    public float start;

    /// <summary>
    /// Nullable so that an omitted duration can be told from a written one; ToSettings then fills
    /// in 0.2.
    /// </summary>
    [Range(0.001, 60)]
    public float? duration;

    [Range(10, 20000)]
    public float freq = 440f;

    public string? note;
    public SweepDefinition? sweep;

    [Range(0.05, 0.95)]
    public float duty = 0.5f;

    [Range(1, 8)]
    public int unison = 1;

    [Range(0, 100)]
    public float detune;

    public VibratoDefinition? vibrato;
    public EnvelopeDefinition? envelope;
    public FilterDefinition? filter;

    [Range(0, 20)]
    public float drive;

    [Range(0, 4)]
    public float gain = 1f;

    [Range(-1, 1)]
    public float pan;

    [Range(0.1, 2000)]
    public float density = 30f;

    /// <summary>The pitch the voice plays: its note when it names one, else its frequency.</summary>
    public float Frequency => note is not null && SoundRecipe.TryNote(note, out var f) ? f : freq;

    public void CheckContent(ContentCheck check)
    {
        // Frequency falls back to freq when the note cannot be read, so without this error a
        // misspelt note would quietly play at another pitch.
        if (note is not null && !SoundRecipe.TryNote(note, out _))
        {
            check.Error("note", "expected a note name such as A4, C#3 or Bb2");
        }

        if (sweep is { to: null, ratio: null })
        {
            check.Error("sweep", "a sweep needs \"to\" (Hz) or \"ratio\"");
        }

        // With no sweep, or a sweep without a curve, the value is null and passes; ToSettings
        // treats that like "exp".
        if (sweep?.curve is not (null or "linear" or "exp"))
        {
            check.Error("sweep.curve", "expected \"exp\" or \"linear\"");
        }
    }

    /// <summary>
    /// Resolves what was left out. When a sweep gives both ends, "to" wins and the ratio becomes
    /// NaN, so at most one of SweepTo and SweepRatio is set.
    /// </summary>
    public VoiceSettings ToSettings()
    {
        var envelopeSettings = envelope is { } e ? new Envelope(e.attack, e.decay, e.sustain, e.release) : Envelope.Default;
        return new VoiceSettings
        {
            Wave = wave,
            Start = start,
            Duration = duration ?? 0.2f,
            Frequency = Frequency,
            SweepTo = sweep?.to ?? float.NaN,
            SweepRatio = sweep is { to: null } ? sweep.ratio ?? float.NaN : float.NaN,
            SweepTime = sweep?.time ?? float.NaN,
            SweepLinear = sweep?.curve == "linear",
            Duty = duty,
            Unison = unison,
            DetuneCents = detune,
            VibratoRate = vibrato?.rate ?? 0f,
            VibratoDepth = vibrato?.depth ?? 0f,
            Envelope = envelopeSettings,
            Filter = filter is { } f ? new FilterSettings(f.type, f.cutoff, f.to ?? f.cutoff, f.q) : null,
            Drive = drive,
            Gain = gain,
            Pan = pan,
            Density = density,
        };
    }
}

internal sealed class SweepDefinition
{
    [Range(10, 20000)]
    public float? to;

    [Range(0.01, 100)]
    public float? ratio;

    [Range(0.001, 60)]
    public float? time;

    public string? curve;
}

/// <summary>
/// The defaults apply once a recipe writes a vibrato object, even an empty one; with no object,
/// ToSettings sets rate and depth to 0.
/// </summary>
internal sealed class VibratoDefinition
{
    [Range(0, 40)]
    public float rate = 5f;

    [Range(0, 12)]
    public float depth = 0.2f;
}

internal sealed class EnvelopeDefinition
{
    [Range(0, 30)]
    public float attack = 0.005f;

    [Range(0, 30)]
    public float decay;

    [Range(0, 1)]
    public float sustain = 1f;

    [Range(0, 30)]
    public float release = 0.05f;
}

internal sealed class FilterDefinition
{
    public FilterType type = FilterType.Lowpass;

    [Range(20, 20000)]
    public float cutoff = 1000f;

    /// <summary>
    /// Null keeps the cutoff steady, since ToSettings then repeats cutoff as the end value.
    /// </summary>
    [Range(20, 20000)]
    public float? to;

    [Range(0.1, 20)]
    public float q = 0.707f;
}

internal sealed class EchoDefinition
{
    [Range(0.01, 2)]
    public float delay = 0.2f;

    [Range(0, 0.95)]
    public float feedback = 0.3f;

    [Range(0, 1)]
    public float mix = 0.3f;
}

/// <summary>A track as written: a voice and its notes as text.</summary>
internal sealed class TrackDefinition : IContentCheck
{
    [Required(Message = "a track needs the voice that plays its notes")]
    public VoiceDefinition? voice;

    [Required(Message = "expected notes as text, such as \"A2:2 C3+E3:1 r:1\"")]
    public string? notes;

    [Range(1, 256)]
    public int repeat = 1;

    [Range(0.05, 4)]
    public float legato = 0.9f;

    [Range(0, 0.5)]
    public float swing;

    public void CheckContent(ContentCheck check)
    {
        if (notes is not null)
        {
            // Run only for the faults it reports; the events are dropped and Parse builds them
            // again. The 440 stands in for a missing voice, which has its own Required message,
            // and cannot affect which notes are valid.
            Notes(notes, voice?.Frequency ?? 440f, check);
        }
    }

    /// <summary>Space-separated NOTE:BEATS; a chord joins notes with '+'; "r" rests; "x" plays the voice's own pitch.</summary>
    public static NoteEvent[]? Notes(string text, float ownFrequency, ContentCheck? check)
    {
        var result = new List<NoteEvent>();
        foreach (var token in text.Split((char[])[' ', '\n', '\t', ','], StringSplitOptions.RemoveEmptyEntries))
        {
            // "C3+E3:1" splits into the name "C3+E3" and 1 beat; a token without a colon, such as
            // "A4", also lasts 1 beat.
            var colon = token.IndexOf(':');
            var name = colon < 0 ? token : token[..colon];
            var beats = 1f;
            // Written as !(beats > 0f) so that NaN, which fails every ordering comparison, is
            // refused along with zero and negative numbers.
            if (colon >= 0 && (!float.TryParse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || !(beats > 0f)))
            {
                check?.Error("notes", $"'{token}': the beats after ':' must be a number above 0");
                return null;
            }

            // A rest must be the whole name: inside a chord, as in "C4+r", the "r" goes to TryNote
            // and is refused.
            if (name is "r" or "-")
            {
                result.Add(new NoteEvent([], beats));
                continue;
            }

            // An empty name or a trailing '+' leaves an empty part, which TryNote refuses as too
            // short, so ":2" and "C4+" are faults.
            var parts = name.Split('+');
            var freqs = new float[parts.Length];
            for (var i = 0; i < parts.Length; i++)
            {
                if (parts[i] == "x")
                {
                    freqs[i] = ownFrequency;
                }
                else if (!SoundRecipe.TryNote(parts[i], out freqs[i]))
                {
                    check?.Error("notes", $"'{parts[i]}' is not a note; write C4, F#3, Bb2, x (the voice's pitch) or r (a rest)");
                    return null;
                }
            }

            result.Add(new NoteEvent(freqs, beats));
        }

        // Reached with nothing when the text is empty or holds only separators. As with the other
        // faults, the caller gets null, and a message only if it passed a check.
        if (result.Count == 0)
        {
            check?.Error("notes", "a track needs at least one note");
            return null;
        }

        return [.. result];
    }
}
