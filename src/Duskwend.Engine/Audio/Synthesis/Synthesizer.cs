/*
 * Turns a sound recipe into interleaved samples by mixing in floating point and rounding once at
 * the end. Schedule flattens layers and track notes into a list of timed instances, Render sizes
 * the buffers from it, and RenderInstance adds each instance into them. Echo, offset removal, gain
 * and peak scaling then run over the finished mix in that order, so the peak is measured on what
 * will really be heard. No state outlives a call: buffers, filters and random generators belong to
 * one render, and an instance's place in the list feeds its random seed.
 */
namespace Duskwend.Engine.Audio.Synthesis;

/// <summary>
/// Renders a <see cref="SoundRecipe"/> to 16-bit PCM. Everything is computed from the recipe and its
/// seed, so the same recipe always gives the same samples; the content library caches the result.
/// </summary>
internal static class Synthesizer
{
    /// <summary>How long a one-off sound may ring on past its last layer (its release and echo).</summary>
    private const float MaxTail = 3f;

    public static AudioClip Render(SoundRecipe recipe, string name)
    {
        var rate = recipe.SampleRate;
        var instances = Schedule(recipe, out var sequenceLength);
        var length = recipe.Length;
        if (float.IsNaN(length))
        {
            // A loop takes exactly the length of its sequence, leaving no room for releases or
            // echo; those wrap round to the start instead, which keeps the beat steady across the
            // seam.
            if (recipe.Loop && sequenceLength > 0f)
            {
                length = sequenceLength;
            }
            else
            {
                length = sequenceLength;
                foreach (var i in instances)
                {
                    length = MathF.Max(length, i.Start + i.Duration + i.Voice.Envelope.Release);
                }

                if (recipe.Echo is { } echo && echo.Mix > 0f)
                {
                    // Until the repeats fall below -40 dB.
                    var repeats = echo.Feedback > 0.01f ? MathF.Log(0.01f) / MathF.Log(echo.Feedback) : 1f;
                    length += MathF.Min(MaxTail, echo.Delay * (1f + repeats));
                }
            }
        }

        // Rounding up keeps the last partial frame, and the minimum of one keeps an empty recipe
        // from giving empty buffers.
        var frames = Math.Max(1, (int)MathF.Ceiling(length * rate));
        var left = new float[frames];
        var right = recipe.Channels == 2 ? new float[frames] : null;
        for (var n = 0; n < instances.Count; n++)
        {
            RenderInstance(instances[n], recipe, n, left, right, rate);
        }

        if (recipe.Echo is { } e && e.Mix > 0f)
        {
            Echo(left, e, rate, recipe.Loop);
            if (right is not null)
            {
                Echo(right, e with { Delay = e.Delay * 1.07f }, rate, recipe.Loop); // a slightly later right side widens the image
            }
        }

        RemoveOffset(left, rate, recipe.Loop);
        if (right is not null)
        {
            RemoveOffset(right, rate, recipe.Loop);
        }

        // One peak is shared by both sides, so scaling keeps the stereo balance.
        var peak = 0f;
        for (var i = 0; i < frames; i++)
        {
            left[i] *= recipe.Gain;
            peak = MathF.Max(peak, MathF.Abs(left[i]));
            if (right is not null)
            {
                right[i] *= recipe.Gain;
                peak = MathF.Max(peak, MathF.Abs(right[i]));
            }
        }

        // With a Peak set, the loudest sample lands on it: a measured 0.5 and a Peak of 0.9 scale
        // by 1.8. Near silence is left alone, which avoids dividing by almost zero.
        var scale = recipe.Peak > 0f && peak > 1e-6f ? recipe.Peak / peak : 1f;
        var samples = new short[frames * recipe.Channels];
        for (var i = 0; i < frames; i++)
        {
            if (right is null)
            {
                samples[i] = ToPcm(left[i] * scale);
            }
            else
            {
                samples[2 * i] = ToPcm(left[i] * scale);
                samples[2 * i + 1] = ToPcm(right[i] * scale);
            }
        }

        return new AudioClip(name, samples, recipe.Channels, rate);
    }

    /// <summary>
    /// Takes out the constant offset that uneven square waves and filtered noise leave, which would
    /// otherwise eat headroom and click when the sound starts. A loop warms the filter on its own end.
    /// </summary>
    private static void RemoveOffset(float[] buffer, int rate, bool loop)
    {
        // One-pole high-pass with its corner near 20 Hz; at 44100 Hz r is about 0.997. A value
        // closer to 1 removes the offset more slowly but spares more bass.
        var r = 1f - 2f * MathF.PI * 20f / rate;
        float x1 = 0f, y1 = 0f;
        if (loop)
        {
            // This pass only builds up x1 and y1 and must not write to the buffer, or the loop
            // would be filtered twice.
            for (var i = 0; i < buffer.Length; i++)
            {
                var y = buffer[i] - x1 + r * y1;
                x1 = buffer[i];
                y1 = y;
            }
        }

        for (var i = 0; i < buffer.Length; i++)
        {
            var y = buffer[i] - x1 + r * y1;
            x1 = buffer[i];
            y1 = y;
            buffer[i] = y;
        }
    }

    /// <summary>
    /// Clamping comes before the cast so that peaks flatten instead of wrapping to the opposite
    /// sign. Both extremes map to 32767 in size.
    /// </summary>
    private static short ToPcm(float x) => (short)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f);

    /// <summary>
    /// Lists layers first, then notes track by track. Changing that order changes each instance's
    /// index and so its noise. The sequence length counts tracks only and is 0 without them.
    /// </summary>
    private static List<Instance> Schedule(SoundRecipe recipe, out float sequenceLength)
    {
        var list = new List<Instance>();
        foreach (var layer in recipe.Layers)
        {
            list.Add(new Instance(layer, layer.Start, layer.Duration, layer.Frequency));
        }

        sequenceLength = 0f;
        var beat = 60f / recipe.Tempo;
        foreach (var track in recipe.Tracks)
        {
            var t = 0f;
            var beatPosition = 0f;
            for (var r = 0; r < track.Repeat; r++)
            {
                foreach (var note in track.Notes)
                {
                    // Swing pushes notes that fall on the off half of a beat a little later.
                    var offBeat = MathF.Abs(beatPosition - MathF.Floor(beatPosition) - 0.5f) < 1e-3f;
                    // Swing delays this note's start but not t, so later notes stay on the grid.
                    // At tempo 120 a beat is 0.5 s, and a swing of 0.2 delays an off-beat note by
                    // 0.05 s.
                    var start = t + (offBeat ? track.Swing * beat * 0.5f : 0f);
                    foreach (var f in note.Frequencies)
                    {
                        // A chord becomes one instance per frequency, and a note without
                        // frequencies is a rest. Legato changes how long the note sounds, not when
                        // the next one starts.
                        list.Add(new Instance(track.Voice, track.Voice.Start + start, note.Beats * beat * track.Legato, f));
                    }

                    t += note.Beats * beat;
                    beatPosition += note.Beats;
                }
            }

            sequenceLength = MathF.Max(sequenceLength, t);
        }

        return list;
    }

    private static void RenderInstance(Instance instance, SoundRecipe recipe, int index, float[] left, float[]? right, int rate)
    {
        var v = instance.Voice;
        var env = v.Envelope;
        var total = instance.Duration + env.Release;
        var count = (int)(total * rate);
        var startIndex = (int)MathF.Round(instance.Start * rate);
        var frames = left.Length;
        // The index makes two instances of the same voice differ in noise and phase, while the
        // same recipe still repeats exactly.
        var random = new Random32(recipe.Seed * 2654435761u + (uint)index * 40503u + 1u);
        var unison = Math.Max(1, v.Unison);
        Span<double> phases = stackalloc double[unison];
        Span<float> detune = stackalloc float[unison];
        for (var u = 0; u < unison; u++)
        {
            phases[u] = unison > 1 ? random.NextFloat() : 0.0;
            // Spreads the copies evenly from -1 to 1. Three copies at 10 cents get factors of
            // about 0.994, 1 and 1.006.
            var spread = unison > 1 ? (u / (float)(unison - 1) - 0.5f) * 2f : 0f;
            detune[u] = MathF.Pow(2f, spread * v.DetuneCents / 1200f);
        }

        var f0 = instance.Frequency;
        // NaN means unset. An absolute target wins over a ratio, and with neither the pitch stays
        // at f0.
        var f1 = !float.IsNaN(v.SweepTo) ? v.SweepTo : !float.IsNaN(v.SweepRatio) ? f0 * v.SweepRatio : f0;
        var sweepTime = float.IsNaN(v.SweepTime) ? instance.Duration : v.SweepTime;
        var filter = v.Filter is { } settings ? new Biquad(settings) : null;
        // The release fades from the level reached at the note's end, not from the sustain level.
        // A 0.1 s note with a 0.4 s attack only gets to 0.25, and starting higher would click.
        var releaseLevel = EnvelopeLevel(env, instance.Duration, instance.Duration);
        // Chosen so that an input of 1 still comes out as 1 after the tanh, however strong the
        // drive.
        var driveNorm = v.Drive > 0f ? 1f / MathF.Tanh(1f + v.Drive) : 1f;
        // Equal-power panning: the centre gives both sides about 0.707, and -1 gives the left side
        // everything. Mono ignores the pan.
        var (gainL, gainR) = right is null ? (1f, 0f) : (MathF.Cos((v.Pan + 1f) * MathF.PI / 4f), MathF.Sin((v.Pan + 1f) * MathF.PI / 4f));
        var crackleLeft = 0;
        var crackleLength = 1;
        var crackleAmp = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)rate;
            var p = sweepTime > 0f ? MathF.Min(t / sweepTime, 1f) : 1f;
            // The default sweep covers equal musical intervals in equal times: halfway from 440 to
            // 110 Hz it is at 220, where the linear one is at 275.
            var f = f1 == f0 ? f0 : v.SweepLinear ? f0 + (f1 - f0) * p : f0 * MathF.Pow(f1 / f0, p);
            if (v.VibratoDepth > 0f)
            {
                // The depth is in semitones, 12 to the octave.
                f *= MathF.Pow(2f, v.VibratoDepth * MathF.Sin(2f * MathF.PI * v.VibratoRate * t) / 12f);
            }

            float s = 0f;
            switch (v.Wave)
            {
                case Wave.Noise:
                    s = random.NextFloat() * 2f - 1f;
                    break;
                case Wave.Crackle:
                    // Starts about Density crackles per second while idle. A new one waits until
                    // the last has finished, and no random number is drawn for the test meanwhile.
                    if (crackleLeft <= 0 && random.NextFloat() < v.Density / rate)
                    {
                        // Lasts about 0.8 to 4.8 ms, or 36 to 212 samples at 44100 Hz.
                        crackleLength = crackleLeft = 1 + (int)(rate * (0.0008f + 0.004f * random.NextFloat()));
                        crackleAmp = 0.25f + 0.75f * random.NextFloat();
                    }

                    if (crackleLeft > 0)
                    {
                        var k = crackleLeft / (float)crackleLength;
                        s = (random.NextFloat() * 2f - 1f) * crackleAmp * k * k;
                        crackleLeft--;
                    }

                    break;
                default:
                    for (var u = 0; u < unison; u++)
                    {
                        var dt = f * detune[u] / rate;
                        s += Oscillate(v.Wave, (float)phases[u], dt, v.Duty);
                        // Phase is accumulated rather than computed from t, so sweeps and vibrato
                        // bend the pitch without jumps. The wrap keeps it in the 0 to 1 range that
                        // Oscillate expects.
                        phases[u] += dt;
                        phases[u] -= Math.Floor(phases[u]);
                    }

                    // Detuned copies add up roughly by power, so four of them are divided by 2,
                    // not 4.
                    s /= MathF.Sqrt(unison);
                    break;
            }

            if (filter is not null)
            {
                // Retuning every 16 samples saves work. It must include sample 0, because the
                // coefficients are zero until the first Tune.
                if ((i & 15) == 0)
                {
                    filter.Tune(instance.Duration > 0f ? MathF.Min(t / instance.Duration, 1f) : 1f, rate);
                }

                s = filter.Process(s);
            }

            if (v.Drive > 0f)
            {
                s = MathF.Tanh(s * (1f + v.Drive)) * driveNorm;
            }

            // The exponential alone would stop at about 1% of the release level; the straight ramp
            // multiplied in brings it to zero at the end. Halfway through, about 5% is left.
            var level = t < instance.Duration
                ? EnvelopeLevel(env, t, instance.Duration)
                : env.Release > 0f ? releaseLevel * MathF.Exp(-4.6f * (t - instance.Duration) / env.Release) * (1f - (t - instance.Duration) / env.Release) : 0f;
            s *= level * v.Gain;

            var at = startIndex + i;
            if (at >= frames)
            {
                if (!recipe.Loop)
                {
                    break;
                }

                at %= frames; // a loop's tail rings on into its own start
            }

            if (right is null)
            {
                left[at] += s;
            }
            else
            {
                left[at] += s * gainL;
                right[at] += s * gainR;
            }
        }
    }

    /// <summary>Attack rises straight; decay falls exponentially to the sustain level, held until the note ends.</summary>
    private static float EnvelopeLevel(Envelope env, float t, float duration)
    {
        // An attack of 0 never enters here, so there is no division by zero.
        if (t < env.Attack)
        {
            return t / env.Attack;
        }

        var d = t - env.Attack;
        if (env.Decay <= 0f)
        {
            return env.Sustain;
        }

        // After the decay time about 1% of the drop remains: a sustain of 0.5 has reached 0.505.
        return env.Sustain + (1f - env.Sustain) * MathF.Exp(-4.6f * d / env.Decay);
    }

    /// <summary>
    /// Expects a phase from 0 up to 1. Only saw and square jump and need Blep; the square's second
    /// call shifts the phase so that its fall at duty counts as 0.
    /// </summary>
    private static float Oscillate(Wave wave, float phase, float dt, float duty) => wave switch
    {
        Wave.Sine => MathF.Sin(2f * MathF.PI * phase),
        Wave.Saw => 2f * phase - 1f - Blep(phase, dt),
        Wave.Square => (phase < duty ? 1f : -1f) + Blep(phase, dt) - Blep((phase + 1f - duty) % 1f, dt),
        Wave.Triangle => 4f * MathF.Abs(phase - 0.5f) - 1f,
        _ => 0f,
    };

    /// <summary>Rounds off the jump of a saw or square so high notes do not alias into a buzz.</summary>
    private static float Blep(float t, float dt)
    {
        if (dt <= 0f)
        {
            return 0f;
        }

        // Just after the jump the correction goes from -1 back to 0 within one sample step; the
        // branch below mirrors it just before. A saw's ends at 1 and -1 both become 0 there.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }

        return 0f;
    }

    private static void Echo(float[] buffer, EchoSettings echo, int rate, bool loop)
    {
        // At least one sample, so that wet[j] is an earlier entry unless it wraps round a loop.
        var delay = Math.Max(1, (int)(echo.Delay * rate));
        var n = buffer.Length;
        var wet = new float[n];
        // A loop is processed twice round so the repeats of its end land on its start.
        var passes = loop ? 2 : 1;
        for (var pass = 0; pass < passes; pass++)
        {
            for (var i = 0; i < n; i++)
            {
                var j = i - delay;
                if (j < 0)
                {
                    if (!loop)
                    {
                        continue;
                    }

                    j += n;
                    if (j < 0)
                    {
                        continue;
                    }
                }

                // The dry sound goes in at full level and each further repeat is scaled by
                // Feedback. Mixing waits for the loop below, since changing buffer here would feed
                // the echo into itself.
                wet[i] = buffer[j] + echo.Feedback * wet[j];
            }
        }

        for (var i = 0; i < n; i++)
        {
            buffer[i] += echo.Mix * wet[i];
        }
    }

    /// <summary>
    /// Start and Duration are in seconds, and Duration leaves out the release.
    /// </summary>
    private sealed record Instance(VoiceSettings Voice, float Start, float Duration, float Frequency);

    /// <summary>A resonant filter (the common second-order design), its cutoff gliding from start to end.</summary>
    private sealed class Biquad(FilterSettings filter)
    {
        /// <summary>
        /// The last two inputs and outputs survive a Tune, so the cutoff can glide without
        /// restarting the filter. Each instance needs its own filter.
        /// </summary>
        private float b0, b1, b2, a1, a2, x1, x2, y1, y2;

        public void Tune(float progress, int rate)
        {
            // Glides by equal ratios: from 200 to 3200 Hz it is at 800 halfway.
            var cutoff = filter.Cutoff * MathF.Pow(filter.CutoffTo / filter.Cutoff, progress);
            // Stays below half the sample rate, where this design breaks down.
            cutoff = MathF.Min(cutoff, rate * 0.45f);
            var w = 2f * MathF.PI * cutoff / rate;
            var cos = MathF.Cos(w);
            var alpha = MathF.Sin(w) / (2f * filter.Q);
            float nb0, nb1, nb2;
            switch (filter.Type)
            {
                case FilterType.Highpass:
                    nb0 = (1f + cos) / 2f;
                    nb1 = -(1f + cos);
                    nb2 = nb0;
                    break;
                case FilterType.Bandpass:
                    nb0 = alpha;
                    nb1 = 0f;
                    nb2 = -alpha;
                    break;
                default:
                    nb0 = (1f - cos) / 2f;
                    nb1 = 1f - cos;
                    nb2 = nb0;
                    break;
            }

            var a0 = 1f + alpha;
            b0 = nb0 / a0;
            b1 = nb1 / a0;
            b2 = nb2 / a0;
            a1 = -2f * cos / a0;
            a2 = (1f - alpha) / a0;
        }

        public float Process(float x)
        {
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }

    /// <summary>A small seeded generator (xorshift), so noise is the same every time.</summary>
    private struct Random32(uint seed)
    {
        /// <summary>
        /// Xorshift can never leave a state of 0, so a zero seed is replaced. Copying this struct
        /// would make both copies repeat the same numbers.
        /// </summary>
        private uint state = seed == 0 ? 0x9E3779B9u : seed;

        public float NextFloat()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // The top 24 bits fit a float exactly, so the result can be 0 but never 1.
            return (state >> 8) / 16777216f;
        }
    }
}
