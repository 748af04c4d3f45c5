/*
 * Exercises AudioManager, which is created on first use and keeps its sources on one object.
 * Effects are judged by the voices the recording backend receives after a step, music by the
 * volume and state of the two music sources. A first PlayMusic lands on musicSource2 and a
 * cross-fade then moves to musicSource, which decides the source each test reads.
 */
using Duskwend.Engine.Audio;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Audio;

namespace Duskwend.Game.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create();
    private readonly RecordingAudioBackend audio = new();
    private readonly AudioClip clip;

    public AudioManagerTests()
    {
        host.World.GetSystem<AudioSystem>().Backend = audio;
        clip = host.World.Content.LoadAsset<AudioClip>("Sounds/DefaultButton");
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_first_use_creates_one_manager_with_three_sources()
    {
        var first = AudioManager.Instance;
        var second = AudioManager.Instance;

        Assert.Same(first, second);
        Assert.Equal(AudioManager.SpawnedObjectName, first.Name);
        var sources = new List<AudioSource>();
        first.Object.GetComponents(sources);
        Assert.Equal(3, sources.Count);
    }

    [Fact]
    public void The_effects_volume_scales_shared_and_own_sources()
    {
        var manager = AudioManager.Instance;
        manager.SetSFXVolume(0.5f);
        var own = host.World.CreateObject("Torch").AddComponent<AudioSource>();
        own.volume = 0.8f;

        manager.PlaySFX(clip);
        manager.PlaySFX(clip, own);
        host.Step();

        // Sorting makes the check independent of the order in which the voices start. The source
        // of its own gives 0.8 x 0.5 = 0.4 and comes second.
        var volumes = audio.Played.Select(v => v.Volume).OrderBy(v => v).ToArray();
        Assert.Equal(0.25f, volumes[0], 3);
        Assert.Equal(0.4f, volumes[1], 3);
    }

    [Fact]
    public void Mute_silences_effects_on_own_sources_too()
    {
        var manager = AudioManager.Instance;
        var own = host.World.CreateObject("Torch").AddComponent<AudioSource>();
        manager.Mute();
        manager.PlaySFX(clip, own);
        host.Step();
        // Holds for a voice played at zero volume as well as for no voice at all.
        Assert.All(audio.Played, v => Assert.Equal(0f, v.Volume));
    }

    /// <summary>
    /// The zero row covers a cross-fade with no duration, where dividing elapsed time by the length
    /// could give NaN. The last assertion watches for that.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_cross_fade_switches_the_active_source_and_stops_the_old_one(float seconds)
    {
        var manager = AudioManager.Instance;
        manager.PlayMusic(clip);
        var old = manager.musicSource2!;

        manager.PlayMusicWithCrossFade(clip, seconds);
        host.StepSeconds(seconds + 0.1f);

        Assert.True(manager.firstMusicSourceIsPlaying);
        Assert.False(old.IsPlaying);
        Assert.True(manager.musicSource!.IsPlaying);
        Assert.False(float.IsNaN(manager.musicSource.volume));
    }

    [Fact]
    public void The_players_music_level_holds_through_new_tracks_and_fades()
    {
        var manager = AudioManager.Instance;
        manager.SetMusicVolume(0.3f);

        // Step: a new track, a fade and a cross-fade each end at the player's level, not at full volume.
        manager.PlayMusic(clip);
        Assert.Equal(0.3f, manager.musicSource2!.volume, 3);
        manager.PlayMusicWithFade(clip, 0.5f);
        // The fade stays on musicSource2 and is given more than twice its 0.5 s, while the
        // cross-fade below needs only a little over its length.
        host.StepSeconds(1.2f);
        Assert.Equal(0.3f, manager.musicSource2.volume, 3);
        manager.PlayMusicWithCrossFade(clip, 0.5f);
        host.StepSeconds(0.7f);
        Assert.Equal(0.3f, manager.musicSource!.volume, 3);
    }

    [Fact]
    public void A_stored_level_applies_in_a_scene_without_a_settings_page()
    {
        using var other = GameHost.Create();
        // Both levels are stored before the manager is first used in this world, and
        // SetMusicVolume is never called, so 0.25 can only come from the preferences. The
        // differing effects level shows that the two keys are not mixed up.
        other.World.Preferences.SetFloat(Duskwend.Game.UI.SettingsMenu.MusicVolumeKey, 0.25f);
        other.World.Preferences.SetFloat(Duskwend.Game.UI.SettingsMenu.SFXVolumeKey, 0.5f);
        // Entering the second world makes Instance resolve there and not in the fixture's host.
        // The scope is left before that host is disposed, since usings unwind in reverse.
        using var scope = other.World.Enter();

        var manager = AudioManager.Instance;
        manager.PlayMusic(clip);

        Assert.Equal(0.25f, manager.musicSource2!.volume, 3);
    }
}
