using Duskwend.Engine.Core;

namespace Duskwend.Game.Progression;

/// <summary>A bonfire of the level: where the hero sits to rest, and the camera that frames him there.</summary>
public sealed class BonFire : Component
{
    /// <summary>Where the hero is put when he sits here; the bonfire itself when empty.</summary>
    public Transform? spawnPlace;

    /// <summary>The virtual camera that frames the sitting hero.</summary>
    public SceneObject? bonfireCamera;

    /// <summary>A scene loaded alongside this level when the hero rests here; empty for none.</summary>
    public string sceneToLoad = "";

    /// <summary>The scene loaded alongside this level on a rest here, or empty.</summary>
    public string SceneToLoad => sceneToLoad;

    public Transform GetSpawnPlace() => spawnPlace ?? Transform;

    public SceneObject? GetBonFireCameraObject() => bonfireCamera;

    protected override void OnCreate() => spawnPlace ??= Transform;
}
