/*
 * Exercises sign-in, cloud saves, achievements and the leaderboard against a local platform that
 * keeps its data in files. Tests start a host on a temporary folder, add the services object and
 * often a local save, then step frames, because cloud answers arrive later than the calls that ask
 * for them. Hosts started from the same folder share its files, which is how a test checks what
 * outlives a world. Results are read from the client's status text, the log, and the cloud and
 * save files themselves.
 */
using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;

namespace Duskwend.Game.Tests.Flow;

public sealed class GameServicesTests : IDisposable
{
    /// <summary>
    /// Tests compare this text with the save file character by character, so its field order and
    /// lack of spaces matter. The 77 is the value they look for in the loaded data.
    /// </summary>
    private const string Record =
        """{"moneyAmount":77,"mapsUnlocked":1,"playerLevel":0,"healthLevel":0,"damageLevel":0,"staminaLevel":0,"soulAmount":0,"selectedCharacter":3,"betrayedVillage":false,"skinsBought":{"FemaleSkin":false,"Rufus":true,"Hermit":false,"Catherine":false,"Scotty":false}}""";

    /// <summary>
    /// Each host started from this object works on the same folder, so a second start within a test
    /// finds what the first one wrote.
    /// </summary>
    private readonly KeptFolder kept = new("services");

    private string CloudFile => Path.Combine(folder, "cloud", "savegames.bin");

    private string SaveFile => Path.Combine(folder, "savegames", "data.json");

    private string folder => kept.Path;

    public void Dispose() => kept.Dispose();

    /// <summary>
    /// For a failed sign-in the platform is put into the shared state before the services object is
    /// created, so the client meets it there. Only one frame is stepped here, and tests that need
    /// the sign-in settled step once more.
    /// </summary>
    private (HeadlessHost Host, GameServicesClient Client) Start(bool signIn = true)
    {
        var host = kept.Start();
        if (!signIn)
        {
            host.World.Services.Shared<GameServicesState>().platform =
                new LocalGameServices(host.World.Data, host.World.Log, host.World.Time, signInSucceeds: false);
        }

        var client = AddServices(host);
        host.Step();
        return (host, client);
    }

    private static GameServicesClient AddServices(HeadlessHost host) =>
        host.World.Instantiate("flow/GameServices", Vector3.Zero, Quaternion.Identity).GetComponent<GameServicesClient>()!;

    private static LocalSave AddSave(HeadlessHost host) =>
        ObjectBuilder.Create(host.World, "LocalSave").With<LocalSave>().Build().GetComponent<LocalSave>()!;

    private static CloudSaves Cloud(GameServicesClient client) => client.GetComponent<CloudSaves>()!;

    private static AchievementToast Toast(GameServicesClient client) => client.GetComponentInChildren<AchievementToast>()!;

    /// <summary>
    /// Reads the platform from this host's own shared state, so with two hosts in a test each one
    /// is asked about its own.
    /// </summary>
    private static LocalGameServices Local(HeadlessHost host) => (LocalGameServices)host.World.Services.Shared<GameServicesState>().platform!;

    [Fact]
    public void Signed_out_a_save_says_no_authentication_and_sends_nothing()
    {
        var (host, client) = Start(signIn: false);
        host.Step();
        Assert.Equal("Login Failed", client.status);
        Assert.True(host.LogLines.Contains("Login Failed"));

        AddSave(host).SerializeData();
        host.Step(3);

        // The status is matched exactly, including the two spaces.
        Assert.Equal("No  authentication", client.status);
        Assert.False(File.Exists(CloudFile));
        Assert.False(Cloud(client).GetIfLoggedIn());
    }

    [Fact]
    public void Signed_in_with_an_empty_payload_a_fresh_save_asks_nothing_of_the_cloud()
    {
        var (host, client) = Start();
        host.Step();
        Assert.True(client.IsSignedIn);
        Assert.Equal("Logged in successfully", client.status);
        // GetIfLoggedIn is false although the client is signed in, so the two cannot stand in for
        // each other.
        Assert.False(Cloud(client).GetIfLoggedIn());

        AddSave(host);
        host.Step(3);

        // The status still holds the sign-in message, which shows that adding a save started no
        // cloud request.
        Assert.Equal("Logged in successfully", client.status);
        Assert.False(File.Exists(CloudFile));
    }

    [Fact]
    public void A_cloud_payload_is_cut_at_its_mark_and_written_through_the_file_writer_as_the_local_save()
    {
        var (host, client) = Start();
        var save = AddSave(host);
        // The payload reaches the local file through this writer, so it is set before the load is
        // asked for.
        client.SetFileWriter(save);
        Directory.CreateDirectory(Path.GetDirectoryName(CloudFile)!);
        File.WriteAllText(CloudFile, Record + "|");

        Cloud(client).LoadDataFromCloud();
        // This status is set within the call itself, while the payload is only read in the frames
        // after it.
        Assert.Equal("Authorized and proceed to save", client.status);
        host.Step(3);

        Assert.Equal(Record, client.savedString);
        Assert.Equal(Record, File.ReadAllText(SaveFile));
        // The load must renew the data in memory as well as the file, or the game would go on with
        // old values.
        Assert.Equal(77, save.data.moneyAmount);

        // The text is cut at the first mark, so "first|second|" gives "first". The saved string
        // changes even though the text is then refused as a record.
        client.LoadDataFromCloudToOurGame("first|second|");
        Assert.Equal("first", client.savedString);
        Assert.Equal(Record, File.ReadAllText(SaveFile)); // not a record: refused, the save stays
    }

    [Fact]
    public void The_local_record_reaches_the_cloud_after_a_write_and_comes_back_when_the_local_file_is_lost()
    {
        var (host, client) = Start();
        host.Step();
        var save = AddSave(host);
        save.data.moneyAmount = 77;
        save.SerializeData();

        Assert.False(File.Exists(CloudFile)); // the answer comes on a later frame
        host.Step(3);
        // The cloud holds the local text with one end mark added, the same mark a load cuts at.
        Assert.Equal(File.ReadAllText(SaveFile) + "|", File.ReadAllText(CloudFile));
        Assert.Equal("successfully add data to cloud", client.status);

        // The next scene finds the local file gone (and its backup).
        host.World.DestroyImmediate(save.Object);
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(SaveFile)!))
        {
            File.Delete(file);
        }

        var fresh = AddSave(host);
        Assert.NotEqual(77, fresh.data.moneyAmount); // the default, until the cloud answers
        host.Step(3);

        // The cloud answer fills both the live data and the rewritten local file, so the loss is
        // repaired for the next start too.
        Assert.Equal(77, fresh.data.moneyAmount);
        Assert.Contains("\"moneyAmount\":77", File.ReadAllText(SaveFile), StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_and_a_load_asked_for_together_each_keep_their_own_direction()
    {
        var (host, client) = Start();
        host.Step();
        var save = AddSave(host);
        save.SerializeData();
        var sent = File.ReadAllText(SaveFile);
        // The load is asked for before the save has been answered. It turns the shared flag to
        // false, and the waiting save must still write instead of following that flag.
        Cloud(client).LoadDataFromCloud();
        Assert.False(client.issaving);
        host.Step(3);

        Assert.Equal(sent + "|", File.ReadAllText(CloudFile));
        // The log is searched because the status holds one message, and the load may have replaced
        // it by now.
        Assert.True(host.LogLines.Contains("successfully add data to cloud"));
    }

    [Fact]
    public void A_second_game_services_object_in_a_later_scene_removes_itself_and_the_first_stays_signed_in()
    {
        var host = kept.Start();
        host.LoadScene("TrainingYard");
        host.Step(2);
        var first = host.World.FindObjectOfType<GameServicesClient>()!;
        var platform = GameServicesClient.platform;
        Assert.True(first.IsSignedIn);

        host.LoadScene("SewersScene");
        host.Step(2);

        var all = new List<GameServicesClient>();
        // Inactive objects are included, so a second client that was merely switched off would
        // still fail the check.
        host.World.FindObjectsOfType(all, includeInactive: true);
        Assert.Equal([first], all);
        Assert.True(first.IsSignedIn);
        // The shared instance and platform must still be the first object's, or later calls would
        // go to the one that removed itself.
        Assert.Same(first.GetComponent<CloudSaves>(), CloudSaves.Instance);
        Assert.Same(platform, GameServicesClient.platform);
    }

    [Fact]
    public void A_death_unlocks_its_achievement_once_with_one_toast_and_the_unlock_outlives_the_world()
    {
        var (host, client) = Start();
        // The achievement component sits beside a Health on the same object, and the death of that
        // Health is what triggers the unlock.
        ObjectBuilder.Create(host.World, "Boss").With<Health>(out var health)
            .With<AchievementUnlockOnDeath>(a => a.achievementID = AchievementIds.achievement_kings_last_breath).Build();
        host.Step();

        health.TakeDamage(1000f, false, null);
        host.Step(2);
        var toast = Toast(client);
        Assert.Equal("King's Last Breath", toast.ShownTitle);

        // Waits just past the display time, so a toast seen later could only be a new one.
        host.StepSeconds(toast.showSeconds + 0.1f);
        Assert.Null(toast.ShownTitle);
        health.Revive();
        health.TakeDamage(1000f, false, null);
        host.Step(3);
        Assert.Null(toast.ShownTitle);
        // The platform was told of both deaths, so the single toast comes from knowing the
        // achievement was already unlocked, not from dropping the second call.
        Assert.Equal(2, Local(host).TimesUnlocked(AchievementIds.achievement_kings_last_breath));

        // A second host on the same folder stands for a later run of the game and must learn of
        // the unlock from the stored file.
        var (next, nextClient) = Start();
        next.Step();
        Assert.True(Local(next).IsAchievementUnlocked(AchievementIds.achievement_kings_last_breath));
        // Another achievement is checked too, so a store that reported everything as unlocked
        // would fail.
        Assert.False(Local(next).IsAchievementUnlocked(AchievementIds.achievement_tutorial_hell));
        Cloud(nextClient).SetAchievementIDAndUnlock(AchievementIds.achievement_kings_last_breath);
        next.Step(3);
        // Asking again in the new world shows no toast, because the unlock read from the file
        // counts as well.
        Assert.Null(Toast(nextClient).ShownTitle);
    }

    [Fact]
    public void The_leaderboard_keeps_the_best_score_and_the_page_shows_it_with_each_achievement()
    {
        var (host, client) = Start();
        host.Step();
        // The scores are sent out of order, so the expected 120, 80, 50 proves that they are kept
        // sorted from the highest down.
        foreach (var souls in new[] { 50, 120, 80 })
        {
            Cloud(client).SubmitScore(souls);
        }

        Cloud(client).SetAchievementIDAndUnlock(AchievementIds.achievement_tutorial_hell);
        // An unknown name is only logged when asked for at run time, while the same mistake in
        // content throws.
        Cloud(client).SetAchievementIDAndUnlock("no_such_thing");
        host.Step(2);
        Assert.Equal([120L, 80L, 50L], Local(host).Scores(GameServicesClient.leaderboardID));
        Assert.True(host.LogLines.Contains("'no_such_thing' is not one of the game's"));

        var (next, nextClient) = Start();
        var page = next.World.Instantiate("ui/AchievementsPage", Vector3.Zero, Quaternion.Identity).GetComponent<AchievementsPage>()!;
        Assert.False(page.IsShown);
        // The page opens within this call, so no frame is stepped before it is read.
        Cloud(nextClient).ShowLeaderboard();

        Assert.True(page.IsShown);
        Assert.Equal("Most souls from one level: 120", page.bestScoreText!.Text);
        Assert.Equal(AchievementIds.All.Count, page.Rows.Count);
        // The comparison covers length and order: the achievement unlocked above comes first and
        // the other six stay locked. Adding or reordering achievements means changing this list.
        Assert.Equal([true, false, false, false, false, false, false], page.Rows.Select(r => r.IsUnlocked));
        Assert.Equal("Tutorial Hell", page.Rows[0].titleText!.Text);
        page.Hide();
        Assert.False(page.IsShown);
    }

    [Fact]
    public void An_achievement_the_game_does_not_know_fails_its_content_naming_the_field()
    {
        // Builds a small content folder of its own: the real layers file and one template whose
        // achievement name is misspelled.
        Directory.CreateDirectory(Path.Combine(folder, "content", "templates"));
        File.Copy(Path.Combine(ContentLibrary.DefaultRoot, "layers.json"), Path.Combine(folder, "content", "layers.json"));
        File.WriteAllText(Path.Combine(folder, "content", "templates", "boss.template.json"), """
            { "name": "Boss", "components": [ { "type": "Health" }, { "type": "AchievementUnlockOnDeath", "achievementID": "kings_last_breth" } ] }
            """);
        // This host reads the test's own content folder, so it is created directly and disposed of
        // here.
        using var host = new HeadlessHost(new HeadlessOptions { Content = new ContentLibrary(Path.Combine(folder, "content")) });

        // Loading and instantiating both happen inside the lambda, so the test accepts the error
        // from either step.
        var error = Assert.Throws<ContentException>(() => host.World.Instantiate(host.World.Content.LoadTemplate("boss")));

        Assert.Contains("boss.template.json", error.Message, StringComparison.Ordinal);
        // The message must name the file, the field and the wrong value, so that a typing mistake
        // in content can be found from it alone.
        Assert.Contains("field 'achievementID': 'kings_last_breth' is not an achievement", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("cloud/savegames.bin", "not ascii: \u00e9|")]
    [InlineData("cloud/savegames.bin", "no end mark")]
    [InlineData("cloud/savegames.bin", "dir")]
    [InlineData("cloud/achievements.json", """{"unlocked":5}""")]
    [InlineData("cloud/achievements.json", """{"unlocked":{"tutorial_""")]
    [InlineData("cloud/leaderboard.json", """{"boards":{"level_souls":["lots"]}}""")]
    public void A_broken_cloud_file_is_set_aside_with_a_log_line_and_the_services_go_on_from_nothing(string file, string text)
    {
        // The rows cover a character outside ASCII, a missing end mark, a folder in place of the
        // file, a number where an object belongs, JSON cut off midway and a score that is text.
        var path = Path.Combine(folder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (text == "dir")
        {
            // The inner folder makes the misplaced one non-empty, so it has to be set aside with
            // its contents.
            Directory.CreateDirectory(Path.Combine(path, "inside"));
        }
        else
        {
            File.WriteAllText(path, text);
        }

        var (host, client) = Start();
        var save = AddSave(host);
        client.SetFileWriter(save);
        // Adding the save has already written a local file, which this read relies on. Its text is
        // kept to show that the broken cloud data never reaches it.
        var before = File.ReadAllText(SaveFile);
        Cloud(client).LoadDataFromCloud();
        host.Step(3);

        Assert.False(Local(host).IsAchievementUnlocked(AchievementIds.achievement_tutorial_hell));
        Assert.Null(Local(host).BestScore(GameServicesClient.leaderboardID));
        Assert.Equal(before, File.ReadAllText(SaveFile));
        // What was set aside is a file in most rows and a folder in the "dir" row, so either is
        // accepted.
        Assert.True(File.Exists(path + ".broken-1") || Directory.Exists(path + ".broken-1"), "set aside");
        Assert.True(host.LogLines.Contains("is broken"));
        // A broken file leaves a log line but must not count as an error of the world.
        Assert.Equal(0, host.World.ErrorCount);

        // Once the broken file is out of the way, the same host must be able to store new data
        // without a restart.
        Cloud(client).SetAchievementIDAndUnlock(AchievementIds.achievement_tutorial_hell);
        Cloud(client).SubmitScore(9);
        save.SerializeData();
        host.Step(3);
        Assert.True(Local(host).IsAchievementUnlocked(AchievementIds.achievement_tutorial_hell));
        Assert.Equal(File.ReadAllText(SaveFile) + "|", File.ReadAllText(CloudFile));
    }
}
