/*
 * Plays the "Sewers" scene in a headless host and checks that the level itself holds up: a quiet
 * log, a connected navigation mesh, decks the hero can't be pushed off, and traps that hurt. The
 * test runner builds a new instance for each case, so each one loads its own scene from the same
 * seed and disposes of it afterwards. The constructor makes the hero invulnerable, and the trap
 * test turns that off again because it measures lost health. The tests then steer through input
 * axes or put the hero on a named spot, step the host, and read the state that results.
 */
using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Play;

/// <summary>The deep works, laid from its ground plan, played headless.</summary>
public sealed class WorksPlayTests : IDisposable
{
    /// <summary>
    /// Each name must exist in the scene, since the lookup result is used without a null check.
    /// Each spot must also lie within 1 cm of height 0 and be reachable from the hero's start.
    /// </summary>
    private static readonly string[] Spots =
    [
        "TrapSpot1", "TrapSpot2", "TrapSpot3", "CannonSpot1", "CannonSpot2", "ShooterSpot1", "ShooterSpot2", "ShooterSpot3",
        "SleeperSpot1", "SleeperSpot2", "MedicSpot", "EntranceBonfire", "WorksBonfire", "ArenaDoor",
    ];

    private readonly HeadlessHost host = GameHost.Create(seed: 3);

    public WorksPlayTests()
    {
        host.LoadScene("Sewers");
        host.Step();
        host.World.Find("Player")!.GetComponent<Health>()!.isInvinsible = true;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_works_run_without_errors_or_warnings_while_the_hero_walks_in()
    {
        // The axis is set once and stays pushed through all the steps that follow.
        host.World.Input.SetAxis("MoveY", 1f);
        host.StepSeconds(6f);

        Assert.Equal(0, host.World.ErrorCount);
        // Comparing the messages rather than a count makes a failure print the offending log
        // texts.
        Assert.Empty(host.LogLines.Lines.Where(l => l.Level >= Engine.Diagnostics.LogLevel.Warning).Select(l => l.Message));
    }

    [Fact]
    public void Every_enemy_spot_and_the_way_on_are_reached_on_one_mesh_at_ground_level_and_the_pits_are_left_out()
    {
        var nav = host.World.GetSystem<NavigationSystem>();
        var start = host.World.Find("Player")!.Transform.Position;
        var enemies = new List<AI_Base>();
        host.World.FindObjectsOfType(enemies);
        var exit = host.World.Find("ExitToVillage")!.Transform.Find("Volume")!.Position;

        // The count has to be checked first: Assert.All passes on an empty list, so a scene
        // without enemies would otherwise get through the reachability check.
        Assert.InRange(enemies.Count, 10, 20);
        Assert.All(enemies, e => Assert.True(nav.Mesh.IsReachable(start, e.Transform.Position), e.Name));
        Assert.All(Spots, name =>
        {
            var at = host.World.Find(name)!.Transform.Position;
            Assert.True(Math.Abs(at.Y) < 0.01f, $"{name} stands at {at.Y} m, off the ground the bridge and the hero are on");
            Assert.True(nav.Mesh.IsReachable(start, at), name);
        });
        Assert.True(nav.Mesh.IsReachable(start, exit));
        // No walkable point may be found within 0.6 of these two places; a hit would mean the mesh
        // covers the drop and enemies could path over it.
        Assert.False(nav.SamplePosition(new Vector3(-12f, 0f, 25f), out _, 0.6f, NavMesh.AllAreas)); // the pit under the walkway
        Assert.False(nav.SamplePosition(new Vector3(-12f, 0f, 50f), out _, 0.6f, NavMesh.AllAreas)); // the chasm under the bridge
    }

    [Theory]
    [InlineData("TrapSpot1", -1f)]
    [InlineData("TrapSpot1", 1f)]
    [InlineData("CannonSpot1", 0f)]
    public void The_hero_pushing_or_rolling_off_a_walkway_or_the_bridge_stays_on_it(string spot, float sideways)
    {
        var hero = host.World.Find("Player")!;
        var at = host.World.Find(spot)!.Transform.Position;
        // A sideways value of 0 selects the bridge case, which starts from an offset and pushes
        // along +X; the walkway cases push along the sign they are given.
        var onBridge = sideways == 0f;

        // From the far end of the bridge the hero walks back onto it and pushes at its side.
        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(onBridge ? at + new Vector3(4f, 0f, -8f) : at);
        host.Step(2);
        var from = hero.Transform.Position;
        host.World.Input.SetAxis("MoveX", onBridge ? 1f : sideways);
        host.StepSeconds(1f);

        // Rolling at the edge is the quickest way off, if there were one.
        var locomotion = hero.GetComponent<CharacterLocomotion>()!;
        var rolls = 0;
        // Counts the rolls that really took place. Without this count, refused rolls would leave
        // the hero on the deck and the test would pass without trying the edge.
        locomotion.OnSuccesfulEvade.Subscribe(_ => rolls++);
        for (var i = 0; i < 2; i++)
        {
            // Roll is called from the test and not from inside a step, so the world is entered for
            // the length of the call.
            using (host.World.Enter())
            {
                locomotion.Roll();
            }

            host.StepSeconds(0.8f);
        }

        var end = hero.Transform.Position;
        Assert.True(rolls > 0, "the hero never rolled");
        Assert.True(end.Y > -0.1f, $"the hero fell to {end.Y} m");
        // Guards the bounds below: a hero who never moved would satisfy them too.
        Assert.True(Math.Abs(end.X - from.X) > 0.5f, "the push did not move the hero");
        // The limits leave 0.7 m of slack on either side of the deck, so -3 becomes -3.7 and 1
        // becomes 1.7.
        Assert.InRange(end.X, -3.7f, 1.7f); // the deck is 4 m wide, from x -3 to 1
        Assert.InRange(end.Z, from.Z - 1f, from.Z + 1f);
    }

    [Theory]
    [InlineData("TrapSpot1", "")]
    [InlineData("TrapSpot2", "burn")]
    [InlineData("TrapSpot3", "poison")]
    public void The_walkways_traps_hurt_the_hero_who_steps_on_them(string spot, string effect)
    {
        var hero = host.World.Find("Player")!;
        var health = hero.GetComponent<Health>()!;
        // Undoes the constructor's setting; the trap could not lower his health otherwise.
        health.isInvinsible = false;
        var before = health.HealthPoints;

        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(host.World.Find(spot)!.Transform.Position);
        host.StepSeconds(0.5f);

        Assert.True(health.HealthPoints < before, $"{spot}: {before} -> {health.HealthPoints}");
        var status = hero.GetComponent<Player_States>()!;
        // Both flags are checked in each case, so the plain trap must set neither, and the burning
        // and poison traps must not set each other's.
        Assert.Equal(effect == "burn", status.isBurning);
        Assert.Equal(effect == "poison", status.isPoisoned);
    }
}
