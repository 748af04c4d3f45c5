/*
 * Checks the character page and the skins from the save file through to the colours on the model.
 * `Start` writes a save into a temp folder, opens a host on it and loads a scene; `Page` does the
 * same for the main menu and returns its character page. The tests browse with `Next` and
 * `Previous`, press `BuyOrSelect`, and compare the record in memory, the file on disk and the text
 * on the page. The last two tests work on `CharacterVisualSet` directly, using `Snapshot` to
 * compare whole looks.
 */
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Rendering;
using Duskwend.Game.Flow;
using Duskwend.Game.Player;
using Duskwend.Game.UI;

namespace Duskwend.Game.Tests.UI;

/// <summary>The character page of the main menu and the skins it dresses the hero in.</summary>
public sealed class CharacterPageTests : IDisposable
{
    /// <summary>
    /// 35 coins with Rufus alone bought: too little for the skin at index 1, and one skin ready to
    /// select. Tests alter it by replacing exact text, so a change in its spacing would turn those
    /// replacements into no-ops.
    /// </summary>
    private const string RufusBought =
        """{"moneyAmount":35,"mapsUnlocked":0,"playerLevel":0,"healthLevel":0,"damageLevel":0,"staminaLevel":0,"soulAmount":0,"selectedCharacter":0,"betrayedVillage":false,"skinsBought":{"FemaleSkin":false,"Rufus":true,"Hermit":false,"Catherine":false,"Scotty":false}}""";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "duskwend-characters-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? host;

    public void Dispose()
    {
        host?.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The save has to be on disk before the host is created and the scene loaded. It also sets the
    /// `host` field, which is why tests must call this before using `host!`.
    /// </summary>
    private HeadlessHost Start(string scene, string save)
    {
        Directory.CreateDirectory(Path.Combine(folder, "savegames"));
        File.WriteAllText(Path.Combine(folder, LocalSave.RelativePath), save);
        host = new HeadlessHost(new HeadlessOptions { Content = GameHost.Content, DataFolder = folder });
        // Set before the scene loads, so whatever reads the preference at start-up already finds
        // it.
        host.World.Preferences.SetInt(CheckIfTutorialNeeded.NOT_FIRST_TIME, 1);
        host.LoadScene(scene);
        host.Step();
        return host;
    }

    private Character_SelectMenu Page() => Start("MainMenu_Scene", RufusBought).World.FindObjectOfType<Character_SelectMenu>()!;

    /// <summary>
    /// Searches the model's whole hierarchy by name, so a part can sit at any depth.
    /// </summary>
    private static MeshRenderer Part(CharacterVisualSet set, string name) => set.model!.Transform.FindDeep(name)!.Object.GetComponent<MeshRenderer>()!;

    [Fact]
    public void Next_wraps_from_the_last_to_the_first_and_previous_stops_at_the_first()
    {
        var page = Page();
        Assert.Equal(6, page.characterDescriptions.Length);

        // Already at 0, so this must stay at 0; wrapping is for `Next` alone.
        page.Previous();
        Assert.Equal(0, page.index);
        for (var i = 1; i <= 5; i++)
        {
            page.Next();
            Assert.Equal(i, page.index);
            // `FindIndex` returns the first active model, so a model left showing from an earlier
            // index would give a smaller number and fail.
            Assert.Equal(i, Array.FindIndex(page.characters, c => c.ActiveSelf));
        }

        // From index 5, the last of six, the next one is 0.
        page.Next();
        Assert.Equal(0, page.index);
        Assert.True(page.characters[0].ActiveSelf);
        Assert.Equal(page.characterDescriptions[0].characterName, page.theNameText!.Text);
    }

    [Fact]
    public void A_bought_skin_is_selected_into_the_record_and_worn_by_the_hero_by_the_fire()
    {
        var page = Page();
        var save = host!.World.FindObjectOfType<LocalSave>()!;
        // Two steps lead to index 2, which is Rufus, already bought in the save; that is why the
        // button selects instead of buying.
        page.Next();
        page.Next();

        Assert.True(page.shouldSelect);
        page.BuyOrSelect();

        Assert.Equal(2, save.data.selectedCharacter);
        // The file is read back straight after the press with no step between, so the selection
        // must be written at once and not held until later.
        Assert.Contains("\"selectedCharacter\":2", File.ReadAllText(save.path));
        Assert.Equal("Selected", page.buyText!.Text);
        Assert.Equal(2, page.wearer!.Worn);
    }

    [Fact]
    public void An_unbought_skin_shows_its_price_and_a_lock_and_is_refused_with_a_message_when_the_coins_fall_short()
    {
        var page = Page();
        var save = host!.World.FindObjectOfType<LocalSave>()!;
        // The file's text is kept so that a refused purchase can be shown to leave the save
        // exactly as it was.
        var before = File.ReadAllText(save.path);
        page.Next();

        Assert.False(page.shouldSelect);
        Assert.Equal("Buy", page.buyText!.Text);
        Assert.Equal($"Price: {page.characterDescriptions[1].price} coins", page.priceText!.Text);
        Assert.True(page.lockedMark!.ActiveSelf);
        page.BuyOrSelect();

        Assert.Equal(0, save.data.selectedCharacter);
        Assert.False(save.data.skinsBought["FemaleSkin"]);
        Assert.Equal(35, save.data.moneyAmount);
        Assert.Equal(before, File.ReadAllText(save.path));
        // The message gives the price first and then the purse: 40 asked, 35 held.
        Assert.Equal(string.Format(Character_SelectMenu.NotEnoughCoinsLine, 40, 35), page.statusText!.Text);
        Assert.Equal("Buy", page.buyText.Text);
    }

    [Fact]
    public void An_affordable_skin_is_bought_with_every_coin_it_costs_and_then_reads_select()
    {
        // 45 coins against a price of 45 tests the boundary: having exactly enough must be
        // accepted, leaving 0.
        var world = Start("MainMenu_Scene", RufusBought.Replace("\"moneyAmount\":35", "\"moneyAmount\":45")).World;
        var page = world.FindObjectOfType<Character_SelectMenu>()!;
        var save = world.FindObjectOfType<LocalSave>()!;
        page.Next();
        page.Next();
        page.Next();
        Assert.Equal(45, page.characterDescriptions[3].price);

        page.BuyOrSelect();

        Assert.Equal(0, Duskwend.Game.Monetisation.CoinContainer.Instance!.MoneyAmount);
        Assert.Contains("\"moneyAmount\":0,", File.ReadAllText(save.path));
        Assert.Contains("\"Hermit\":true", File.ReadAllText(save.path));
        // The new purchase must be added to the earlier ones and not replace them.
        Assert.Contains("\"Rufus\":true", File.ReadAllText(save.path));
        Assert.True(page.shouldSelect);
        Assert.Equal("Select", page.buyText!.Text);
        Assert.Equal(Character_SelectMenu.BoughtLine, page.statusText!.Text);
        // Buying does not put the skin on; the record still names character 0 until the player
        // presses again to select.
        Assert.Equal(0, save.data.selectedCharacter);
    }

    [Fact]
    public void The_hero_in_a_level_wears_the_selected_skin_and_every_skin_comes_off_cleanly()
    {
        var world = Start("SewersScene", RufusBought.Replace("\"selectedCharacter\":0", "\"selectedCharacter\":2")).World;
        var set = world.Find("Player")!.GetComponent<CharacterVisualSet>()!;
        var rufus = set.skins!.looks[2];

        Assert.Equal(2, set.Worn);
        // A skin colours parts in two ways, and both are checked: the Plume takes a colour set for
        // that part by name, the Chest one from the palette.
        Assert.Equal(rufus.parts.Find(p => p.part == "Plume")!.color, Part(set, "Plume").color);
        Assert.Equal(rufus.palette[0].to, Part(set, "Chest").color);
        // The cloak is a piece this skin adds to the model, so the end of the test can check that
        // taking the skin off removes it.
        Assert.NotNull(set.model!.Transform.FindDeep("Cloak"));

        // Every skin on and off again leaves the hero exactly as authored: no colour, size or piece left behind.
        set.SetIndex(0);
        // Taken with index 0 on, after the saved skin has been removed; it is the reference for
        // the comparisons below.
        var authored = Snapshot(set);
        for (var i = 1; i < set.skins.looks.Count; i++)
        {
            set.SetIndex(i);
            Assert.Equal(i, set.Worn);
            // A skin that changed nothing would make the final comparison pass without proving
            // anything, so each must differ from the base look.
            Assert.NotEqual(authored, Snapshot(set));
        }

        set.SetIndex(0);
        Assert.Equal(authored, Snapshot(set));
        Assert.Null(set.model.Transform.FindDeep("Cloak"));
    }

    [Fact]
    public void A_test_model_wears_its_own_index_and_an_unknown_index_falls_back_to_the_base_look()
    {
        var world = Start("MainMenu_Scene", RufusBought).World;
        var models = world.FindObjectOfType<Character_SelectMenu>()!.characters;
        var stage = models[4].GetComponent<CharacterVisualSet>()!;
        // The model is shown and given one frame before its look is read.
        models[4].SetActive(true);
        world.Step(1f / 60f);

        Assert.True(stage.test);
        // The save selects character 0, yet this model wears 4: with `test` set it follows its own
        // index and not the record.
        Assert.Equal(4, stage.Worn);
        // An index with no skin must not throw; the base look goes on and the log names the number
        // that was asked for.
        stage.SetIndex(9);
        Assert.Equal(0, stage.Worn);
        Assert.Contains(host!.LogLines.Lines, l => l.Message.Contains("no skin 9"));
    }

    /// <summary>
    /// Lists name, colour, size, mesh and visibility for each renderer, hidden ones included.
    /// Tuples compare by value and lists element by element, so a piece left behind shows as an
    /// extra entry and a changed colour as a differing one.
    /// </summary>
    private static List<(string, Color, System.Numerics.Vector3, PrimitiveMesh, bool)> Snapshot(CharacterVisualSet set)
    {
        var parts = new List<MeshRenderer>();
        set.model!.GetComponentsInChildren(parts, includeInactive: true);
        return parts.ConvertAll(r => (r.Object.Name, r.color, r.size, r.mesh, r.visible));
    }
}
