using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;

namespace Duskwend.Game.Flow;

/// <summary>A volume that streams level parts in and out when the hero walks into it.</summary>
public sealed class LoadLevelTrigger : Component
{
    /// <summary>What to stream; the one on the same object when empty.</summary>
    public LoadLevelAdditive? loadLevelAdditive;

    protected override void OnCreate() => loadLevelAdditive ??= GetComponent<LoadLevelAdditive>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player") || loadLevelAdditive is null)
        {
            return;
        }

        Log.Info("Load level trigger activated on " + Object.Name);
        loadLevelAdditive.LoadSceneAdditive();
    }
}
