/*
 * Runs the enemy brain, its movement and its attack requests on enemies without animation, on the
 * arena's flat floor. Each test places a hero or an enemy, subscribes to the events it counts,
 * steps the host and reads the state of AI_Base and AI_Movement. The brain looks for a target on
 * its first frame, so subscriptions come before the first step. The later tests call the movement
 * directly to check orders to the dead, the start and stop events, and the way back onto the
 * navigation mesh.
 */
using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Enemies;

public sealed class AiCoreTests : IDisposable
{
    private readonly EnemyArena arena = new();

    public void Dispose() => arena.Dispose();

    /// <summary>
    /// The hero's capsule has a radius of 0.4, so at 10.3 it begins at 9.9 and at 10.5 it begins at
    /// 10.1. The overlap with the collider decides, not the distance to the hero's centre.
    /// </summary>
    [Theory]
    [InlineData(10.3f, true)] // the capsule's near side at 9.9
    [InlineData(10.5f, false)] // wholly beyond the default 10
    public void The_first_query_finds_a_hero_whose_collider_reaches_into_the_radius(float heroDistance, bool found)
    {
        var hero = arena.Hero(new Vector3(heroDistance, 0f, 0f));
        var brain = arena.BareEnemy(Vector3.Zero);
        var detections = 0;
        brain.OnEnemyDetected.Subscribe(_ => detections++);

        arena.Host.Step();

        Assert.Equal(found ? hero : null, brain.enemy);
        Assert.Equal(found ? hero : null, brain.attack.attackTarget);
        Assert.Equal(found ? 1 : 0, detections);
    }

    [Fact]
    public void Colliders_without_a_health_fill_at_most_three_slots_and_give_no_target()
    {
        // Four posts on the hero's layer, between about 3.6 and 5.8 m away, are more than the
        // three result slots can hold. They carry no Health, so a full result must still leave the
        // brain without a target.
        for (var i = 0; i < 4; i++)
        {
            ObjectBuilder.Create(arena.World, $"Post{i}").Tagged("", EnemyArena.PlayerLayer).At(new Vector3(2f + i, 0f, 3f))
                .With<SphereCollider>(s => s.radius = 0.3f).Build();
        }

        var brain = arena.BareEnemy(Vector3.Zero);
        var detections = 0;
        brain.OnEnemyDetected.Subscribe(_ => detections++);

        arena.Host.Step(40);

        Assert.All(brain.results, Assert.NotNull);
        Assert.Null(brain.enemy);
        Assert.Equal(0, detections);
        // Either form of standing still is accepted: an agent marked as stopped, or one that was
        // never given a path.
        Assert.True(brain.movement!.IsStopped() || !brain.movement.GetNavMesh()!.hasPath);
    }

    [Fact]
    public void A_hero_exactly_at_reach_stops_the_enemy_and_is_attacked_every_frame()
    {
        arena.Hero(new Vector3(0f, 0f, 2f));
        // The hero stands exactly 2 m away, equal to the attack distance, and a speed of 0 keeps
        // the enemy from closing in. The limit itself is therefore tested and must count as in
        // reach.
        var brain = arena.BareEnemy(Vector3.Zero, attackDistance: 2f, speed: 0f);
        var attacks = 0;
        brain.attack.AttackEvent.Subscribe(_ => attacks++);

        // Step 1: the first frame only finds the hero.
        arena.Host.Step();
        Assert.Equal(0, attacks);

        // Step 2: from then on every frame in reach asks for an attack.
        arena.Host.Step(5);
        // Five frames give five requests: the brain asks on each frame in reach and does not space
        // the requests out itself.
        Assert.Equal(5, attacks);
        Assert.True(brain.enemyInRange);
        Assert.True(brain.movement!.IsStopped());
    }

    [Fact]
    public void An_enemy_chases_a_hero_out_of_reach_and_keeps_him_however_far_he_runs()
    {
        var hero = arena.Hero(new Vector3(0f, 0f, 8f));
        var brain = arena.BareEnemy(Vector3.Zero);

        arena.Host.StepSeconds(0.5f);
        // The new place is about 21 m from the origin, well outside the default detection radius
        // of 10, but still on the floor. A target once found is kept, and the destination follows
        // his current position.
        hero.Transform.Position = new Vector3(15f, 0f, 15f);
        arena.Host.StepSeconds(1f);

        Assert.Same(hero, brain.enemy);
        Assert.False(brain.enemyInRange);
        Assert.False(brain.movement!.IsStopped());
        Assert.Equal(hero.Transform.Position, brain.movement.GetCurrentDestination());
    }

    [Fact]
    public void After_a_rest_a_chasing_enemy_stands_at_its_start_without_a_target_until_a_new_query()
    {
        // From the start at x = -3 the hero is about 9.5 m away, just inside the radius, so the
        // chase begins at once and still has not reached him after a second.
        var hero = arena.Hero(new Vector3(0f, 0f, 9f));
        var start = new Vector3(-3f, 0f, 0f);
        var brain = arena.BareEnemy(start);
        var detections = 0;
        brain.OnEnemyDetected.Subscribe(_ => detections++);
        arena.Host.StepSeconds(1f);
        Assert.NotEqual(start, brain.Transform.Position);

        // The checks below run without a step in between, so the whole reset has to happen inside
        // this call: target dropped, movement stopped, position restored.
        arena.Hub.FireInteract();

        Assert.Null(brain.enemy);
        Assert.False(brain.enemyInRange);
        Assert.True(brain.movement!.IsStopped());
        Assert.Equal(start, brain.Transform.Position);

        // Only the next detection query brings the hero back as a target.
        var found = arena.Host.StepUntil(() => brain.enemy is not null, 60);
        Assert.True(found);
        // One detection from the first frame and one from the query after the rest. The reset
        // itself must raise none.
        Assert.Equal(2, detections);
        Assert.Same(hero, brain.enemy);
    }

    [Fact]
    public void A_living_hero_found_later_replaces_a_dead_target()
    {
        var first = arena.Hero(new Vector3(0f, 0f, 6f));
        var brain = arena.BareEnemy(Vector3.Zero);
        arena.Host.Step();
        // The damage exceeds the hero's 1000 health points, so the target is dead before the
        // second hero exists.
        first.TakeDamage(5000f, false, null);
        var second = arena.Hero(new Vector3(4f, 0f, 0f));

        arena.Host.StepSeconds(0.6f);

        Assert.Same(second, brain.enemy);
    }

    [Theory]
    [InlineData("Stop")]
    [InlineData("SetTheDestination")]
    [InlineData("ContinueMovement")]
    public void A_dead_enemy_ignores_every_movement_order(string order)
    {
        var brain = arena.BareEnemy(Vector3.Zero);
        var movement = brain.movement!;
        arena.Host.Step();
        // This order is given while the enemy lives, so its destination is the one that must still
        // be there at the end.
        movement.SetTheDestination(new Vector3(5f, 0f, 0f));
        brain.myHealth.TakeDamage(500f, false, null);
        // Counting begins after the death, so the living order and whatever the death itself
        // raises are left out.
        var events = 0;
        movement.OnUnitStartMoving.Subscribe(_ => events++);
        movement.OnUnitStopMoving.Subscribe(_ => events++);

        switch (order)
        {
            case "Stop": movement.Stop(); break;
            case "SetTheDestination": movement.SetTheDestination(new Vector3(-5f, 0f, 0f)); break;
            default: movement.ContinueMovement(); break;
        }

        arena.Host.StepSeconds(0.5f);
        Assert.Equal(0, events);
        Assert.True(movement.IsStopped());
        Assert.Equal(new Vector3(5f, 0f, 0f), movement.GetCurrentDestination());
        // No frame passes between the living order and the death, so the enemy must still be at
        // the origin, with 5 cm allowed for settling.
        Assert.True(Vector3.Distance(Vector3.Zero, brain.Transform.Position) < 0.05f);
    }

    [Fact]
    public void IsStopped_follows_stop_and_destination_and_each_call_raises_its_event_again()
    {
        var movement = arena.BareEnemy(Vector3.Zero).movement!;
        var (starts, stops) = (0, 0);
        movement.OnUnitStartMoving.Subscribe(_ => starts++);
        movement.OnUnitStopMoving.Subscribe(_ => stops++);
        arena.Host.Step();

        movement.Stop();
        movement.Stop();
        Assert.True(movement.IsStopped());
        movement.SetTheDestination(new Vector3(4f, 0f, 0f));
        Assert.False(movement.IsStopped());
        movement.Stop();
        movement.ContinueMovement();
        Assert.False(movement.IsStopped());

        // The two starts are SetTheDestination and ContinueMovement, the three stops are the Stop
        // calls. The second Stop in a row counts as well, so listeners must bear repeated events.
        Assert.Equal((2, 3), (starts, stops));
    }

    [Theory]
    [InlineData(3.5f, false, true)] // re-enabled 3.5 m off the edge: back on the nearest point
    [InlineData(9f, false, false)] // no mesh within 6 m: stays where it is
    [InlineData(3.5f, true, false)] // the first enabling after creation never moves it
    public void Reenabling_an_enemy_off_the_mesh_puts_it_back_within_six_metres(float beyondEdge, bool firstEnabling, bool putBack)
    {
        // The floor ends at 20, so 3.5 beyond the edge is x = 23.5, within the six metres, and 9
        // beyond is x = 29, outside them.
        var offMesh = new Vector3(EnemyArena.FloorHalf + beyondEdge, 0f, 0f);
        var brain = arena.BareEnemy(firstEnabling ? offMesh : Vector3.Zero);
        arena.Host.Step();
        if (!firstEnabling)
        {
            // Moved while inactive, so the step after the second enabling is what finds it off the
            // mesh.
            brain.Object.SetActive(false);
            brain.Transform.Position = offMesh;
            brain.Object.SetActive(true);
        }

        arena.Host.Step();

        var agent = brain.movement!.GetNavMesh()!;
        Assert.Equal(putBack, agent.isOnNavMesh);
        Assert.Equal(putBack, brain.Transform.Position.X < EnemyArena.FloorHalf);
        if (!putBack)
        {
            Assert.Equal(offMesh, brain.Transform.Position);
        }
    }

    [Fact]
    public void With_checkTheAgent_an_order_first_puts_a_lost_agent_back_on_the_mesh()
    {
        var brain = arena.BareEnemy(Vector3.Zero, more: b => b.Object.GetComponent<AI_Movement>()!.checkTheAgent = true);
        arena.Host.Step();
        brain.Transform.Position = new Vector3(EnemyArena.FloorHalf + 2f, 0f, 0f);
        // The step lets the agent register that its transform has left the mesh. The order that
        // follows has to repair this within the call, as no step comes after it.
        arena.Host.Step();
        Assert.False(brain.movement!.GetNavMesh()!.isOnNavMesh);

        brain.movement.Stop();

        Assert.True(brain.movement.GetNavMesh()!.isOnNavMesh);
        Assert.True(brain.Transform.Position.X < EnemyArena.FloorHalf);
    }

    [Fact]
    public void A_warp_the_mesh_cannot_take_moves_the_transform_and_leaves_the_agent_off_it()
    {
        var movement = arena.BareEnemy(Vector3.Zero).movement!;
        arena.Host.Step();
        var outside = new Vector3(30f, 0f, 30f);

        movement.AgentWarp(outside);
        arena.Host.Step(3);

        Assert.Equal(outside, movement.Transform.Position);
        // With updatePosition off the agent no longer writes the transform, otherwise it would
        // pull the object away from the place it was warped to.
        Assert.False(movement.GetNavMesh()!.updatePosition);

        // Only putting it back on the mesh lets the agent write the transform again.
        movement.AgentWarp(new Vector3(2f, 0f, 2f));
        Assert.Equal(outside, movement.Transform.Position);
        // MoveToClosestNav searches around the transform. From (30, 0, 30) the floor's corner is
        // about 14 m away, too far for a search of 6 m, so the object is first set 1 m off the
        // edge.
        movement.Transform.Position = new Vector3(EnemyArena.FloorHalf + 1f, 0f, 0f);
        movement.MoveToClosestNav(6f);
        Assert.True(movement.GetNavMesh()!.updatePosition);
        Assert.True(movement.Transform.Position.X < EnemyArena.FloorHalf);
    }

    [Fact]
    public void MoveToClosestNav_gives_an_agent_to_an_object_that_has_none()
    {
        // Built with AI_Movement alone, so the agent has to be added by the call, stored in the
        // movement and put on the mesh.
        var obj = ObjectBuilder.Create(arena.World, "Villager").At(new Vector3(EnemyArena.FloorHalf + 1f, 0f, 0f)).With<AI_Movement>(out var movement).Build();
        arena.Host.Step();

        movement.MoveToClosestNav(6f);

        Assert.NotNull(obj.GetComponent<NavAgent>());
        Assert.Same(obj.GetComponent<NavAgent>(), movement.agent);
        Assert.True(movement.agent!.isOnNavMesh);
        Assert.True(obj.Transform.Position.X < EnemyArena.FloorHalf);
    }
}
