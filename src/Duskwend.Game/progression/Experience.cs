using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Replays;
using Duskwend.Game.Audio;
using Duskwend.Game.Player;

namespace Duskwend.Game.Progression;

/// <summary>
/// The souls the hero carries. They live only as long as the level's scene: every level starts with the
/// souls set in it, and nothing of them goes into the save.
/// </summary>
public sealed class Experience : Component, IContentCheck, IHashedState
{
    /// <summary>The souls carried at the start of the level.</summary>
    public int experiencePoints;

    /// <summary>Played on every gain when set.</summary>
    public AudioClip? experienceGainClip;

    /// <summary>Raised after every change with the new total.</summary>
    public readonly GameEvent<int> OnExpChange = new();

    private AudioSource? audioSource;
    private TemporaryEffects? temporaryEffects;
    private int points;
    private int earned;

    /// <summary>The running world's souls: the most recently created holder of them.</summary>
    public static Experience? Instance => World.Running?.Services.Get<Experience>();

    /// <summary>The souls carried.</summary>
    /// <inheritdoc />
    public void AddState(ref StateHasher hasher)
    {
        hasher.Add(points);
        hasher.Add(earned);
    }

    public int ExperiencePoints => points;

    /// <summary>Every soul gained in this level, spent, lost or kept: the level's score.</summary>
    public int SoulsEarned => earned;

    public void CheckContent(ContentCheck check)
    {
        if (experiencePoints < 0)
        {
            check.Error(nameof(experiencePoints), $"the souls carried at the start cannot be negative ({experiencePoints})");
        }
    }

    public int GetExperiencePoints() => points;

    public int GetExperience() => points;

    public void AddXP(int _experience)
    {
        var gained = _experience + SoulGainBonus();
        points += gained;
        earned += Math.Max(0, gained);
        if (experienceGainClip is not null)
        {
            AudioManager.Instance.PlaySFX(experienceGainClip, audioSource);
        }

        OnExpChange.Raise(this, points);
    }

    public void DeductXP(int _experience)
    {
        points = Math.Max(0, points - _experience);
        OnExpChange.Raise(this, points);
    }

    public void SetXP(int _experience)
    {
        points = Math.Max(0, _experience);
        OnExpChange.Raise(this, points);
    }

    protected override void OnCreate()
    {
        World.Services.Register(this);
        audioSource = GetComponent<AudioSource>();
        temporaryEffects = GetComponent<TemporaryEffects>();
        points = Math.Max(0, experiencePoints);
    }

    // The soul-gain boost adds its flat amount to every gain while it lasts.
    private int SoulGainBonus() => temporaryEffects is { IncreasedSoulGain: true } boosts ? boosts.AdditionalSoulAmount : 0;
}
