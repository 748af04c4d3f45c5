/*
 * Checks what audio sources tell the output: which voices start, change, pause and stop, and with
 * what volume and pan. The constructor puts a recording backend in place of the audio system's
 * own, so nothing needs a sound device. Each test builds sources through the Source helper, acts
 * on them, steps the host and then reads the recorded calls. Assertions on the last record rely on
 * a step after each single change.
 */
using System.Numerics;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Hosting;

namespace Duskwend.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();
    private readonly RecordingAudioBackend output = new();
    private readonly AudioClip beep = new("Beep", new short[22050 / 2], 1, 22050); // half a second

    public AudioSourceTests() => host.World.GetSystem<AudioSystem>().Backend = output;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a source that stays silent until the test plays it. The configure callback runs after
    /// playOnAwake is cleared and before Build, so a test's settings are in place when the object
    /// is built.
    /// </summary>
    private AudioSource Source(Vector3 at = default, Action<AudioSource>? configure = null)
    {
        ObjectBuilder.Create(host.World, "Speaker").At(at).With<AudioSource>(out var source, s =>
        {
            s.playOnAwake = false;
            configure?.Invoke(s);
        }).Build();
        return source;
    }

    [Fact]
    public void A_played_clip_is_told_to_the_output_once_and_stops_at_its_end()
    {
        var source = Source(configure: s => s.clip = beep);

        source.Play();
        Assert.True(source.IsPlaying);
        host.Step();

        var played = Assert.Single(output.Played);
        Assert.Equal(("Beep", 1f, false), (played.Clip.Name, played.Volume, played.Loop));
        Assert.Same(source, played.Source);

        // 0.6 s outlasts the half-second clip. The Stop is matched by voice id, so it must belong
        // to the voice that was started.
        host.StepSeconds(0.6f);
        Assert.False(source.IsPlaying);
        Assert.Contains(output.Records, r => r.Call == AudioCall.Stop && r.Voice.Id == played.Id);
    }

    [Fact]
    public void A_looping_clip_goes_on_until_stopped()
    {
        var source = Source(configure: s => (s.clip, s.loop) = (beep, true));
        source.Play();

        host.StepSeconds(2f);
        Assert.True(source.IsPlaying);
        // Four passes fit in 2 s, yet the position stays within one clip length because it wraps
        // with the loop.
        Assert.InRange(source.PlayPosition, 0f, 0.5f);

        source.Stop();
        Assert.False(source.IsPlaying);
        host.Step();
        Assert.Empty(output.Playing);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(0.8f, 0f, 0f)]
    public void A_one_shot_plays_at_the_source_volume_times_its_scale(float volume, float scale, float expected)
    {
        var source = Source(configure: s => s.volume = volume);

        source.PlayOneShot(beep, scale);
        // A second call must add a voice and not replace the first, so two are expected. A scale
        // of 0 still counts as playing, only at volume 0.
        source.PlayOneShot(beep, scale);
        host.Step();

        Assert.Equal(2, output.Played.Count);
        Assert.All(output.Played, v => Assert.Equal(expected, v.Volume, 4));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Mute_pause_and_deactivation_reach_the_output()
    {
        var source = Source(configure: s => (s.clip, s.loop) = (beep, true));
        source.Play();
        host.Step();

        source.mute = true;
        host.Step();
        Assert.Equal(0f, output.Records[^1].Voice.Volume);

        source.Pause();
        host.Step();
        Assert.Equal(AudioCall.Pause, output.Records[^1].Call);
        Assert.False(source.IsPlaying);
        // The position is kept and compared exactly after 0.2 s more, so a paused voice may not
        // advance at all.
        var held = source.PlayPosition;
        host.StepSeconds(0.2f);
        Assert.Equal(held, source.PlayPosition);

        source.Object.SetActive(false);
        host.Step();
        Assert.Equal(AudioCall.Stop, output.Records[^1].Call);
        Assert.Empty(output.Playing);
    }

    [Fact]
    public void Sounds_keep_playing_while_the_game_is_paused()
    {
        var source = Source(configure: s => s.clip = beep);
        source.Play();
        host.World.Time.TimeScale = 0f;

        // Game time stands still here, so the clip can reach its end only if voices run on
        // unscaled time.
        host.StepSeconds(0.6f);

        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// With a minimum of 1 and a maximum of 15, the logarithmic gain at 5 is 1 / 5 = 0.2 and the
    /// linear gain at 8 is (15 - 8) / (15 - 1) = 0.5. Nearer than the minimum the gain stays 1. At
    /// the maximum it is 0 in the logarithmic mode too, though 1 / 15 is not.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 5f, 0.2f)]
    [InlineData(AudioRolloff.Logarithmic, 15f, 0f)]
    [InlineData(AudioRolloff.Linear, 8f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 20f, 0f)]
    public void Rolloff_falls_from_the_minimum_to_the_maximum_distance(AudioRolloff mode, float distance, float gain) =>
        Assert.Equal(gain, AudioSystem.Rolloff(mode, distance, 1f, 15f), 4);

    [Fact]
    public void A_spatial_source_is_attenuated_and_panned_from_the_listener()
    {
        ObjectBuilder.Create(host.World, "Ears").With<AudioListener>().Build();
        var right = Source(new Vector3(5, 0, 0), s => (s.spatialBlend, s.maxDistance, s.volume) = (1f, 15f, 0.5f));
        var left = Source(new Vector3(-2, 0, 0), s => (s.spatialBlend, s.maxDistance) = (1f, 15f));
        var far = Source(new Vector3(0, 0, 40), s => (s.spatialBlend, s.maxDistance) = (1f, 15f));
        var flat = Source(new Vector3(-40, 0, 0), s => s.spatialBlend = 0f);

        foreach (var s in (AudioSource[])[right, left, far, flat])
        {
            s.PlayOneShot(beep);
        }

        host.Step();

        var byName = output.Played.ToDictionary(v => v.Source!);
        // At distance 5 the gain of 0.2 times the volume of 0.5 gives 0.1, panned fully right. The
        // left source at distance 2 gets 0.5, and the one at 40 lies past its maximum of 15. The
        // flat source is just as far away, but a spatial blend of 0 ignores distance and
        // direction.
        Assert.Equal((0.1f, 1f), (byName[right].Volume, byName[right].Pan), new Near());
        Assert.Equal((0.5f, -1f), (byName[left].Volume, byName[left].Pan), new Near());
        Assert.Equal(0f, byName[far].Volume);
        Assert.Equal((1f, 0f), (byName[flat].Volume, byName[flat].Pan), new Near());
    }

    [Fact]
    public void A_moving_listener_updates_the_mix_of_a_playing_voice()
    {
        var ears = ObjectBuilder.Create(host.World, "Ears").With<AudioListener>().Build();
        var source = Source(new Vector3(0, 0, 2), s => (s.clip, s.loop, s.spatialBlend) = (beep, true, 1f));
        source.Play();
        host.Step();

        // The distance grows from 2 to 4, so the volume falls to 1 / 4. The voice must get an
        // update, not a new start.
        ears.Transform.Position = new Vector3(0, 0, -2);
        host.Step();

        var update = output.Records[^1];
        Assert.Equal(AudioCall.Update, update.Call);
        Assert.Equal(0.25f, update.Voice.Volume, 3);
    }

    /// <summary>
    /// Compares volume and pan pairs with a tolerance of 0.001 each. The constant hash keeps the
    /// rule that equal items share a hash, which rounding the values couldn't guarantee.
    /// </summary>
    private sealed class Near : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;

        public int GetHashCode((float, float) obj) => 0;
    }
}
