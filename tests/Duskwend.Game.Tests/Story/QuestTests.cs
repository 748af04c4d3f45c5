/*
 * Tests the merchant's quest from taking to payment, then the record files behind it. QuestTests
 * sets a giver beside the hero in the sewers with three bandits and two carts far off, tied
 * together by the record name; tests kill targets, call Visit() to hear the giver's line, and read
 * the log, the pointer and the purse. QuestRecordTests loads the shipped records and writes broken
 * ones into a folder of its own, expecting errors that name file and field.
 */
using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Interactables;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;
using Duskwend.Game.Story;
using Duskwend.Game.UI;

namespace Duskwend.Game.Tests.Story;

/// <summary>The merchant's quest placed in the sewers by position and record name: three bandits and two carts.</summary>
public sealed class QuestTests : IDisposable
{
    /// <summary>
    /// The giver and the bandits are given this same name, which is how a kill finds the quest it
    /// counts for.
    /// </summary>
    private const string Record = "quests/TollsOfTheRoad";

    private readonly HeadlessHost host = GameHost.Create(seed: 5);
    private readonly Quest quest;
    private readonly QuestRenderer page;
    private readonly InteractionMenu menu;
    private readonly List<Health> bandits = [];
    private readonly List<Health> carts = [];
    private readonly List<Reward?> completions = [];

    public QuestTests()
    {
        host.LoadScene("SewersScene");
        host.Step(2);
        var world = host.World;
        var hero = world.Find("Player")!;
        var at = hero.Transform.Position;
        // The giver stands 1.2 units from the hero, close enough for the talk button. The record
        // is set before the next step, while the new object has not yet run.
        var merchant = world.Instantiate("story/QuestGiver", at + new Vector3(0f, 0f, 1.2f), Quaternion.Identity);
        merchant.GetComponent<Quest>()!.record = Record;
        for (var i = 0; i < 3; i++)
        {
            var bandit = world.CreateObject("Bandit" + i);
            // Thirty units off, and bare objects with health and a quest mark, so they neither
            // fight nor come into the hero's reach.
            bandit.Transform.Position = at + new Vector3(30f + i, 0f, 0f);
            bandits.Add(bandit.AddComponent<Health>());
            var target = bandit.AddComponent<Questable>();
            target.quest = Record;
            target.step = "bandits";
        }

        for (var i = 0; i < 2; i++)
        {
            carts.Add(world.Instantiate("world/SupplyCart", at + new Vector3(-30f - (3 * i), 0f, 0f), Quaternion.Identity).GetComponent<Health>()!);
        }

        // Three steps let the new objects start and the giver's volume notice the hero, before the
        // window is used.
        host.Step(3);
        quest = merchant.GetComponent<Quest>()!;
        menu = InteractionMenu.Instance!;
        page = menu.QuestRenderer!;
        page.OnQuestComplete.Subscribe((_, reward) => completions.Add(reward));
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The total, not the gain; tests subtract what was there before.
    /// </summary>
    private int Souls => Experience.Instance!.GetExperiencePoints();

    /// <summary>
    /// One point above the maximum, so a single blow kills from full health.
    /// </summary>
    private static void Kill(Health target) => target.TakeDamage(target.GetMaxHealth() + 1f, false, null);

    /// <summary>Opens the quest page and shows its whole line; the line shown.</summary>
    private string Visit()
    {
        // Closing first lets every visit begin from the choices. The step after it matters, since
        // a press in the same frame as a close does not reopen the window.
        menu.CloseInteractionMenu();
        host.Step();
        menu.Interact();
        Assert.True(menu.questButton!.ActiveSelf);
        page.RenderTheQuest();
        host.Step();
        // The press fills in the rest of the line, and the back button at full alpha confirms that
        // it is complete before the text is read.
        menu.ContinueButton();
        host.Step(2);
        Assert.Equal(1f, page.backButtonCG!.alpha);
        return page.questTextMesh!.Text;
    }

    private bool TakeShown => page.takeQuestButtonCG!.alpha > 0.5f;

    /// <summary>
    /// What the player did before the visit that is checked: which targets fell, and whether the
    /// quest was taken before, between or after them.
    /// </summary>
    public enum Course
    {
        Untouched,
        AllDoneBeforeTalk,
        TakenThenAllDone,
        HalfBeforeRestAfterTaking,
        TakenHalfDone,
    }

    /// <summary>
    /// The columns are the course, which line the giver says, whether taking is offered, completion
    /// events on the first visit, and souls paid. Finishing before the talk pays 150 without an
    /// event; finishing after taking pays the same with one.
    /// </summary>
    [Theory]
    [InlineData(Course.Untouched, "open", true, 0, 0)]
    [InlineData(Course.AllDoneBeforeTalk, "before", false, 0, 150)]
    [InlineData(Course.TakenThenAllDone, "done", false, 1, 150)]
    [InlineData(Course.HalfBeforeRestAfterTaking, "done", false, 1, 150)]
    [InlineData(Course.TakenHalfDone, "open", false, 0, 0)]
    public void The_giver_says_what_the_quest_s_state_calls_for_and_pays_once(Course course, string said, bool offersTake, int events, int paid)
    {
        // The order matters to the cases below: bandits at 0 to 2, carts at 3 and 4. The first two
        // are thus bandits, and the first three are all bandits with both carts left.
        var targets = bandits.Concat(carts).ToList();
        var souls = Souls;
        switch (course)
        {
            case Course.AllDoneBeforeTalk:
                targets.ForEach(Kill);
                break;
            case Course.TakenThenAllDone:
                Visit();
                page.TakeQuest();
                targets.ForEach(Kill);
                break;
            case Course.HalfBeforeRestAfterTaking:
                targets.Take(2).ToList().ForEach(Kill);
                Visit();
                page.TakeQuest();
                targets.Skip(2).ToList().ForEach(Kill);
                break;
            case Course.TakenHalfDone:
                Visit();
                page.TakeQuest();
                targets.Take(3).ToList().ForEach(Kill);
                break;
        }

        // The open line serves both a quest not taken and one taken but unfinished, so it is the
        // fallback here.
        var expected = said switch
        {
            "before" => quest.GetQuestCompletedBeforeDialogue(),
            "done" => quest.GetQuestCompletedDialogue(),
            _ => quest.GetQuestDialogue(),
        };
        Assert.Equal(expected!.GetText(), Visit());
        Assert.Equal(offersTake, TakeShown);
        Assert.Equal(events, completions.Count);
        // The flag marks a quest finished before it was taken, and stays down when only a part was
        // done beforehand.
        Assert.Equal(said == "before", quest.completedBeforeTheInteraction);
        Assert.Equal(paid, Souls - souls);

        // Every further visit says it again and raises the event again, but the purse opens once.
        Visit();
        // The first visit raised the event once or not at all, so a second makes it two or leaves
        // it at zero, while the souls stay as they were.
        Assert.Equal(events * 2, completions.Count);
        Assert.Equal(paid, Souls - souls);
        Assert.Equal(0, host.World.ErrorCount);
    }

    [Fact]
    public void Taking_the_quest_points_at_a_target_left_and_adds_one_log_entry_whose_steps_strike_through_as_done()
    {
        // Killed before the quest is taken, to show that the deed still counts and that the
        // pointer skips this bandit.
        Kill(bandits[0]);
        Visit();
        Assert.True(TakeShown);
        page.TakeQuest();
        Assert.Equal(1f, page.mainCG!.alpha);
        Assert.Equal(bandits[1].Transform, Pointer.Instance!.pointerTarget);
        Visit();
        Assert.False(TakeShown); // taken once, never twice
        // A second taking must change nothing; the count of two log entries further down would
        // catch a double.
        page.TakeQuest();

        var stats = host.World.FindObjectOfType<PlayerStatsMenu>(includeInactive: true)!;
        stats.OpenQuestsCG();
        host.Step();
        var log = QuestLog.Instance!;
        Assert.Equal("Deliver the message", log.questNameText!.Text);
        // The log opens on the first mission, so the merchant's entry has to be pressed before its
        // own counts can be read.
        Assert.Equal("0/1", log.questCountText!.Text);

        var entries = log.questLogPlace!.Transform;
        Assert.Equal(2, entries.ChildCount); // the first mission and the merchant's
        var entry = entries.GetChild(1).Object;
        Assert.Equal("Tolls of the Road", entry.GetComponentInChildren<UILabel>()!.Text);
        entry.GetComponent<QuestLogInstance>()!.OnQuestLogPress(false);
        // The count is of targets, not steps: three bandits and two carts make five, one of them
        // fallen.
        Assert.Equal("1/5", log.questCountText.Text);
        Assert.Equal("Kill three bandits  1/3\nBreak their two supply carts  0/2", log.questStepsText!.Text);

        carts.ForEach(Kill);
        // Pressed again after each change, so that the page is written anew before it is read.
        entry.GetComponent<QuestLogInstance>()!.OnQuestLogPress(false);
        Assert.Equal("Kill three bandits  1/3\n<s>Break their two supply carts  2/2</s>", log.questStepsText.Text);
        // The tags in the text are not enough; the label must also have turned them into a
        // struck-through run.
        Assert.Contains(log.questStepsText.Runs.ToArray(), r => r.Strikethrough);

        Kill(bandits[1]);
        Assert.Equal(bandits[2].Transform, Pointer.Instance.pointerTarget); // on from the fallen to the next
        Kill(bandits[2]);
        // With nothing left to kill, the pointer turns to the giver, and the next visit clears it.
        Assert.Equal(quest.Transform, Pointer.Instance.pointerTarget); // home to be paid
        entry.GetComponent<QuestLogInstance>()!.OnQuestLogPress(false);
        Assert.Equal("<s>5/5</s>", log.questCountText.Text);
        Assert.True(quest.QuestCompleted());
        Assert.False(quest.completedBeforeTheInteraction);
        Visit();
        Assert.Null(Pointer.Instance.pointerTarget);
    }

    [Fact]
    public void With_the_keys_E_opens_the_choices_Enter_picks_the_quest_E_shows_its_line_Enter_takes_it_and_Esc_leaves()
    {
        // A press and a release of one frame each, so that two taps of the same action are two
        // presses.
        void Tap(string action)
        {
            host.World.Input.SetHeld(action, true);
            host.Step();
            host.World.Input.SetHeld(action, false);
            host.Step();
        }

        var nav = host.World.GetSystem<UISystem>().Navigation;
        Tap("Interact");
        Assert.True(menu.IsOpen);
        Assert.Equal("QuestChoice", nav.Focused?.Name);

        // Submit acts on what has the focus, which is why the focus is checked before it.
        Tap("Submit");
        Assert.True(menu.TypeScript!.inTheDialogue);
        // While the line is typed, the same key that opened the window shows the rest of it.
        Tap("Interact");
        Assert.Equal(quest.GetQuestDialogue()!.GetText(), page.questTextMesh!.Text);
        host.Step();
        Assert.Equal("Take", nav.Focused?.Name);

        Tap("Submit");
        Assert.True(quest.IsTaken());
        Assert.Equal(1f, page.mainCG!.alpha);
        Tap("Cancel");
        Assert.False(menu.IsOpen);
        Assert.False(PauseMenu.Paused); // the Esc that left the window is spent
        Assert.Equal(0, host.World.ErrorCount);
    }

    [Fact]
    public void A_broken_cart_shows_its_wreck_and_stops_standing_in_the_way_for_good()
    {
        var cart = carts[0].Object;
        Kill(carts[0]);
        // One step for the cart to answer its death by swapping the whole model for the wreck and
        // switching its collider off.
        host.Step();
        Assert.False(cart.Transform.Find("Whole")!.Object.ActiveSelf);
        Assert.True(cart.Transform.Find("Wreck")!.Object.ActiveSelf);
        Assert.False(cart.GetComponent<Engine.Physics.Collider>()!.Enabled);

        // A rest brings other things back, so two seconds are given for a cart that wrongly mends
        // to show itself.
        BonFireMenu.Instance!.FireInteract();
        host.StepSeconds(2f);
        Assert.True(cart.GetComponent<Breakable>()!.Broken);
        Assert.True(cart.GetComponent<Questable>()!.AlreadyInteractedWith());
    }
}

/// <summary>Quest records as files: the shipped ones are sound, broken ones are refused naming file and field.</summary>
public sealed class QuestRecordTests : IDisposable
{
    /// <summary>
    /// A fresh identifier in the name keeps runs apart, so one does not read or delete another's
    /// records.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "duskwend-quests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is made just by the tests that write into it; the check on shipped records
        // leaves none to delete.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// One case for each record file in the shipped folder, so a new record is tested without a
    /// change here: TollsOfTheRoad.json becomes "quests/TollsOfTheRoad".
    /// </summary>
    public static TheoryData<string> Shipped()
    {
        var folder = Path.Combine(ContentLibrary.DefaultRoot, "data", "quests");
        return [.. Directory.GetFiles(folder, "*.json").Select(f => "quests/" + Path.GetFileNameWithoutExtension(f))];
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Every_shipped_quest_record_is_sound(string name) =>
        Assert.Empty(QuestRecord.Load(GameHost.Content, name).Faults(name));

    /// <summary>
    /// The four texts a sound record needs, so that a case built on them is broken just in the part
    /// it adds.
    /// </summary>
    private const string Words = "\"questDialogue\": { \"_text\": \"a\" }, \"questCompletedDialogue\": { \"_text\": \"b\" }, \"questCompletedBeforeDialogue\": { \"_text\": \"c\" }, \"questLog\": { \"_text\": \"d\" }";

    [Theory]
    [InlineData("{ " + Words + ", \"steps\": [] }", "steps", "at least one step")]
    [InlineData("{ " + Words + ", \"steps\": [ { \"step\": \"a\", \"text\": \"x\" }, { \"step\": \"a\", \"text\": \"y\" } ] }", "steps[1].step", "earlier step")]
    [InlineData("{ " + Words + ", \"steps\": [ { \"step\": \"a\", \"text\": \"\" } ] }", "steps[0].text", "nothing to show")]
    [InlineData("{ \"questDialogue\": { \"_text\": \"\" }, \"steps\": [ { \"step\": \"a\", \"text\": \"x\" } ] }", "questDialogue", "no words")]
    [InlineData("{ " + Words + ", \"reward\": { \"xpGain\": -5 }, \"steps\": [ { \"step\": \"a\", \"text\": \"x\" } ] }", "reward.xpGain", "negative")]
    [InlineData("{ " + Words + ", \"steps\": \"kill them\" }", "steps", "list")]
    [InlineData("{ " + Words + ", \"step\": [] }", "step", "")]
    public void A_broken_record_is_refused_naming_its_file_and_field(string json, string field, string says)
    {
        Directory.CreateDirectory(Path.Combine(root, "data", "quests"));
        File.WriteAllText(Path.Combine(root, "data", "quests", "Broken.json"), json);

        var error = Assert.Throws<ContentException>(() => QuestRecord.Load(new ContentLibrary(root), "quests/Broken"));

        // It is enough that one error matches, as a record may have several faults: the case with
        // the empty questDialogue also lacks the other texts.
        Assert.Contains(error.Errors, e => e.File == "data/quests/Broken.json" && e.Field == field && e.Message.Contains(says, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\"quest\": \"quests/Nowhere\", \"step\": \"carts\"", "quest", "no quest record")]
    [InlineData("\"quest\": \"quests/TollsOfTheRoad\", \"step\": \"wagons\"", "step", "bandits, carts")]
    [InlineData("\"step\": \"carts\"", "step", "needs the quest record")]
    public void A_target_naming_a_missing_record_or_step_fails_to_load(string settings, string field, string says)
    {
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        Directory.CreateDirectory(Path.Combine(root, "data", "quests"));
        // The shipped record is copied as it is, so what fails is the target's reference to it and
        // not the record.
        File.Copy(Path.Combine(ContentLibrary.DefaultRoot, "data", "quests", "TollsOfTheRoad.json"), Path.Combine(root, "data", "quests", "TollsOfTheRoad.json"));
        File.WriteAllText(Path.Combine(root, "templates", "cart.template.json"), "{ \"name\": \"Cart\", \"components\": [ { \"type\": \"Questable\", " + settings + " } ] }");
        using var host = new HeadlessHost(new HeadlessOptions { Content = new ContentLibrary(root) });

        // Loading the template and instantiating it are both inside the check, so the error may
        // come from either.
        var error = Assert.Throws<ContentException>(() => host.World.Instantiate(host.World.Content.LoadTemplate("cart")));

        // For an unknown step, the message must list the steps the record does have, so that a
        // misspelling can be put right from the error alone.
        Assert.Contains(error.Errors, e => e.File == "templates/cart.template.json" && e.Field == field && e.Message.Contains(says, StringComparison.Ordinal));
    }
}
