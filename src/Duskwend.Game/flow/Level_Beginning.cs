using Duskwend.Engine.Content;
using Duskwend.Engine.Core;

namespace Duskwend.Game.Flow;

/// <summary>
/// The main menu's play control: resumes the campaign at the level the save record names, behind the
/// timed loading screen. A record pointing past the list (an older or edited save) is clamped into it.
/// </summary>
public sealed class Level_Beginning : Component, IContentCheck
{
    /// <summary>The loader; the scene's loader when not set.</summary>
    public LoadLevel? level;

    /// <summary>The save; the scene's save when not set.</summary>
    public LocalSave? localSave;

    /// <summary>The level scene names in playing order, indexed by the record's <see cref="JsonData.mapsUnlocked"/>.</summary>
    public string[] myLevels = [];

    /// <summary>Loads the level the save record names, clamped into <see cref="myLevels"/>.</summary>
    public void BeginTheGame()
    {
        if (level is null || localSave is null || myLevels.Length == 0)
        {
            Log.Error("Level_Beginning: needs a LoadLevel, a LocalSave and at least one level name; play does nothing.");
            return;
        }

        localSave.DeserializeData();
        var index = localSave.ClampMapsUnlocked(myLevels.Length);
        level.SetSceneToLoad(myLevels[index]);
        level.LoadTheScene();
    }

    /// <inheritdoc />
    public void CheckContent(ContentCheck check)
    {
        if (myLevels.Length == 0)
        {
            check.Error(nameof(myLevels), "lists no level; play would have nowhere to go");
        }

        for (var i = 0; i < myLevels.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(myLevels[i]))
            {
                check.Error(nameof(myLevels), $"entry {i} is empty");
            }
        }
    }

    protected override void OnCreate()
    {
        level ??= World.FindObjectOfType<LoadLevel>();
        localSave ??= World.FindObjectOfType<LocalSave>();
        localSave?.DeserializeData();
    }
}
