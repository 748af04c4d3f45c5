/*
 * Follows the music of a scene through AudioExecutable: its start, a switch to another track, and
 * what a rest at the bonfire does to it. Start builds the optional menu and the music object and
 * runs the host past the fade-in. Tests then raise the menu's OnSit event and look at Playing, or
 * at the plays kept by the recording backend.
 */
using Duskwend.Engine.Audio;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Audio;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Tests.Audio;

public sealed class AudioExecutableTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create();
    private readonly RecordingAudioBackend audio = new();
    private readonly AudioClip calm;
    private readonly AudioClip combat;

    public AudioExecutableTests()
    {
        // The backend is swapped before any test plays a sound, so every play ends up in the
        // recording.
        host.World.GetSystem<AudioSystem>().Backend = audio;
        calm = host.World.Content.LoadAsset<AudioClip>("Sounds/Music_Calm");
        combat = host.World.Content.LoadAsset<AudioClip>("Sounds/Music_Combat");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looks at the first music source, then the second, and is null when neither plays. While both
    /// play, the first one wins.
    /// </summary>
    private AudioSource? Playing
    {
        get
        {
            var manager = AudioManager.Instance;
            return manager.musicSource!.IsPlaying ? manager.musicSource : manager.musicSource2!.IsPlaying ? manager.musicSource2 : null;
        }
    }

    private (AudioExecutable Music, BonFireMenu? Menu) Start(bool withBonfireMenu, bool toSilence = false)
    {
        // The menu is built ahead of the music object, so it is already in the world when the
        // music starts.
        var menu = withBonfireMenu ? ObjectBuilder.Create(host.World, "BonFireMenu").With<BonFireMenu>().Build().GetComponent<BonFireMenu>() : null;
        var music = ObjectBuilder.Create(host.World, "Music").With<AudioExecutable>(m =>
        {
            m.musicClip = calm;
            m.musicCanBeSwitchedToNull = toSilence;
        }).Build().GetComponent<AudioExecutable>()!;
        host.StepSeconds(2.2f);
        return (music, menu);
    }

    [Fact]
    public void The_scene_track_fades_in_and_a_rest_after_a_boss_switch_brings_it_back()
    {
        var (music, menu) = Start(withBonfireMenu: true);
        Assert.Same(calm, Playing?.clip);
        Assert.Equal(1f, Playing!.volume, 2);

        music.SetMusicTrack(combat, playInstantly: true);
        host.StepSeconds(2.2f);
        Assert.Same(combat, Playing?.clip);

        menu!.OnSit.Raise(menu);
        host.StepSeconds(0.5f);
        Assert.Same(combat, Playing?.clip); // fading out first
        // This makes 2.2 s since the rest, enough for the fade-out and the change of clip.
        host.StepSeconds(1.7f);
        Assert.Same(calm, Playing?.clip);
        Assert.Same(calm, music.musicClip);
    }

    [Fact]
    public void A_rest_with_the_track_never_switched_does_not_restart_it()
    {
        var (_, menu) = Start(withBonfireMenu: true);
        var plays = audio.Played.Count;

        menu!.OnSit.Raise(menu);
        host.StepSeconds(2.5f);

        // A restart of the same clip would leave Playing unchanged, so the number of recorded
        // plays is compared as well.
        Assert.Equal(plays, audio.Played.Count);
        Assert.Same(calm, Playing?.clip);
    }

    [Fact]
    public void A_scene_set_to_fall_silent_stops_the_music_on_a_rest()
    {
        var (_, menu) = Start(withBonfireMenu: true, toSilence: true);
        menu!.OnSit.Raise(menu);
        // One frame is enough here, so the music stops without a fade.
        host.Step();

        Assert.Null(Playing);
    }

    [Fact]
    public void A_scene_without_a_bonfire_menu_plays_its_track_on_without_complaint()
    {
        Start(withBonfireMenu: false);

        Assert.Same(calm, Playing?.clip);
        Assert.Equal(0, host.World.ErrorCount);
        Assert.DoesNotContain(host.LogLines.Lines, l => l.Level >= Engine.Diagnostics.LogLevel.Warning);
    }
}
