using Duskwend.Engine.Physics;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Player;

/// <summary>
/// Souls lying on the ground, most often the ones the hero carried when he fell: walking into them gives
/// them back. A rest leaves them where they lie.
/// </summary>
public sealed class ExperienceHolder : Engine.Core.Component
{
    /// <summary>The souls given back.</summary>
    public int experience;

    private bool taken;

    public void SetExperience(int newValue) => experience = newValue;

    protected override void OnTriggerEnter(Collider other)
    {
        // Taken once, even when more than one of the hero's colliders touches it in the frame.
        if (taken || !other.Object.CompareTag("Player") || Experience.Instance is not { } souls)
        {
            return;
        }

        taken = true;
        souls.AddXP(experience);
        World.Destroy(Object);
    }
}
