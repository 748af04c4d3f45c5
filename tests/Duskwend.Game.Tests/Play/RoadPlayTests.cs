/*
 * Checks the old road as a level: its ground plan, its navigation mesh, its arena, its mortar and
 * its traps. LevelPlay loads the scene, protects the hero from harm and supplies the mesh and his
 * start, from which the reachability checks set out. One test reads the plan's text file instead
 * of the scene, to find gaps in the walls cell by cell. The mortar and trap tests set the hero
 * down on named spots and step the host to see what happens to him.
 */
using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Hazards;
using Duskwend.Game.Player;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Play;

/// <summary>The old road, laid from its ground plan, played headless.</summary>
public sealed class RoadPlayTests() : LevelPlay("Road")
{
    /// <summary>Where each stretch is fought or used, from the start to the crossroads.</summary>
    private static readonly string[] Spots =
    [
        "StartBonfire", "MerchantSpot", "TrapSpot1", "TrapSpot2", "TrapSpot3", "Shooter1", "Shooter2", "Shooter3", "Wizard1",
        "CartSpot1", "CartSpot2", "Medic1", "Cannon1", "CrossroadsBonfire", "ArenaDoor", "BossSpot",
    ];

    [Fact]
    public void The_road_runs_without_errors_or_warnings_while_the_hero_walks_up_it()
    {
        AssertWalksInCleanly("the hero did not get up the road");
    }

    [Fact]
    public void Every_foe_and_stretch_is_reached_on_one_mesh_at_ground_level_and_the_way_on_only_through_the_portal()
    {
        var foes = new List<AI_Base>();
        host.World.FindObjectsOfType(foes);
        var mortars = new List<MortarCrew>();
        host.World.FindObjectsOfType(mortars);

        // A range rather than a fixed number, so that a few foes can be added or taken away
        // without touching the test.
        Assert.InRange(foes.Count, 12, 20);
        Assert.Single(mortars);
        Assert.All(foes, e => Assert.True(nav.Mesh.IsReachable(start, e.Transform.Position), e.Name));
        Assert.All(Spots, spot =>
        {
            var at = At(spot);
            Assert.True(Math.Abs(at.Y) < 0.01f, $"{spot} stands at {at.Y} m, not on the ground");
            Assert.True(nav.Mesh.IsReachable(start, at), spot);
        });

        // The mortar's sandbags are solid: the hero fights it from their edge.
        var mortar = At("Mortar1");
        // The mortar's own spot is not asked for; it is enough that a walkable point within 1.6 m
        // of it can be reached from the start.
        Assert.True(nav.SamplePosition(mortar, out var besideMortar, 1.6f) && nav.Mesh.IsReachable(start, besideMortar.position), "no way up to the mortar");

        // The pocket beyond the arena's north wall is reached by the portal alone, and holds the exit.
        var landing = At("PortalExit");
        // This check must fail to find a path: a gap in the north wall would let the hero skip the
        // boss.
        Assert.False(nav.Mesh.IsReachable(start, landing), "the way on can be walked to round the boss");
        Assert.True(nav.Mesh.IsReachable(landing, At("ExitToRiver/Volume")), "the portal sets the hero down away from the exit");
        // Along the road the gate comes first, then the boss, then the portal's landing.
        Assert.True(landing.Z > At("BossSpot").Z && At("BossSpot").Z > At("ArenaDoor").Z);
    }

    [Fact]
    public void The_crossroads_is_at_least_twenty_five_metres_across_and_opens_forward_from_its_gate()
    {
        var boss = At("BossSpot");
        var gate = host.World.Find("ArenaDoor")!.Transform;

        Assert.True(nav.SamplePosition(boss + new Vector3(-13f, 0f, 0f), out var west, 1f), "no floor 13 m west of the boss");
        Assert.True(nav.SamplePosition(boss + new Vector3(13f, 0f, 0f), out var east, 1f), "no floor 13 m east of the boss");
        // Each sample may land up to 1 m from the point asked for, so 26 m between the points
        // could shrink to 24 m on the mesh; the width is therefore measured between the points
        // found.
        Assert.True(Vector3.Distance(west.position, east.position) >= 25f);
        // Both vectors have length 1, so 0.99 allows the gate to be turned about 8 degrees away
        // from straight ahead.
        Assert.True(Vector3.Dot(gate.Forward, Vector3.UnitZ) > 0.99f, "the gate does not face into the arena");
        Assert.InRange(boss.Z - gate.Position.Z, 10f, 30f);
    }

    [Fact]
    public void The_plan_has_no_floor_beside_open_rock_so_nothing_can_be_walked_off()
    {
        var lines = File.ReadAllLines(Path.Combine(ContentLibrary.DefaultRoot, "grids", "Road.grid"));
        // Cells outside the plan read as a blank, so floor on the outer edge or beside a shorter
        // line counts as open, and no index runs out of range.
        char Cell(int c, int r) => r < 0 || r >= lines.Length || c < 0 || c >= lines[r].Length ? ' ' : lines[r][c];

        var open = new List<string>();
        for (var r = 0; r < lines.Length; r++)
        {
            for (var c = 0; c < lines[r].Length; c++)
            {
                // A cell that is neither blank nor # must have no blank on its four sides; corners
                // are not looked at. In "#.. " the second dot is caught because a blank follows
                // it, while "#..#" passes if the lines above and below are closed too.
                if (Cell(c, r) is not (' ' or '#') && (Cell(c + 1, r) == ' ' || Cell(c - 1, r) == ' ' || Cell(c, r + 1) == ' ' || Cell(c, r - 1) == ' '))
                {
                    // Counted from 1, as text editors do, so a failure points straight at the cell
                    // in the plan.
                    open.Add($"line {r + 1}, column {c + 1}");
                }
            }
        }

        Assert.Empty(open);
    }

    [Fact]
    public void The_loader_names_the_old_road()
    {
        var loader = host.World.FindObjectOfType<LoadLevel>(includeInactive: true)!;

        Assert.Equal("The Old Road", LevelTitles.Of(loader.levelTitles, "Road"));
    }

    [Fact]
    public void The_mortar_shells_a_hero_in_reach_with_burning_ground_near_him_and_falls_silent_when_felled()
    {
        var hero = host.World.Find("Player")!;
        var mortar = host.World.FindObjectOfType<MortarCrew>()!;
        host.StepSeconds(8f);
        // From the start he is out of the mortar's reach, so eight seconds must pass without a
        // shell.
        Assert.Equal(0, mortar.ShellsFired);

        // Into the camp, 10 m short of the mortar, and held there.
        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(At("CartSpot2"));
        host.Step(2);
        var burning = new List<ArtilleryAOE>();
        var nearest = float.MaxValue;
        // Runs for at most ten seconds and stops at the first burning zone; until then nearest
        // keeps its starting value. The hero survives the shelling because LevelPlay made him
        // invincible.
        for (var i = 0; i < 60 * 10 && nearest == float.MaxValue; i++)
        {
            host.Step();
            host.World.FindObjectsOfType(burning);
            foreach (var zone in burning)
            {
                // Heights are set to 0 so that only the distance along the ground counts.
                nearest = MathF.Min(nearest, Vector3.Distance(zone.Transform.Position with { Y = 0f }, hero.Transform.Position with { Y = 0f }));
            }
        }

        Assert.True(mortar.ShellsFired > 0, "no shell in 10 s");
        // A shell may miss by the mortar's scatter, with half a metre to spare. If no zone ever
        // appeared, the starting value would fail here as well.
        Assert.InRange(nearest, 0f, mortar.scatter + 0.5f);

        mortar.GetComponent<Health>()!.TakeDamage(1000f, false, null);
        var fired = mortar.ShellsFired;
        // Twice the firing interval, long enough for a mortar still at work to have fired again.
        host.StepSeconds(mortar.fireInterval * 2f);
        Assert.Equal(fired, mortar.ShellsFired);
        Assert.False(mortar.crewLook!.ActiveSelf, "a felled mortar still shows its crew");
    }

    /// <summary>
    /// An empty effect means that the trap takes health but leaves the hero neither burning nor
    /// poisoned, as the helper compares the text with both names.
    /// </summary>
    [Theory]
    [InlineData("TrapSpot1", "")]
    [InlineData("TrapSpot2", "poison")]
    [InlineData("TrapSpot3", "burn")]
    public void The_traps_on_the_road_hurt_the_hero_who_steps_on_them(string spot, string effect)
    {
        AssertTrapHurts(spot, effect);
    }
}
