/*
 * Checks which model the knight's CharacterVisualSet wears for a given save. Each case puts a
 * character number into the save text, or writes no save, then boots a headless host on a
 * temporary data folder, loads the arena and reads the dresser after one step. The save is on disk
 * before the host is created, so the host finds it whenever it first reads the folder.
 */
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Rendering;
using Duskwend.Game.Flow;
using Duskwend.Game.Player;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Bosses;

/// <summary>The knight of the road's look follows the hero the player chose in the save record.</summary>
public sealed class FemaleKnightSkinTests : IDisposable
{
    /// <summary>
    /// CHOSEN stands unquoted, so "2" becomes the JSON number 2; the text parses only after the
    /// replacement.
    /// </summary>
    private const string Save =
        """{"moneyAmount":35,"mapsUnlocked":4,"playerLevel":0,"healthLevel":0,"damageLevel":0,"staminaLevel":0,"soulAmount":0,"selectedCharacter":CHOSEN,"betrayedVillage":false,"skinsBought":{"FemaleSkin":true,"Rufus":true,"Hermit":true,"Catherine":false,"Scotty":false}}""";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "duskwend-fknight-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? host;

    /// <summary>
    /// The host goes first, since some platforms refuse to delete a folder with open files. The
    /// case without a save creates no folder here, hence the check.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private CharacterVisualSet KnightDresser(string? save)
    {
        if (save is not null)
        {
            Directory.CreateDirectory(Path.Combine(folder, "savegames"));
            File.WriteAllText(Path.Combine(folder, LocalSave.RelativePath), save);
        }

        host = new HeadlessHost(new HeadlessOptions { Content = GameHost.Content, DataFolder = folder });
        host.LoadScene("FemaleKnightArena");
        host.Step();
        return host.World.FindObjectOfType<FemaleKnight>()!.GetComponentInChildren<CharacterVisualSet>()!;
    }

    private static MeshRenderer Part(CharacterVisualSet set, string name) => set.model!.Transform.FindDeep(name)!.Object.GetComponent<MeshRenderer>()!;

    [Theory]
    [InlineData("0", 0)]
    [InlineData("1", 0)]
    [InlineData("2", 1)]
    [InlineData("3", 0)]
    [InlineData(null, 0)]
    public void She_wears_the_male_knight_only_when_the_player_chose_him(string? chosen, int worn)
    {
        var dresser = KnightDresser(chosen is null ? null : Save.Replace("CHOSEN", chosen));

        // Only 2 selects set 1; the other numbers and a missing save fall back to set 0, the one
        // whose braid shows.
        Assert.Equal(worn, dresser.Worn);
        Assert.Equal(worn == 0, Part(dresser, "Braid").visible);
        Assert.Equal(0, host!.World.ErrorCount);
    }
}
