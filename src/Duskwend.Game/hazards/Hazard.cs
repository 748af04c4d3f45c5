using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Game.Audio;

namespace Duskwend.Game.Hazards;

/// <summary>A hazard that removes itself after a while: its look fades in and out over that time.</summary>
public interface ITimedHazard
{
    /// <summary>Seconds from its start until it is removed; 0 or less when it stays.</summary>
    float HazardLife { get; }
}

/// <summary>What every hazard does alike: who counts as the hero, its sounds, its removal.</summary>
internal static class Hazard
{
    public const string PlayerTag = "Player";

    public const string EnemyTag = "Enemy";

    public static bool IsHero(Collider other) => other.Object.CompareTag(PlayerTag);

    /// <summary>Plays a clip if one is set, on the hazard's own source when it has one.</summary>
    public static void Play(AudioClip? clip, AudioSource? source)
    {
        if (clip is not null)
        {
            AudioManager.Instance.PlaySFX(clip, source);
        }
    }

    /// <summary>Removes the object named to go, or the hazard's own when none is named.</summary>
    public static void Remove(Component hazard, SceneObject? parent) => hazard.World.Destroy(parent ?? hazard.Object);
}
