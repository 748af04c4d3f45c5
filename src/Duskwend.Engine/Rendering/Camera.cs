using Duskwend.Engine.Core;

namespace Duskwend.Engine.Rendering;

/// <summary>A camera that the desktop renders the world from. The main camera is the active one tagged "MainCamera".</summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Design setting: vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>Design setting: the near clip distance.</summary>
    public float nearClip = 0.1f;

    /// <summary>Design setting: the far clip distance.</summary>
    public float farClip = 500f;
}
