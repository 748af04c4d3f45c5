using System.Numerics;
using Duskwend.Engine.Core;

namespace Duskwend.Game.UI;

/// <summary>
/// The main menu's camera: rests at a view point looking at a focus, swaying slowly round it and rising a
/// little, and glides to another view when a page asks (the character stage).
/// </summary>
public sealed class MenuCameraDrift : Component
{
    /// <summary>Where the camera rests.</summary>
    public Transform? view;

    /// <summary>What it looks at.</summary>
    public Transform? focus;

    /// <summary>How far the camera sways to each side round the focus, in degrees.</summary>
    public float swayDegrees = 5f;

    /// <summary>Seconds of one sway there and back.</summary>
    public float swayPeriod = 36f;

    /// <summary>How far it rises and sinks with the sway, in metres.</summary>
    public float bob = 0.12f;

    /// <summary>How quickly it glides to a new view, per second.</summary>
    public float sharpness = 2.2f;

    private Vector3 position;
    private Vector3 looking;
    private float clock;
    private bool placed;

    /// <summary>Glides to another view; a missing view or focus keeps the current one.</summary>
    public void SetView(Transform? newView, Transform? newFocus)
    {
        view = newView ?? view;
        focus = newFocus ?? focus;
    }

    protected override void OnLateUpdate()
    {
        if (view is null || focus is null)
        {
            return;
        }

        var dt = Time.DeltaTime;
        clock += dt;
        var phase = swayPeriod > 0f ? MathF.Sin(clock * MathF.Tau / swayPeriod) : 0f;
        var centre = focus.Position;
        var arm = Vector3.Transform(view.Position - centre, Quaternion.CreateFromAxisAngle(Vector3.UnitY, phase * swayDegrees * MathF.PI / 180f));
        var desired = centre + arm + new Vector3(0f, phase * bob, 0f);
        var blend = placed ? 1f - MathF.Exp(-sharpness * dt) : 1f;
        placed = true;
        position = Vector3.Lerp(position, desired, blend);
        looking = Vector3.Lerp(looking, centre, blend);
        Transform.Position = position;
        Transform.LookAt(looking);
    }
}
