using Duskwend.Engine.Core;

namespace Duskwend.Game.Flow;

/// <summary>
/// Records the level entered as the save record's <see cref="JsonData.mapsUnlocked"/>, so the main
/// menu's play control resumes here. Going back to an earlier level records the earlier one.
/// </summary>
public sealed class SetSavedLevel : Component
{
    /// <summary>This level's index in the main menu's level list.</summary>
    public int level;

    /// <summary>The save; the first one in the loaded scenes when empty.</summary>
    public LocalSave? localSave;

    protected override void OnCreate()
    {
        localSave ??= World.FindObjectOfType<LocalSave>(includeInactive: true);
        if (localSave is null)
        {
            Log.Warning($"{Object.Path}: no LocalSave in the loaded scenes; level {level} is not recorded.");
        }
    }

    protected override void OnStart()
    {
        if (localSave is null)
        {
            return;
        }

        localSave.DeserializeData();
        localSave.data.mapsUnlocked = level;
        localSave.SerializeData();
    }
}
