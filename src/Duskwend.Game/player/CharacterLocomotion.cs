using Duskwend.Engine.Content;

namespace Duskwend.Game.Player;

/// <summary>Moves the hero with the stick relative to the camera; rolls and back-steps on the roll button.</summary>
public sealed class CharacterLocomotion : Engine.Core.Component
{
    /// <summary>Joystick movement frozen (interactions, knock-down, stun).</summary>
    [NotSetting]
    public bool ovverideTheMovement;

    public void SetOverrideTheMovement(bool value) => ovverideTheMovement = value;

    public bool GetOverrideTheMovementBool() => ovverideTheMovement;
}
