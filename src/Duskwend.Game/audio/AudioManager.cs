using System.Collections;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;

namespace Duskwend.Game.Audio;

/// <summary>
/// All game sound: two looping music sources that fade and cross-fade, and one shared effects source
/// whose volume is also the volume scale of every effect played on an object's own source. Created on
/// first use when the scene has none.
/// </summary>
public sealed class AudioManager : Component
{
    /// <summary>The name of the object made when a scene has no manager.</summary>
    public const string SpawnedObjectName = "SpawnAudioManager";

    public bool firstMusicSourceIsPlaying { get; private set; }

    /// <summary>The first music source; added on creation if empty.</summary>
    public AudioSource? musicSource;

    /// <summary>The second music source; added on creation if empty.</summary>
    public AudioSource? musicSource2;

    private AudioSource sfxSource = null!;

    // The player's music level: every fade and new track goes up to it, never to full volume.
    private float musicVolume = 1f;

    /// <summary>
    /// The running world's manager: the registered one while it lives, else the first one in the loaded
    /// scenes, else a new object "SpawnAudioManager".
    /// </summary>
    public static AudioManager Instance
    {
        get
        {
            var world = World.Running ?? throw new InvalidOperationException("No world is running on this thread.");
            var manager = world.Services.Get<AudioManager>();
            if (manager is not null)
            {
                return manager;
            }

            // A manager of a scene not created yet (built inactive) registers only when created.
            manager = world.FindObjectOfType<AudioManager>(includeInactive: true);
            if (manager is null)
            {
                return world.CreateObject(SpawnedObjectName).AddComponent<AudioManager>();
            }

            world.Services.Register(manager);
            return manager;
        }
    }

    private AudioSource ActiveMusic => firstMusicSourceIsPlaying ? musicSource! : musicSource2!;

    public void PlaySFX(AudioClip clip, AudioSource? _audioSource)
    {
        if (_audioSource is null)
        {
            PlaySFX(clip);
            return;
        }

        _audioSource.PlayOneShot(clip, sfxSource.volume);
    }

    public void PlaySFX(AudioClip clip) => sfxSource.PlayOneShot(clip, sfxSource.volume);

    public void PlayMusic(AudioClip musicClip)
    {
        var source = ActiveMusic;
        source.clip = musicClip;
        source.volume = musicVolume;
        source.Play();
    }

    public void PlayMusicWithFade(AudioClip newClip, float transitionTime) =>
        StartRoutine(UpdateMusicWithFade(ActiveMusic, newClip, transitionTime));

    public void PlayMusicWithCrossFade(AudioClip musicClip, float transitionTime)
    {
        var original = ActiveMusic;
        firstMusicSourceIsPlaying = !firstMusicSourceIsPlaying;
        var next = ActiveMusic;
        next.clip = musicClip;
        next.Play();
        StartRoutine(UpdateMusicWithCrossFade(original, next, transitionTime));
    }

    public void StopMusic()
    {
        musicSource!.Stop();
        musicSource2!.Stop();
    }

    public void SetMusicVolume(float volume)
    {
        musicVolume = volume;
        musicSource!.volume = volume;
        musicSource2!.volume = volume;
    }

    public void SetSFXVolume(float volume) => sfxSource.volume = volume;

    public void Mute()
    {
        SetMusicVolume(0f);
        SetSFXVolume(0f);
    }

    protected override void OnCreate()
    {
        World.Services.Register(this);
        musicSource ??= Object.AddComponent<AudioSource>();
        musicSource2 ??= Object.AddComponent<AudioSource>();
        sfxSource = Object.AddComponent<AudioSource>();
        musicSource.loop = true;
        musicSource2.loop = true;
        musicSource.playOnAwake = false;
        musicSource2.playOnAwake = false;
        sfxSource.playOnAwake = false;

        // The stored levels hold in every scene, not only in one with a settings page.
        var preferences = World.Preferences;
        if (preferences.HasKey(UI.SettingsMenu.MusicVolumeKey))
        {
            SetMusicVolume(Math.Clamp(preferences.GetFloat(UI.SettingsMenu.MusicVolumeKey, 1f), 0f, 1f));
        }

        if (preferences.HasKey(UI.SettingsMenu.SFXVolumeKey))
        {
            SetSFXVolume(Math.Clamp(preferences.GetFloat(UI.SettingsMenu.SFXVolumeKey, 1f), 0f, 1f));
        }
    }

    private IEnumerator UpdateMusicWithFade(AudioSource activeSource, AudioClip newClip, float transitionTime)
    {
        // A source that never had a track (the first scene track) has nothing to resume; it only fades in.
        if (!activeSource.IsPlaying && activeSource.clip is not null)
        {
            activeSource.Play();
        }

        if (transitionTime <= 0f)
        {
            activeSource.Stop();
            activeSource.clip = newClip;
            activeSource.Play();
            yield break;
        }

        for (var t = 0f; t < transitionTime; t += Time.DeltaTime)
        {
            activeSource.volume = musicVolume * (1f - t / transitionTime);
            yield return null;
        }

        activeSource.Stop();
        activeSource.clip = newClip;
        activeSource.Play();
        for (var t = 0f; t < transitionTime; t += Time.DeltaTime)
        {
            activeSource.volume = musicVolume * t / transitionTime;
            yield return null;
        }

        activeSource.volume = musicVolume;
    }

    private IEnumerator UpdateMusicWithCrossFade(AudioSource original, AudioSource next, float transitionTime)
    {
        for (var t = 0f; t <= transitionTime; t += Time.DeltaTime)
        {
            if (transitionTime > 0f)
            {
                original.volume = musicVolume * (1f - t / transitionTime);
                next.volume = musicVolume * t / transitionTime;
            }

            yield return null;
            if (transitionTime <= 0f)
            {
                break;
            }
        }

        original.Stop();
        next.volume = musicVolume;
    }
}
