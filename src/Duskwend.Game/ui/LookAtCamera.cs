using System.Numerics;
using Duskwend.Engine.Core;

namespace Duskwend.Game.UI;

/// <summary>
/// A billboard: turns its object toward the main camera after everything else has moved this frame.
/// Inverted, it faces away from the camera, so labels and bars in the world read the right way round.
/// </summary>
public sealed class LookAtCamera : Component
{
    /// <summary>Face away from the camera instead of toward it.</summary>
    public bool inverted;

    private Transform? cameraTransform;

    private Vector3 dirToCamera;

    /// <summary>The last unit direction from this object to the camera (inverted mode only).</summary>
    public Vector3 DirToCamera => dirToCamera;

    protected override void OnCreate() => cameraTransform = World.MainCamera?.Transform;

    // A camera created with a later object of the same scene is there by the first frame.
    protected override void OnStart() => cameraTransform ??= World.MainCamera?.Transform;

    protected override void OnLateUpdate()
    {
        if (cameraTransform is null || cameraTransform.Object.IsDestroyed)
        {
            return;
        }

        var own = Transform.Position;
        var target = cameraTransform.Position;
        if (!inverted)
        {
            Transform.LookAt(target);
            return;
        }

        var toCamera = target - own;
        var length = toCamera.Length();
        dirToCamera = length < 0.00001f ? Vector3.Zero : toCamera / length;
        Transform.LookAt(own - dirToCamera);
    }
}
