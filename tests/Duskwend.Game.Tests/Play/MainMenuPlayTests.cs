using Duskwend.Engine.Content.Json;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Flow;
using Duskwend.Game.UI;

namespace Duskwend.Game.Tests.Play;

/// <summary>The main menu played headless over a data folder of its own, with stand-ins for the scenes it leaves for.</summary>
public sealed class MainMenuPlayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the preferences
    /// or the save of another.
    /// </summary>
    private readonly KeptFolder kept = new("menu");

    private string folder => kept.Path;

    public void Dispose() => kept.Dispose();

    /// <summary>Starts the program's menu; the stand-ins are empty scenes under the names the menu loads.</summary>
    private HeadlessHost Start(bool returning = true, string? save = null, params string[] standIns)
    {
        // The save is written before the host starts, so it is already on disk when the menu scene
        // loads. With null no file is written, which is the state of a player without a save.
        if (save is not null)
        {
            Directory.CreateDirectory(Path.Combine(folder, "savegames"));
            File.WriteAllText(Path.Combine(folder, LocalSave.RelativePath), save);
        }

        var host = kept.Start();
        // Registered before the menu can ask for them, so a load by that name ends in an empty
        // scene. A name left out of the list leads to the real scene.
        foreach (var name in standIns)
        {
            host.World.Scenes.Register(name, _ => { });
        }

        // Without this mark the menu leaves for the tutorial. False leaves the preference as it is
        // rather than clearing it, so a mark kept from an earlier host in the same folder still
        // counts.
        if (returning)
        {
            host.World.Preferences.SetInt(CheckIfTutorialNeeded.NOT_FIRST_TIME, 1);
        }

        host.LoadScene("MainMenu_Scene");
        return host;
    }

    private static string ActiveScene(HeadlessHost host) => host.World.Scenes.ActiveScene!.Name;

    /// <summary>
    /// With three dollar signs only triple braces insert a value, so the single and double braces
    /// of the JSON stay literal: Save(3) gives "mapsUnlocked":3.
    /// </summary>
    private static string Save(int mapsUnlocked) =>
        $$$"""{"moneyAmount":35,"mapsUnlocked":{{{mapsUnlocked}}},"playerLevel":3,"healthLevel":1,"damageLevel":1,"staminaLevel":1,"soulAmount":40,"selectedCharacter":0,"betrayedVillage":false,"skinsBought":{"FemaleSkin":false,"Rufus":true,"Hermit":false,"Catherine":false,"Scotty":false}}""";

    [Fact]
    public void A_first_start_goes_to_the_tutorial_once_and_the_next_start_stays_in_the_menu()
    {
        var first = Start(returning: false, standIns: CheckIfTutorialNeeded.TUTORIAL_SCENE_NAME);
        Assert.True(first.StepUntil(() => ActiveScene(first) == "Tutorial", 120), "the first start did not reach the tutorial");
        Assert.Equal(1, first.World.Preferences.GetInt("FIRST_TIME"));
        // The first host is stopped before the second starts over the same folder; the second
        // start must find the mark by itself, since it is also made with returning false.
        kept.Stop(first);

        var second = Start(returning: false, standIns: CheckIfTutorialNeeded.TUTORIAL_SCENE_NAME);
        // The same 120 steps the first start was given to reach the tutorial, so a load begun by
        // mistake has time to show. IsLoading below also catches one that is still under way.
        second.Step(120);

        Assert.Equal("MainMenu_Scene", ActiveScene(second));
        Assert.False(LoadLevel.Instance!.IsLoading);
        Assert.Equal(0, second.World.ErrorCount);
    }

    [Fact]
    public void A_first_start_loads_the_real_tutorial_scene_cleanly()
    {
        var host = Start(returning: false);

        Assert.True(host.StepUntil(() => ActiveScene(host) == "Tutorial", 120), "the first start did not reach the tutorial");
        host.Step(30);
        Assert.Equal(1, host.World.Preferences.GetInt("FIRST_TIME"));
        Assert.Equal(0, host.World.ErrorCount);
    }

    /// <summary>
    /// The saved number is an index into the menu's level list: 0 is the first entry, 2 the third
    /// and 6 the last of seven. 40 lies past the end and is brought down to 6, so it also gives
    /// Keep.
    /// </summary>
    [Theory]
    [InlineData(0, "SewersScene")]
    [InlineData(2, "Sewers")]
    [InlineData(6, "Keep")]
    [InlineData(40, "Keep")]
    public void Play_resumes_at_the_saved_level_clamped_into_the_list(int mapsUnlocked, string expected)
    {
        var host = Start(save: Save(mapsUnlocked), standIns: expected);
        host.Step();

        host.World.FindObjectOfType<Level_Beginning>()!.BeginTheGame();

        Assert.True(host.StepUntil(() => ActiveScene(host) == expected, 300), $"play did not reach {expected}");
    }

    [Fact]
    public void The_play_list_is_the_campaign_of_seven_levels()
    {
        var host = Start();

        // The order matters as much as the names, because a save stores only a position in this
        // list; moving an entry would send existing saves to another level.
        Assert.Equal(["SewersScene", "BossFightArena", "Sewers", "Village", "Road", "River", "Keep"], host.World.FindObjectOfType<Level_Beginning>()!.myLevels);
    }

    [Fact]
    public void A_new_game_resets_the_record_only_after_the_confirmation_then_starts_the_tutorial()
    {
        var host = Start(save: Save(3), standIns: CheckIfTutorialNeeded.TUTORIAL_SCENE_NAME);
        host.Step();
        var menu = host.World.FindObjectOfType<MainMenu>()!;
        var save = host.World.FindObjectOfType<LocalSave>()!;

        menu.AskNewGame();
        Assert.Same(menu.newGameConfirm, menu.Shown);
        menu.Back();
        Assert.Equal(3, save.data.mapsUnlocked);
        // Compared as text with what Start wrote, so even a rewrite with the same values in
        // another layout would fail here.
        Assert.Equal(Save(3), File.ReadAllText(save.path));

        menu.AskNewGame();
        menu.ConfirmNewGame();

        // Both copies are checked, the file and the data in memory, since resetting just one would
        // let the old progress come back.
        Assert.Equal(save.defaultJson, File.ReadAllText(save.path));
        Assert.Equal(save.defaultJson, DefinitionWriter.Write(save.data));
        Assert.True(host.StepUntil(() => ActiveScene(host) == "Tutorial", 120), "the new game did not start the tutorial");
    }

    [Fact]
    public void Each_page_opens_alone_with_its_way_back_and_quit_asks_the_program_to_close()
    {
        var host = Start();
        var menu = host.World.FindObjectOfType<MainMenu>()!;
        // Inactive objects are included so that the lookup also finds pages that are switched off
        // until they are opened.
        var settings = host.World.FindObjectOfType<SettingsMenu>(includeInactive: true)!;
        var achievements = host.World.FindObjectOfType<AchievementsPage>(includeInactive: true)!;
        host.Step();

        // The settings and achievements pages bring their own back buttons; the others share the menu's.
        (Action Open, string Page, Action? OwnBack)[] pages =
        [
            (menu.OpenCharacters, "CharactersPage", null), (menu.OpenSettings, "SettingsPage", settings.Close),
            (menu.OpenAchievements, "AchievementsPage", achievements.Hide), (menu.OpenCredits, "CreditsPage", null),
        ];

        foreach (var (open, page, ownBack) in pages)
        {
            // No step is taken between opening and checking, so the page and the alpha values have
            // to change at once, not fade over frames.
            open();
            Assert.Equal(page, menu.Shown!.Object.Name);
            Assert.Equal(1f, menu.Shown.alpha);
            Assert.Equal(0f, menu.mainPage!.alpha);
            // The shared button works just for pages without a back of their own: on for
            // CharactersPage, off for SettingsPage.
            Assert.Equal(ownBack is null, menu.backButton!.interactable);
            (ownBack ?? menu.Back)();
            Assert.Equal(1f, menu.mainPage.alpha);
            Assert.False(menu.backButton.interactable);
        }

        Assert.False(settings.IsOpen);
        Assert.False(achievements.IsShown);
        Assert.False(host.World.QuitRequested);
        menu.Quit();
        Assert.True(host.World.QuitRequested);
    }

    [Fact]
    public void The_menu_is_worked_with_the_keys_alone()
    {
        var host = Start();
        host.Step(2);
        var menu = host.World.FindObjectOfType<MainMenu>()!;
        var nav = host.World.GetSystem<Duskwend.Engine.UI.UISystem>().Navigation;
        // One step held and one step released, so that two taps of the same action count as two
        // presses and not as one long hold.
        void Tap(string action)
        {
            host.World.Input.SetHeld(action, true);
            host.Step();
            host.World.Input.SetHeld(action, false);
            host.Step();
        }

        Assert.Equal("PlayButton", nav.Focused?.Name);

        // Step: down to Settings and in; Esc comes back to the list with the focus where it was.
        Tap("MenuDown");
        Tap("MenuDown");
        Tap("MenuDown");
        Assert.Equal("SettingsButton", nav.Focused?.Name);
        Tap("Submit");
        Assert.Equal("SettingsPage", menu.Shown!.Object.Name);
        Tap("Cancel");
        Assert.Equal("MainPage", menu.Shown!.Object.Name);
        Assert.Equal("SettingsButton", nav.Focused?.Name);

        // Step: a new game asks first, with "keep my game" focused, and Esc keeps it.
        Tap("MenuUp");
        Tap("MenuUp");
        // Settings was three places below Play; two up from there is one below Play.
        Assert.Equal("NewGameButton", nav.Focused?.Name);
        Tap("Submit");
        Assert.Equal("NewGameConfirm", menu.Shown!.Object.Name);
        Assert.Equal("CancelButton", nav.Focused?.Name);
        Tap("Cancel");
        Assert.Equal("MainPage", menu.Shown!.Object.Name);
        Assert.Equal(0, host.World.ErrorCount);
    }

    [Fact]
    public void The_credits_show_the_makers_then_every_font_licence_page_by_page()
    {
        var host = Start();
        var credits = host.World.FindObjectOfType<CreditsPage>()!;
        var licences = Directory.GetFiles(Path.Combine(GameHost.Content.Root, "fonts"), "*LICENSE*.txt");

        Assert.Equal(2, licences.Length);
        // More pages than licence files, which leaves room for the makers' page in front of them.
        Assert.True(credits.PageCount > licences.Length);
        // Going back from the first page stays on page 0 instead of wrapping round to the last.
        credits.Previous();
        Assert.Equal(0, credits.Page);
        credits.Next();
        Assert.StartsWith("Font: ", credits.titleText!.Text);
        Assert.StartsWith(File.ReadLines(Array.Find(licences, f => f.Contains("DejaVu"))!).First(), credits.bodyText!.Text);
        // With rich text off, a licence is shown as plain characters and nothing in it is read as
        // formatting.
        Assert.False(credits.bodyText.richText);
        // Three presses more than there are pages, so the end is overrun from wherever the count
        // begins, and the page must stop at the last index.
        for (var i = 0; i < credits.PageCount + 3; i++)
        {
            credits.Next();
        }

        Assert.Equal(credits.PageCount - 1, credits.Page);
    }
}
