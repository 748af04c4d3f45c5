using System.Globalization;
using System.Text.Json;
using Duskwend.Engine.Content;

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
    public static readonly Envelope Default = new(0.005f, 0f, 1f, 0.05f);
}

internal sealed record FilterSettings(FilterType Type, float Cutoff, float CutoffTo, float Q);

/// <summary>One voice of a recipe: a layer played once, or the instrument of a track.</summary>
internal sealed record VoiceSettings
{
    public Wave Wave { get; init; } = Wave.Sine;

    public float Start { get; init; }

    public float Duration { get; init; } = 0.2f;

    public float Frequency { get; init; } = 440f;

    /// <summary>End frequency of a sweep (absolute), or NaN.</summary>
    public float SweepTo { get; init; } = float.NaN;

    /// <summary>End frequency of a sweep as a ratio of the start, or NaN.</summary>
    public float SweepRatio { get; init; } = float.NaN;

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
    private static readonly string[] RootKeys = ["sampleRate", "channels", "seed", "length", "gain", "peak", "loop", "tempo", "layers", "tracks", "echo"];
    private static readonly string[] VoiceKeys = ["wave", "start", "duration", "freq", "note", "sweep", "duty", "unison", "detune", "vibrato", "envelope", "filter", "drive", "gain", "pan", "density"];
    private static readonly string[] TrackKeys = ["voice", "notes", "repeat", "legato", "swing"];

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

    public static SoundRecipe Parse(string json, string file)
    {
        var errors = new List<ContentError>();
        var document = Content.Json.ContentJson.Parse(json, file);
        using (document)
        {
            var reader = new Reader(file, errors);
            var recipe = reader.Recipe(document.RootElement);
            if (errors.Count > 0 || recipe is null)
            {
                throw new ContentException(errors);
            }

            return recipe;
        }
    }

    /// <summary>Frequency in Hz of a note name such as "A4", "C#3", "Bb2".</summary>
    public static bool TryNote(string text, out float frequency)
    {
        frequency = 0f;
        if (text.Length < 2)
        {
            return false;
        }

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

        if (!int.TryParse(text.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) || octave is < 0 or > 8)
        {
            return false;
        }

        var midi = (octave + 1) * 12 + semitone;
        frequency = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }

    private sealed class Reader(string file, List<ContentError> errors)
    {
        public SoundRecipe? Recipe(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                Error("", "", "a recipe is an object with \"layers\" or \"tracks\"");
                return null;
            }

            CheckKeys(root, RootKeys, "");
            var rate = (int)Number(root, "sampleRate", "", 22050f);
            if (rate is not (22050 or 44100))
            {
                Error("", "sampleRate", "expected 22050 or 44100");
            }

            var channels = (int)Number(root, "channels", "", 1f);
            if (channels is not (1 or 2))
            {
                Error("", "channels", "expected 1 or 2");
            }

            var layers = new List<VoiceSettings>();
            if (root.TryGetProperty("layers", out var layersElement))
            {
                var i = 0;
                foreach (var l in Array(layersElement, "", "layers"))
                {
                    var v = Voice(l, $"layers[{i++}]", requireDuration: true);
                    if (v is not null)
                    {
                        layers.Add(v);
                    }
                }
            }

            var tracks = new List<TrackSettings>();
            if (root.TryGetProperty("tracks", out var tracksElement))
            {
                var i = 0;
                foreach (var t in Array(tracksElement, "", "tracks"))
                {
                    var track = Track(t, $"tracks[{i++}]");
                    if (track is not null)
                    {
                        tracks.Add(track);
                    }
                }
            }

            if (layers.Count == 0 && tracks.Count == 0)
            {
                Error("", "layers", "a recipe needs at least one layer or track");
            }

            EchoSettings? echo = null;
            if (root.TryGetProperty("echo", out var e))
            {
                if (e.ValueKind != JsonValueKind.Object)
                {
                    Error("", "echo", "expected { \"delay\", \"feedback\", \"mix\" }");
                }
                else
                {
                    CheckKeys(e, ["delay", "feedback", "mix"], "echo");
                    echo = new EchoSettings(Range(e, "delay", "echo", 0.2f, 0.01f, 2f), Range(e, "feedback", "echo", 0.3f, 0f, 0.95f), Range(e, "mix", "echo", 0.3f, 0f, 1f));
                }
            }

            var length = root.TryGetProperty("length", out _) ? Range(root, "length", "", 1f, 0.01f, 60f) : float.NaN;
            var seed = Number(root, "seed", "", 1f);
            return new SoundRecipe
            {
                SampleRate = rate,
                Channels = channels,
                Seed = (uint)Math.Max(1, (long)seed),
                Length = length,
                Gain = Range(root, "gain", "", 1f, 0f, 8f),
                Peak = Range(root, "peak", "", 0.9f, 0f, 1f),
                Loop = Bool(root, "loop", ""),
                Tempo = Range(root, "tempo", "", 120f, 20f, 300f),
                Layers = [.. layers],
                Tracks = [.. tracks],
                Echo = echo,
            };
        }

        private TrackSettings? Track(JsonElement element, string where)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                Error(where, "", "expected { \"voice\": {...}, \"notes\": \"C4:1 E4:1 r:2\" }");
                return null;
            }

            CheckKeys(element, TrackKeys, where);
            if (!element.TryGetProperty("voice", out var voiceElement))
            {
                Error(where, "voice", "a track needs the voice that plays its notes");
                return null;
            }

            var voice = Voice(voiceElement, where + ".voice", requireDuration: false);
            if (!element.TryGetProperty("notes", out var notesElement) || notesElement.ValueKind != JsonValueKind.String)
            {
                Error(where, "notes", "expected notes as text, such as \"A2:2 C3+E3:1 r:1\"");
                return null;
            }

            var notes = Notes(notesElement.GetString()!, where, voice?.Frequency ?? 440f);
            var repeat = (int)Range(element, "repeat", where, 1f, 1f, 256f);
            var legato = Range(element, "legato", where, 0.9f, 0.05f, 4f);
            var swing = Range(element, "swing", where, 0f, 0f, 0.5f);
            return voice is null || notes is null ? null : new TrackSettings(voice, notes, repeat, legato, swing);
        }

        /// <summary>Space-separated NOTE:BEATS; a chord joins notes with '+'; "r" rests; "x" plays the voice's own pitch.</summary>
        private NoteEvent[]? Notes(string text, string where, float ownFrequency)
        {
            var result = new List<NoteEvent>();
            foreach (var token in text.Split((char[])[' ', '\n', '\t', ','], StringSplitOptions.RemoveEmptyEntries))
            {
                var colon = token.IndexOf(':');
                var name = colon < 0 ? token : token[..colon];
                var beats = 1f;
                if (colon >= 0 && (!float.TryParse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || !(beats > 0f)))
                {
                    Error(where, "notes", $"'{token}': the beats after ':' must be a number above 0");
                    return null;
                }

                if (name is "r" or "-")
                {
                    result.Add(new NoteEvent([], beats));
                    continue;
                }

                var parts = name.Split('+');
                var freqs = new float[parts.Length];
                for (var i = 0; i < parts.Length; i++)
                {
                    if (parts[i] == "x")
                    {
                        freqs[i] = ownFrequency;
                    }
                    else if (!TryNote(parts[i], out freqs[i]))
                    {
                        Error(where, "notes", $"'{parts[i]}' is not a note; write C4, F#3, Bb2, x (the voice's pitch) or r (a rest)");
                        return null;
                    }
                }

                result.Add(new NoteEvent(freqs, beats));
            }

            if (result.Count == 0)
            {
                Error(where, "notes", "a track needs at least one note");
                return null;
            }

            return [.. result];
        }

        private VoiceSettings? Voice(JsonElement element, string where, bool requireDuration)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                Error(where, "", "expected a voice object with \"wave\"");
                return null;
            }

            CheckKeys(element, VoiceKeys, where);
            var wave = Wave.Sine;
            if (element.TryGetProperty("wave", out var w))
            {
                if (w.ValueKind != JsonValueKind.String || !Enum.TryParse(w.GetString(), ignoreCase: true, out wave) || int.TryParse(w.GetString(), out _))
                {
                    Error(where, "wave", "expected sine, square, saw, triangle, noise or crackle");
                }
            }

            var frequency = Range(element, "freq", where, 440f, 10f, 20000f);
            if (element.TryGetProperty("note", out var noteElement))
            {
                if (noteElement.ValueKind != JsonValueKind.String || !TryNote(noteElement.GetString()!, out frequency))
                {
                    Error(where, "note", "expected a note name such as A4, C#3 or Bb2");
                }
            }

            float sweepTo = float.NaN, sweepRatio = float.NaN, sweepTime = float.NaN;
            var linear = false;
            if (element.TryGetProperty("sweep", out var sweep))
            {
                if (sweep.ValueKind != JsonValueKind.Object)
                {
                    Error(where, "sweep", "expected { \"to\": Hz } or { \"ratio\": r }, with optional \"time\" and \"curve\"");
                }
                else
                {
                    CheckKeys(sweep, ["to", "ratio", "time", "curve"], where + ".sweep");
                    if (sweep.TryGetProperty("to", out _))
                    {
                        sweepTo = Range(sweep, "to", where + ".sweep", 440f, 10f, 20000f);
                    }
                    else if (sweep.TryGetProperty("ratio", out _))
                    {
                        sweepRatio = Range(sweep, "ratio", where + ".sweep", 1f, 0.01f, 100f);
                    }
                    else
                    {
                        Error(where, "sweep", "a sweep needs \"to\" (Hz) or \"ratio\"");
                    }

                    if (sweep.TryGetProperty("time", out _))
                    {
                        sweepTime = Range(sweep, "time", where + ".sweep", 0.1f, 0.001f, 60f);
                    }

                    if (sweep.TryGetProperty("curve", out var curve))
                    {
                        var c = curve.ValueKind == JsonValueKind.String ? curve.GetString() : null;
                        linear = c == "linear";
                        if (c is not ("linear" or "exp"))
                        {
                            Error(where, "sweep.curve", "expected \"exp\" or \"linear\"");
                        }
                    }
                }
            }

            float vibratoRate = 0f, vibratoDepth = 0f;
            if (element.TryGetProperty("vibrato", out var vib))
            {
                if (vib.ValueKind != JsonValueKind.Object)
                {
                    Error(where, "vibrato", "expected { \"rate\": Hz, \"depth\": semitones }");
                }
                else
                {
                    CheckKeys(vib, ["rate", "depth"], where + ".vibrato");
                    vibratoRate = Range(vib, "rate", where + ".vibrato", 5f, 0f, 40f);
                    vibratoDepth = Range(vib, "depth", where + ".vibrato", 0.2f, 0f, 12f);
                }
            }

            var envelope = Envelope.Default;
            if (element.TryGetProperty("envelope", out var env))
            {
                if (env.ValueKind != JsonValueKind.Object)
                {
                    Error(where, "envelope", "expected { \"attack\", \"decay\", \"sustain\", \"release\" }");
                }
                else
                {
                    var at = where + ".envelope";
                    CheckKeys(env, ["attack", "decay", "sustain", "release"], at);
                    envelope = new Envelope(Range(env, "attack", at, 0.005f, 0f, 30f), Range(env, "decay", at, 0f, 0f, 30f), Range(env, "sustain", at, 1f, 0f, 1f), Range(env, "release", at, 0.05f, 0f, 30f));
                }
            }

            FilterSettings? filter = null;
            if (element.TryGetProperty("filter", out var fe))
            {
                if (fe.ValueKind != JsonValueKind.Object)
                {
                    Error(where, "filter", "expected { \"type\": \"lowpass\", \"cutoff\": Hz, \"to\": Hz, \"q\": 0.7 }");
                }
                else
                {
                    var at = where + ".filter";
                    CheckKeys(fe, ["type", "cutoff", "to", "q"], at);
                    var type = FilterType.Lowpass;
                    if (fe.TryGetProperty("type", out var te) && (te.ValueKind != JsonValueKind.String || !Enum.TryParse(te.GetString(), ignoreCase: true, out type) || int.TryParse(te.GetString(), out _)))
                    {
                        Error(at, "type", "expected lowpass, highpass or bandpass");
                    }

                    var cutoff = Range(fe, "cutoff", at, 1000f, 20f, 20000f);
                    filter = new FilterSettings(type, cutoff, fe.TryGetProperty("to", out _) ? Range(fe, "to", at, cutoff, 20f, 20000f) : cutoff, Range(fe, "q", at, 0.707f, 0.1f, 20f));
                }
            }

            if (requireDuration && !element.TryGetProperty("duration", out _))
            {
                Error(where, "duration", "a layer needs its duration in seconds");
            }

            return new VoiceSettings
            {
                Wave = wave,
                Start = Range(element, "start", where, 0f, 0f, 60f),
                Duration = Range(element, "duration", where, 0.2f, 0.001f, 60f),
                Frequency = frequency,
                SweepTo = sweepTo,
                SweepRatio = sweepRatio,
                SweepTime = sweepTime,
                SweepLinear = linear,
                Duty = Range(element, "duty", where, 0.5f, 0.05f, 0.95f),
                Unison = (int)Range(element, "unison", where, 1f, 1f, 8f),
                DetuneCents = Range(element, "detune", where, 0f, 0f, 100f),
                VibratoRate = vibratoRate,
                VibratoDepth = vibratoDepth,
                Envelope = envelope,
                Filter = filter,
                Drive = Range(element, "drive", where, 0f, 0f, 20f),
                Gain = Range(element, "gain", where, 1f, 0f, 4f),
                Pan = Range(element, "pan", where, 0f, -1f, 1f),
                Density = Range(element, "density", where, 30f, 0.1f, 2000f),
            };
        }

        private JsonElement.ArrayEnumerator Array(JsonElement element, string where, string field)
        {
            if (element.ValueKind == JsonValueKind.Array)
            {
                return element.EnumerateArray();
            }

            Error(where, field, "expected a list");
            return default;
        }

        private float Number(JsonElement element, string key, string where, float fallback)
        {
            if (!element.TryGetProperty(key, out var v))
            {
                return fallback;
            }

            if (v.ValueKind != JsonValueKind.Number)
            {
                Error(where, key, "expected a number");
                return fallback;
            }

            return v.GetSingle();
        }

        private float Range(JsonElement element, string key, string where, float fallback, float min, float max)
        {
            var value = Number(element, key, where, fallback);
            if (element.TryGetProperty(key, out _) && !(value >= min && value <= max))
            {
                Error(where, key, $"expected a value from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
                return fallback;
            }

            return value;
        }

        private bool Bool(JsonElement element, string key, string where)
        {
            if (!element.TryGetProperty(key, out var v))
            {
                return false;
            }

            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                Error(where, key, "expected true or false");
                return false;
            }

            return v.GetBoolean();
        }

        private void CheckKeys(JsonElement element, string[] allowed, string where)
        {
            foreach (var p in element.EnumerateObject())
            {
                if (System.Array.IndexOf(allowed, p.Name) < 0 && !p.Name.StartsWith("//", StringComparison.Ordinal) && p.Name != "$comment")
                {
                    Error(where, p.Name, $"unknown key; expected one of: {string.Join(", ", allowed)}");
                }
            }
        }

        private void Error(string where, string field, string message) => errors.Add(new ContentError(file, where, field, message));
    }
}
