using Duskwend.Engine.Audio;
using Duskwend.Game.Audio;

namespace Duskwend_AI;

/// <summary>
/// The footsteps of a boss's model. Both feet's events go through one limiter, so a run whose clips put the
/// feet close together (or a blend playing two clips at once) still sounds one step at most every so often.
/// </summary>
internal sealed class FootstepLimiter(float lastStep = float.NegativeInfinity)
{
    private float lastStep = lastStep;

    /// <summary>
    /// Plays <paramref name="clip"/> through <paramref name="source"/> (the shared effects source when empty),
    /// unless it is empty or a step sounded less than <paramref name="duration"/> seconds before <paramref name="now"/>.
    /// </summary>
    public void Step(float now, float duration, AudioClip? clip, AudioSource? source)
    {
        if (clip is null || now - lastStep < duration)
        {
            return;
        }

        lastStep = now;
        AudioManager.Instance.PlaySFX(clip, source);
    }
}
