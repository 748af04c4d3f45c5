using System.Numerics;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Tweens;

namespace Duskwend.Engine.Cameras;

/// <summary>Where a camera is, where it looks and how wide it sees.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>The pose a fraction t of the way from a to b (position and field of view straight, rotation along the shortest arc).</summary>
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
        Mathx.LerpUnclamped(a.FieldOfView, b.FieldOfView, t));
}

/// <summary>Which way a virtual camera's follow offset is measured.</summary>
public enum FollowSpace
{
    /// <summary>In world axes: the camera keeps its bearing however the target turns.</summary>
    World,

    /// <summary>In the target's own axes: the camera turns with the target.</summary>
    TargetLocal,

    /// <summary>In the target's axes but only its heading: it turns with the target and never tilts.</summary>
    TargetYaw,
}

/// <summary>How the brain moves from one live virtual camera to the next.</summary>
public enum CameraBlendStyle
{
    /// <summary>Jump at once, whatever the time.</summary>
    Cut,

    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Slow at both ends.</summary>
    EaseInOut,

    /// <summary>Starts slow.</summary>
    EaseIn,

    /// <summary>Ends slow.</summary>
    EaseOut,
}

/// <summary>A blend: its style and its length in seconds.</summary>
public record struct CameraBlend
{
    /// <summary>The curve.</summary>
    public CameraBlendStyle style;

    /// <summary>Seconds.</summary>
    public float time;

    /// <summary>A blend of a style and length.</summary>
    public CameraBlend(CameraBlendStyle style, float time)
    {
        this.style = style;
        this.time = time;
    }

    /// <summary>Two seconds, slow at both ends.</summary>
    public CameraBlend()
        : this(CameraBlendStyle.EaseInOut, 2f)
    {
    }

    /// <summary>An immediate switch.</summary>
    public static CameraBlend Cut => new(CameraBlendStyle.Cut, 0f);

    /// <summary>True when the blend jumps at once.</summary>
    public readonly bool IsCut => style == CameraBlendStyle.Cut || !(time > 0f);

    /// <summary>The eased weight of the target at a fraction t of the time.</summary>
    public readonly float Weight(float t)
    {
        t = Mathx.Clamp01(t);
        return style switch
        {
            CameraBlendStyle.Linear => t,
            CameraBlendStyle.EaseIn => Easing.Evaluate(Ease.InQuad, t),
            CameraBlendStyle.EaseOut => Easing.Evaluate(Ease.OutQuad, t),
            CameraBlendStyle.Cut => 1f,
            _ => Easing.Evaluate(Ease.InOutQuad, t),
        };
    }
}

/// <summary>
/// A blend used between two particular virtual cameras, named by their objects; an empty name or "*"
/// matches any camera.
/// </summary>
public record struct CameraBlendOverride
{
    /// <summary>The camera blended from.</summary>
    public string from;

    /// <summary>The camera blended to.</summary>
    public string to;

    /// <summary>The blend.</summary>
    public CameraBlend blend;

    /// <summary>An override.</summary>
    public CameraBlendOverride(string from, string to, CameraBlend blend)
    {
        this.from = from;
        this.to = to;
        this.blend = blend;
    }

    /// <summary>Matches anything with the default blend.</summary>
    public CameraBlendOverride()
        : this("*", "*", new CameraBlend())
    {
    }
}
