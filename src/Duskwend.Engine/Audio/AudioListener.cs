using Duskwend.Engine.Core;

namespace Duskwend.Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the camera: spatial sounds are attenuated by their distance to it
/// and panned by its right-hand direction. The most recently enabled listener is the one in use.
/// </summary>
public sealed class AudioListener : Component
{
    private AudioSystem? system;

    /// <inheritdoc />
    protected override void OnCreate() => system = World.GetSystem<AudioSystem>();

    /// <inheritdoc />
    protected override void OnEnable() => (system ??= World.GetSystem<AudioSystem>()).AddListener(this);

    /// <inheritdoc />
    protected override void OnDisable() => system?.RemoveListener(this);
}
