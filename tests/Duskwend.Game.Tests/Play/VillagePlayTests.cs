/*
 * Plays the village level around one decision at the reservoir: mending it sides with the guards,
 * breaking it sides with the raiders. Most tests put the hero in the sluice's volume with
 * EnterVolume, press a button in the window that opens, and then check who is active, whom they
 * may hit and where they head. The host, the navigation mesh, the start point and the At lookup
 * come from the LevelPlay base. EnterVolume has to come before the first Press, since the volume
 * brings up the window. Press and Kill do not step the host, so tests that need later frames run
 * them themselves.
 */
using System.Numerics;
using Duskwend.Engine.Cameras;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;
using Duskwend.Game.Story;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Play;

/// <summary>The hill village, laid from its ground plan, played headless: its people, the reservoir's choice both ways and what follows it.</summary>
public sealed class VillagePlayTests() : LevelPlay("Village")
{
    /// <summary>
    /// Base names, not object names: a fighter has one body ending in _Init for the time before the
    /// choice and another ending in _Active for the time after it.
    /// </summary>
    private static readonly string[] Guards = ["Captain", "Guard1", "Guard2", "Guard3"];

    private static readonly string[] Raiders = ["Chief", "Raider1", "Raider2", "Raider3"];

    private static readonly string[] Spots =
    [
        "LaneBonfire", "GateBonfire", "Elder", "Washerwoman", "Goatherd", "Villager1", "Villager2", "Villager3",
        "Captain_Init", "Guard1_Init", "Guard2_Init", "Guard3_Init", "Chief_Init", "Raider1_Init", "Raider2_Init", "Raider3_Init",
        "AvengerPlace1", "AvengerPlace2", "WatchPlace1", "WatchPlace2", "ExitToRoad/Volume",
    ];

    private Village_Reservoir Reservoir => host.World.FindObjectOfType<Village_Reservoir>()!;

    private SceneObject Window => Reservoir.villageQuestUI!;

    private SceneObject Hero => host.World.Find("Player")!;

    [Fact]
    public void The_village_runs_without_errors_or_warnings_while_the_hero_walks_up_its_lane()
    {
        AssertWalksInCleanly("the hero did not get up the lane");
    }

    [Fact]
    public void Every_villager_guard_raider_and_place_is_reached_on_one_mesh_from_the_start()
    {
        Assert.All(Spots, spot =>
        {
            var at = At(spot);
            Assert.True(Math.Abs(at.Y) < 0.01f, $"{spot} stands at {at.Y} m, not on the ground");
            // A spot need not lie on the mesh itself. The nearest mesh point within 1.5 is taken,
            // and that point must be reachable from the start; the spot's name is the failure
            // message.
            Assert.True(nav.SamplePosition(at, out var near, 1.5f) && nav.Mesh.IsReachable(start, near.position), spot);
        });
        Assert.True(nav.Mesh.IsReachable(start, SluicePoint()), "the sluice's volume cannot be walked to");
    }

    [Fact]
    public void The_window_opens_once_at_the_sluice_and_neither_reopens_nor_changes_its_mind_after_a_choice()
    {
        Assert.False(Window.ActiveSelf);
        EnterVolume();
        Assert.True(Window.ActiveInHierarchy);

        Press("Fix");
        Assert.False(Window.ActiveSelf);
        Assert.False(Reservoir.villageReservoirTrigger!.Enabled);

        // He has to leave before entering again, otherwise the second EnterVolume would not be a
        // new entry and would prove nothing about reopening.
        WalkAway();
        EnterVolume();
        Assert.False(Window.ActiveSelf);

        // A late click on the other button (a double press, say) must not turn the village over.
        using (host.World.Enter())
        {
            // Called directly because the window, and the button with it, is already hidden. The
            // outcome and the attack masks below must still be those of Fix.
            Reservoir.DestroyTheReservoir();
        }

        Assert.Equal(EvilWon.False, Reservoir.EvilEnum);
        Assert.Equal(Raider("Raider1").GetComponent<Attack>()!.attackLayer, Layers("NPCHuman", "Player"));
        Assert.Equal(Hero.GetComponent<Attack>()!.attackLayer, Layers("Enemy"));
    }

    [Fact]
    public void A_stand_up_before_any_choice_sends_nobody_anywhere()
    {
        // Destinations are noted before the bonfire is used, so that an order given by standing up
        // would show as a difference a second later.
        var before = new Dictionary<string, Vector3>();
        foreach (var name in Guards.Concat(Raiders))
        {
            before[name] = Guard(name + "_Init").GetComponent<AI_Movement>()!.GetCurrentDestination();
        }

        using (host.World.Enter())
        {
            BonFireMenu.Instance!.FireInteract();
            BonFireMenu.Instance!.StandUp();
        }

        host.StepSeconds(1f);
        Assert.All(Guards.Concat(Raiders), name =>
        {
            Assert.True(Guard(name + "_Init").ActiveSelf, name);
            Assert.False(Guard(name + "_Active").ActiveSelf, name);
            Assert.Equal(before[name], Guard(name + "_Init").GetComponent<AI_Movement>()!.GetCurrentDestination());
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_choice_swaps_both_groups_sets_who_hits_whom_records_the_save_and_picks_the_road_s_boss(bool fix)
    {
        EnterVolume();
        Press(fix ? "Fix" : "Destroy");

        Assert.All(Guards.Concat(Raiders), name =>
        {
            Assert.False(Guard(name + "_Init").ActiveSelf, name);
            Assert.True(Guard(name + "_Active").ActiveSelf, name);
        });
        // After Fix, guards and hero hit Enemy while raiders hit NPCHuman and Player. After
        // Destroy, guards hit Player and Enemy, raiders hit NPCHuman alone, and so does the hero.
        // Whole masks are compared, so one layer too many fails as surely as one missing.
        Assert.All(Guards, name => Assert.Equal(fix ? Layers("Enemy") : Layers("Player", "Enemy"), Guard(name + "_Active").GetComponent<Attack>()!.attackLayer));
        Assert.All(Raiders, name => Assert.Equal(fix ? Layers("NPCHuman", "Player") : Layers("NPCHuman"), Guard(name + "_Active").GetComponent<Attack>()!.attackLayer));
        Assert.Equal(fix ? Layers("Enemy") : Layers("NPCHuman"), Hero.GetComponent<Attack>()!.attackLayer);
        Assert.Equal(fix ? EvilWon.False : EvilWon.True, Reservoir.EvilEnum);
        Assert.True(Reservoir.CompletedTheQuest);

        // The sluice reads as mended or smashed, and only the matching quest's target is dealt with.
        Assert.False(Reservoir.brokenLook!.ActiveSelf);
        Assert.Equal(fix, Reservoir.fixedLook!.ActiveSelf);
        Assert.Equal(!fix, Reservoir.destroyedLook!.ActiveSelf);
        Assert.Equal(fix, Reservoir.fixQuestable!.AlreadyInteractedWith());
        Assert.Equal(!fix, Reservoir.destroyQuestable!.AlreadyInteractedWith());

        var save = host.World.FindObjectOfType<LocalSave>()!;
        // The save is searched as raw text, so the key's spelling and the lack of a space after
        // the colon are part of what is checked. Destroy must write true, Fix false.
        Assert.Contains($"\"betrayedVillage\":{(fix ? "false" : "true")}", File.ReadAllText(save.path), StringComparison.Ordinal);

        // The same host goes on to the next scene, so the choice has to outlive the village for
        // the right boss to be picked.
        host.LoadScene("Road");
        host.Step(2);
        var boss = host.World.FindObjectOfType<RoadBossDeterminer>()!.ChosenBoss!;
        Assert.IsType(fix ? typeof(FemaleKnight) : typeof(Butcher), boss);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_chief_keeps_the_quest_taken_from_him_when_he_takes_up_arms_and_pays_only_for_a_broken_reservoir(bool fix)
    {
        var given = Guard("Chief_Init").GetComponent<Quest>()!;
        // The quest is taken on the chief's _Init body before the choice. The checks below read
        // the Quest on the _Active body, a different object, so the taken state has to be handed
        // over in the swap.
        using (host.World.Enter())
        {
            given.SetQuestTaken(true);
            given.TakeQuest();
        }

        EnterVolume();
        Press(fix ? "Fix" : "Destroy");
        host.Step();

        var carried = Guard("Chief_Active").GetComponent<Quest>()!;
        Assert.Equal(!fix, carried.Transform.Find("TalkVolume")!.Object.ActiveInHierarchy);
        Assert.True(carried.IsTaken());
        Assert.Equal(!fix, carried.QuestCompleted());
        Assert.False(carried.QuestCompletedBeforeTheInteraction());
        // Breaking the reservoir completes the quest and pays 200. Mending it leaves the quest
        // taken but incomplete, so the claim gives 0 and the talk volume stays hidden.
        Assert.Equal(fix ? 0 : 200, carried.ClaimReward());
    }

    [Fact]
    public void After_breaking_it_the_hero_s_blows_find_villagers_and_the_guards_come_for_him()
    {
        var villager = host.World.Find("Villager1")!.GetComponent<Health>()!;
        var full = villager.HealthPoints;
        // A control run: before the choice the same swings must cost the villager nothing, so the
        // later loss can be put down to the changed mask and not to the hero's position.
        SwingAt(villager.Object);
        Assert.Equal(full, villager.HealthPoints);

        EnterVolume();
        Press("Destroy");
        SwingAt(villager.Object);
        Assert.True(villager.HealthPoints < full, "the hero's swings pass through the villager after the betrayal");

        // SwingAt has moved the hero to the villager, so he is brought back to the sluice, near
        // the guard who must pick him as enemy within 180 frames.
        EnterVolume();
        var hero = Hero.GetComponent<Health>()!;
        Assert.True(host.StepUntil(() => Guard("Guard2_Active").GetComponent<AI_Base>()!.enemy == hero, 60 * 3), "the guard by the reservoir does not go for the hero");
    }

    /// <summary>
    /// The chosen leader is the one the decision went against: the chief after Fix, the captain
    /// after Destroy. The ambush name serves only the failure message.
    /// </summary>
    [Theory]
    [InlineData(true, "Chief_Active", "RaiderAmbush", "Avenger1", "RaidCamera")]
    [InlineData(false, "Captain_Active", "WatchAmbush", "Watchman1", "WatchCamera")]
    public void The_fall_of_the_one_chosen_against_plays_the_ambush_and_the_other_side_s_fall_does_not(bool fix, string chosen, string ambush, string actor, string camera)
    {
        EnterVolume();
        Press(fix ? "Fix" : "Destroy");
        var other = fix ? "Captain_Active" : "Chief_Active";
        var quiet = fix ? "Watchman1" : "Avenger1";

        // The other leader falls first, while neither ambush has played, so an actor who appears
        // here can only have been called out by the wrong death.
        Kill(other);
        host.StepSeconds(1f);
        Assert.False(Guard(quiet).ActiveSelf, $"{other}'s fall brought out {quiet}");
        Assert.False(Guard(actor).ActiveSelf);

        Kill(chosen);
        host.StepSeconds(1f);
        Assert.True(Guard(actor).ActiveSelf, $"{chosen}'s fall did not start {ambush}");
        Assert.Equal(camera, host.World.GetSystem<CameraSystem>().Live!.Object.Name);
        Assert.False(string.IsNullOrEmpty(Guard(actor).Transform.Find("Line")!.Object.GetComponent<Engine.Effects.WorldText>()!.Text));
        // The wait comes to 7.5 seconds, after which the ambush camera must have given way to the
        // main one.
        host.StepSeconds(3f * 2 + 1.5f);
        Assert.Equal("MainVirtualCamera", host.World.GetSystem<CameraSystem>().Live!.Object.Name);
        Assert.Equal(0, host.World.ErrorCount);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void After_the_choice_a_stand_up_or_the_way_out_sends_the_winners_at_the_losers(bool fix, bool atExit)
    {
        EnterVolume();
        Press(fix ? "Fix" : "Destroy");
        // Both places are read before the order is given, because the destinations are later
        // compared with them exactly and the fighters may move once frames run.
        var firstRaider = At("Chief_Active");
        var firstGuard = At("Captain_Active");
        using (host.World.Enter())
        {
            if (atExit)
            {
                // The exit's logic is called directly, without walking the hero there, and the
                // branch has to match the choice made above.
                var exit = host.World.FindObjectOfType<OnVillageExitTrigger>()!;
                if (fix)
                {
                    exit.GoodWonLogic();
                }
                else
                {
                    exit.EvilWonLogic();
                }
            }
            else
            {
                BonFireMenu.Instance!.FireInteract();
                BonFireMenu.Instance!.StandUp();
            }
        }

        // The winners head for where the losers' first stood when the order was given.
        var winners = fix ? Guards : Raiders;
        var goal = fix ? firstRaider : firstGuard;
        Assert.All(winners, name => Assert.Equal(goal, Guard(name + "_Active").GetComponent<AI_Movement>()!.GetCurrentDestination()));
        if (atExit && !fix)
        {
            // No frame has run since the order, so the hero still stands where he did when the
            // guards were sent at him.
            Assert.All(Guards, name => Assert.Equal(At("Player"), Guard(name + "_Active").GetComponent<AI_Movement>()!.GetCurrentDestination()));
            Assert.Contains(host.LogLines.Lines, l => l.Message == "Raider1_Active should move towards guards");
        }
    }

    [Fact]
    public void Walking_through_the_village_gate_after_a_betrayal_turns_the_guards_on_the_hero()
    {
        EnterVolume();
        Press("Destroy");
        using (host.World.Enter())
        {
            Hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(At("VillageGate"));
        }

        host.Step(2);
        // The order is recognised by the log line written for the chief, so a change to that
        // wording breaks this test.
        Assert.Contains(host.LogLines.Lines, l => l.Message == "Chief_Active should move towards guards");
    }

    // The fighters and ambushers start hidden, and Find sees only active objects.
    private SceneObject Guard(string name)
    {
        // Finds by Health component, hidden objects included, and serves raiders and ambush actors
        // as well as guards. Single throws when no object or more than one has the name, so names
        // must be unique among objects with Health.
        var all = new List<Health>();
        host.World.FindObjectsOfType(all, includeInactive: true);
        return all.Single(h => h.Object.Name == name).Object;
    }

    private SceneObject Raider(string name) => Guard(name + "_Active");

    /// <summary>
    /// Joins the named layers into one mask; with no names it returns LayerMask.None.
    /// </summary>
    private LayerMask Layers(params string[] names)
    {
        var mask = LayerMask.None;
        foreach (var name in names)
        {
            mask = mask.With(host.World.Content.Layers[name]);
        }

        return mask;
    }

    private Vector3 SluicePoint()
    {
        // The box's centre is taken in the reservoir's local space with its height set to zero,
        // then turned into a world point, which gives a place to stand and not the middle of the
        // box. The cast throws if the trigger is another kind of collider.
        var volume = (BoxCollider)Reservoir.villageReservoirTrigger!;
        return Reservoir.Transform.TransformPoint(new Vector3(volume.center.X, 0f, volume.center.Z));
    }

    private void EnterVolume()
    {
        using (host.World.Enter())
        {
            Hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(SluicePoint());
        }

        // The move itself runs no frame; these three give the trigger time to notice the hero.
        host.Step(3);
    }

    private void WalkAway()
    {
        using (host.World.Enter())
        {
            Hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(start);
        }

        host.Step(3);
    }

    /// <summary>
    /// Fails the test if the button refuses the press. Effects checked straight after this call
    /// must happen within the press itself, since no frame is run.
    /// </summary>
    private void Press(string button)
    {
        using (host.World.Enter())
        {
            Assert.True(Window.Transform.Find(button)!.Object.GetComponent<UIButton>()!.Press());
        }
    }

    private void Kill(string name)
    {
        using (host.World.Enter())
        {
            Guard(name).GetComponent<Health>()!.TakeDamage(10000f, false, null);
        }
    }

    // Stands the hero a step before the target, facing it, and swings for two seconds.
    private void SwingAt(SceneObject target)
    {
        // The hero is placed on the target's -Z side and faced along +Z, whichever way the target
        // looks. The position is read once, so he does not follow a target that walks off.
        var at = target.Transform.Position - new Vector3(0f, 0f, 1.4f);
        using (host.World.Enter())
        {
            Hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(at);
            Hero.Transform.Forward = Vector3.UnitZ;
        }

        // Eight rounds of 8 frames held and 8 released make 128 frames. The release between rounds
        // makes each swing a new press.
        for (var i = 0; i < 8; i++)
        {
            host.World.Input.SetHeld("Attack", true);
            host.Step(8);
            host.World.Input.SetHeld("Attack", false);
            host.Step(8);
        }
    }
}
