/*
 * Runs the Road scene in a headless host against a save record written to a temp folder, and
 * checks which boss the determiner picks and what it connects to that boss. `Road` writes the
 * record, or leaves it out when given null, then loads the scene and steps once, because the
 * choice is made in that first step. The tests read the result from the live world: the door
 * trigger, portal, exit and arrow. The host and folder are fields so that `Dispose` can release
 * the host before deleting the files it was given.
 */
using Duskwend.Engine.Animation;
using Duskwend.Engine.Cameras;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Interactables;
using Duskwend.Game.Player;
using Duskwend.Game.Story;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Story;

/// <summary>The old road's guardian follows the village's fate in the save record, and is wired into the arena either way.</summary>
public sealed class RoadBossDeterminerTests : IDisposable
{
    /// <summary>
    /// BETRAYED stands unquoted in the JSON, so the text only parses once `Road` has replaced it
    /// with a bare true or false.
    /// </summary>
    private const string Save =
        """{"moneyAmount":35,"mapsUnlocked":4,"playerLevel":0,"healthLevel":0,"damageLevel":0,"staminaLevel":0,"soulAmount":0,"selectedCharacter":0,"betrayedVillage":BETRAYED,"skinsBought":{}}""";

    /// <summary>
    /// The Guid gives each test instance its own folder, so runs side by side never read each
    /// other's save. Nothing is created here; the name is only reserved.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "duskwend-roadboss-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? host;

    public void Dispose()
    {
        // The host goes first, since it was opened on this folder. It may still be null if a test
        // failed before creating one.
        host?.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Null means no save file at all, which is a different case from a save that says false. The
    /// fixed seed keeps the run repeatable.
    /// </summary>
    private HeadlessHost Road(string? betrayed)
    {
        if (betrayed is not null)
        {
            // `File.WriteAllText` does not create missing directories, so the savegames folder has
            // to exist first.
            Directory.CreateDirectory(Path.Combine(folder, "savegames"));
            File.WriteAllText(Path.Combine(folder, LocalSave.RelativePath), Save.Replace("BETRAYED", betrayed));
        }

        host = new HeadlessHost(new HeadlessOptions { Content = GameHost.Content, DataFolder = folder, Seed = 3 });
        host.LoadScene("Road");
        host.Step();
        return host;
    }

    /// <summary>
    /// Betrayal brings the Butcher with 301 health; a kept village and a missing save both bring
    /// the FemaleKnight with 161, so no record counts as not betrayed.
    /// </summary>
    [Theory]
    [InlineData("true", typeof(Butcher), 301f, "Fresh meat")]
    [InlineData("false", typeof(FemaleKnight), 161f, "whose it is")]
    [InlineData(null, typeof(FemaleKnight), 161f, "whose it is")]
    public void The_save_chooses_the_boss_and_the_door_portal_and_introduction_are_wired_to_it(string? betrayed, Type expected, float health, string line)
    {
        var road = Road(betrayed);
        road.Step();
        var world = road.World;
        var determiner = world.FindObjectOfType<RoadBossDeterminer>()!;
        var boss = determiner.ChosenBoss!;
        var bosses = new List<Boss>();
        // Inactive bosses are included so that a second guardian left hidden in the scene would
        // still break the single-boss assertion below.
        world.FindObjectsOfType(bosses, includeInactive: true);
        var door = world.Find("ArenaDoor/DoorVolume")!.GetComponent<BossDoorTrigger>()!;
        var portal = determiner.portalToOtherLevel!;

        Assert.IsType(expected, boss);
        Assert.Same(boss, Assert.Single(bosses));
        Assert.Same(boss, door._boss);
        Assert.Same(portal, boss.portalToNextLevel);
        Assert.False(portal.ActiveSelf, "the portal shows before the boss is dead");
        Assert.True(Vector3Near(world.Find("BossSpot")!.Transform.Position, boss.Transform.Position));
        Assert.Equal(health, boss.GetHealth().GetMaxHealth());

        var cinematic = door.cinematic!;
        // The introduction must drive the animator of the boss that was created, and the next
        // checks make sure its line fits that boss and its animation name exists in that boss's
        // controller.
        Assert.Same(boss.Object.GetComponentInChildren<Animator>(), cinematic.animator);
        Assert.Contains(line, cinematic.bossDialogueString, StringComparison.Ordinal);
        Assert.True(cinematic.animator!.controller!.HasState(cinematic.animationName, 0), cinematic.animationName);
        Assert.Equal("Portal", portal.Name);
        Assert.Same(boss.Transform, cinematic.bossCamera!.GetComponent<VirtualCamera>()!.follow);
        Assert.Equal(0, world.ErrorCount);
    }

    /// <summary>
    /// Plays the fight through for both bosses, from the hero's entry to the way on, so wiring that
    /// works for one alone fails here.
    /// </summary>
    [Theory]
    [InlineData("true")]
    [InlineData("false")]
    public void The_door_starts_the_chosen_boss_and_its_death_shows_the_portal_points_the_arrow_and_opens_the_way_on(string betrayed)
    {
        var road = Road(betrayed);
        var world = road.World;
        var boss = world.FindObjectOfType<RoadBossDeterminer>()!.ChosenBoss!;
        var hero = world.Find("Player")!;
        // The boss gets several seconds to attack a hero who does not fight back; a dead hero
        // would spoil the later checks.
        hero.GetComponent<Health>()!.isInvinsible = true;
        var exit = world.Find("ExitToRiver/Volume")!.GetComponent<LevelTransitionTrigger>()!;
        var portal = world.FindObjectOfType<RoadBossDeterminer>()!.portalToOtherLevel!;

        // Into the door volume, 5 m past the gate: the introduction, then the bar starts the fight.
        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(world.Find("ArenaDoor/DoorVolume")!.Transform.Position);
        road.StepSeconds(10f);
        Assert.True(boss.activated, "the arena door did not start the chosen boss");
        // The exit has to be locked at this point, otherwise finding it unlocked after the death
        // would prove nothing.
        Assert.True(exit.locked);

        // Far above the larger maximum of 301, so one blow kills either boss.
        boss.GetHealth().TakeDamage(100000f, false, null);
        road.Step();

        Assert.True(portal.ActiveSelf, "the boss's death did not show the portal");
        Assert.Same(portal.Transform, Pointer.Instance!.pointerTarget);
        Assert.False(exit.locked, "the boss's death did not open the way on");
    }

    /// <summary>
    /// No save is written here, so the knight's branch is taken as in the null case above, and
    /// swapping `knightBoss` alone is enough to reach the bossless template.
    /// </summary>
    [Fact]
    public void A_guardian_template_without_a_boss_is_created_but_left_unwired()
    {
        host = new HeadlessHost(new HeadlessOptions { Content = GameHost.Content, DataFolder = folder });
        host.LoadScene("Road");
        var determiner = host.World.FindObjectOfType<RoadBossDeterminer>()!;
        // Must come after the scene has loaded, so the determiner exists, and before the first
        // step, when it makes its choice.
        determiner.knightBoss = host.World.Content.LoadTemplate("level/crate");
        host.Step();

        var crate = host.World.Find("Crate")!;
        // The crate is still placed on the boss spot; what is skipped is the wiring, shown by the
        // null boss on determiner and door, the absent `UnlockExitOnDeath` and the zero error
        // count.
        Assert.True(Vector3Near(host.World.Find("BossSpot")!.Transform.Position, crate.Transform.Position));
        Assert.Null(determiner.ChosenBoss);
        Assert.Null(host.World.Find("ArenaDoor/DoorVolume")!.GetComponent<BossDoorTrigger>()!._boss);
        Assert.Null(crate.GetComponent<UnlockExitOnDeath>());
        Assert.Equal(0, host.World.ErrorCount);
    }

    /// <summary>
    /// Positions count as equal under 0.01 units apart, which tolerates float rounding from
    /// placement.
    /// </summary>
    private static bool Vector3Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) < 0.01f;
}
