/*
 * Checks the Keep level from three sides: its navigation mesh, its ground plan and its dangers.
 * LevelPlay, given the scene name, supplies the host, the mesh, the start point and the lookup of
 * places by name that the tests share. Most questions are answered by asking the mesh about named
 * spots; the plan test reads the grid file itself, and the gun and trap tests let the level run
 * and look for harm to the hero.
 */
using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Player;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Play;

/// <summary>The dusk keep, laid from its ground plan, played headless.</summary>
public sealed class KeepPlayTests() : LevelPlay("Keep")
{
    /// <summary>Where each stretch is fought, from the gate to the throne; the ground ones stand at 0, the raised at 1 m.</summary>
    private static readonly (string Name, float Height)[] Spots =
    [
        ("GateBonfire", 0f), ("TrapSpot1", 0f), ("Cannon1", 1f), ("Cannon2", 1f), ("TrapSpot2", 0f), ("TrapSpot3", 0f),
        ("Sleeper1", 0f), ("Sleeper2", 0f), ("CourtBonfire", 0f), ("Sleeper3", 0f), ("Sleeper4", 0f), ("Wizard1", 0f),
        ("Medic2", 0f), ("Assassin3", 1f), ("Assassin4", 1f), ("FinalArenaEntrance", 1f), ("FinalBossSpot", 1f),
    ];

    [Fact]
    public void The_keep_runs_without_errors_or_warnings_while_the_hero_walks_into_the_bailey()
    {
        AssertWalksInCleanly("the hero did not get out of the approach");
    }

    [Fact]
    public void Every_enemy_and_every_stretch_is_reached_on_one_mesh_at_its_floor_and_the_way_past_the_last_door_is_shut()
    {
        var enemies = new List<AI_Base>();
        host.World.FindObjectsOfType(enemies);

        Assert.InRange(enemies.Count, 18, 30);
        // Positions go to the mesh as they are, without being moved to the nearest floor first, so
        // an enemy placed off the mesh fails here.
        Assert.All(enemies, e => Assert.True(nav.Mesh.IsReachable(start, e.Transform.Position), e.Name));
        Assert.All(Spots, spot =>
        {
            var at = At(spot.Name);
            // A centimetre of slack covers float error while still telling the 0 m floor from the
            // 1 m one.
            Assert.True(Math.Abs(at.Y - spot.Height) < 0.01f, $"{spot.Name} stands at {at.Y} m, not on its floor at {spot.Height} m");
            Assert.True(nav.Mesh.IsReachable(start, at), spot.Name);
        });

        // The closed wings hold the way on: the ending's spot lies beyond the mesh the hero walks.
        Assert.NotNull(host.World.Find("LastDoor/LeftWing"));
        Assert.NotNull(host.World.Find("LastDoor/RightWing"));
        Assert.False(nav.Mesh.IsReachable(start, At("EndingSpot")), "the last door lets the hero through while shut");
        // Gives the unreachable result its meaning: along Z the boss comes first, then the door,
        // then the ending's spot, so the door does lie between them.
        Assert.True(At("EndingSpot").Z > At("LastDoor").Z && At("LastDoor").Z > At("FinalBossSpot").Z);
    }

    [Fact]
    public void The_throne_room_is_at_least_thirty_metres_across_and_opens_forward_from_its_entrance()
    {
        var boss = At("FinalBossSpot");
        var entrance = host.World.Find("FinalArenaEntrance")!.Transform;

        // Each sample may land up to 1 m from the point asked for. The points are 30 m apart, and
        // the 29 m demanded below leaves the two samples 1 m of loss between them.
        Assert.True(nav.SamplePosition(boss + new Vector3(-15f, 0f, 0f), out var west, 1f), "no floor 15 m west of the boss");
        Assert.True(nav.SamplePosition(boss + new Vector3(15f, 0f, 0f), out var east, 1f), "no floor 15 m east of the boss");
        Assert.True(Vector3.Distance(west.position, east.position) >= 29f);
        // Over 0.99 allows about 8 degrees off north.
        Assert.True(Vector3.Dot(entrance.Forward, Vector3.UnitZ) > 0.99f, "the entrance marker does not face into the arena");
        Assert.InRange(boss.Z - entrance.Position.Z, 10f, 30f);
    }

    [Fact]
    public void The_plan_has_no_floor_beside_open_rock_so_nothing_can_be_walked_off()
    {
        var lines = File.ReadAllLines(Path.Combine(ContentLibrary.DefaultRoot, "grids", "Keep.grid"));
        var width = lines.Max(l => l.Length);
        // Anything outside the file, or past the end of a short line, reads as open rock. Floor in
        // column 0 therefore looks at column -1, gets a blank and is reported.
        char Cell(int c, int r) => r < 0 || r >= lines.Length || c < 0 || c >= lines[r].Length ? ' ' : lines[r][c];

        var open = new List<string>();
        for (var r = 0; r < lines.Length; r++)
        {
            for (var c = 0; c < width; c++)
            {
                var here = Cell(c, r);
                // Only floor cells are examined; rock and walls may border on rock.
                if (here is ' ' or '#')
                {
                    continue;
                }

                // Side by side only: two wall pieces meeting at a corner leave no gap there.
                foreach (var (dc, dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    if (Cell(c + dc, r + dr) == ' ')
                    {
                        // Counted from 1, as text editors do. The break gives one entry per cell,
                        // however many of its sides are open.
                        open.Add($"line {r + 1}, column {c + 1} ('{here}')");
                        break;
                    }
                }
            }
        }

        Assert.Empty(open);
    }

    [Fact]
    public void The_loader_names_the_keep_and_warns_of_its_guns()
    {
        var loader = host.World.FindObjectOfType<LoadLevel>(includeInactive: true)!;

        Assert.Equal("The Dusk Keep", LevelTitles.Of(loader.levelTitles, "Keep"));
        // The match is case-sensitive: "guns" counts, "Gun" does not.
        Assert.Contains(loader.tips, tip => tip.Contains("gun", StringComparison.Ordinal));
    }

    [Fact]
    public void The_guns_on_the_walls_shell_a_hero_walking_up_to_the_gate()
    {
        var hero = host.World.Find("Player")!;
        var health = hero.GetComponent<Health>()!;
        // Lost health is the only sign of a hit that this test reads, so he has to be vulnerable.
        health.isInvinsible = false;
        var before = health.HealthPoints;

        // Up the middle of the bailey to the gate, where both guns look down the lane.
        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(new Vector3(0f, 0f, 30f));
        host.Step(2);
        var shells = 0;
        // Runs for up to 480 steps, or 8 s, and ends at the first drop in health, so shells is
        // only ever 0 or 1.
        for (var i = 0; i < 60 * 8 && shells == 0; i++)
        {
            host.Step();
            if (health.HealthPoints < before)
            {
                shells++;
            }
        }

        Assert.True(shells > 0, "no shell from the walls reached the hero in 8 s at the gate");
    }

    /// <summary>
    /// Each row runs on a fresh instance, so harm from one trap cannot carry over to the next.
    /// </summary>
    [Theory]
    [InlineData("TrapSpot1", "poison")]
    [InlineData("TrapSpot2", "burn")]
    [InlineData("TrapSpot3", "")]
    public void The_traps_on_the_way_hurt_the_hero_who_steps_on_them(string spot, string effect)
    {
        AssertTrapHurts(spot, effect);
    }
}
