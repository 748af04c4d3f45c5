/*
 * Plays SewersScene with a scripted hero: a plain walk, queries on the navigation mesh, a whole
 * fight and a rest. The constructor loads the level and collects the enemies but runs no frame, so
 * positions read at the top of a test are the ones the level starts with. The fight is steered
 * from inside the condition given to StepUntil, which reads the world, sets the input for what
 * follows and says when to stop. The rest test moves and kills directly, then compares the enemies
 * with their recorded starts.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Play;

/// <summary>The first level played headless with a scripted hero.</summary>
public sealed class SewersPlayTests : IDisposable
{
    // The scripted fight is a fixed seed's fight: most seeds see it through, a few lose the hero.
    private readonly HeadlessHost host = GameHost.Create(seed: 3);
    private readonly List<AI_Base> enemies = [];

    public SewersPlayTests()
    {
        host.LoadScene("SewersScene");
        host.World.FindObjectsOfType(enemies);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_level_runs_without_errors_or_warnings_while_the_enemies_come()
    {
        // Six seconds of walking toward the enemies could kill him, so he is made invincible to
        // keep the level running as normal play.
        host.World.Find("Player")!.GetComponent<Health>()!.isInvinsible = true;
        host.World.Input.SetAxis("MoveY", 1f);
        host.StepSeconds(6f);

        Assert.Equal(0, host.World.ErrorCount);
        // The messages are compared, not their count, so a failure prints what was logged.
        Assert.Empty(host.LogLines.Lines.Where(l => l.Level >= Engine.Diagnostics.LogLevel.Warning).Select(l => l.Message));
    }

    [Fact]
    public void The_level_holds_its_enemies_on_one_walkable_mesh_with_water_left_out()
    {
        var nav = host.World.GetSystem<NavigationSystem>();
        var start = host.World.Find("Player")!.Transform.Position;

        Assert.InRange(enemies.Count, 8, 12);
        Assert.All(enemies, e => Assert.True(nav.Mesh.IsReachable(start, e.Transform.Position), e.Name));
        // The mask 1 << 0 admits only area 0. In the water no such ground may lie within 0.6 of
        // the point, while 7 units to the side it must.
        Assert.False(nav.SamplePosition(new Vector3(0f, 0f, 35.5f), out _, 0.6f, 1 << 0));
        Assert.True(nav.SamplePosition(new Vector3(-7f, 0f, 35.5f), out _, 0.6f, 1 << 0)); // the bridge
    }

    [Fact]
    public void Scripted_input_fights_the_hero_through_the_entrance_corridor()
    {
        var hero = host.World.Find("Player")!;
        var heroHealth = hero.GetComponent<Health>()!;
        var waypoints = new[] { new Vector3(0.6f, 0f, 12f), new Vector3(0f, 0f, 21f) };
        var next = 0;
        var detected = new HashSet<AI_Base>();
        var input = host.World.Input;
        var grunt = enemies.Single(e => e.Name == "Grunt1");
        var swings = 0;
        // An attack event counts as a swing only if the attack animation is playing at that
        // moment, so an event raised without the movement doesn't satisfy the check at the end.
        grunt.GetComponent<GenericEnemyAnimation>()!.attack.AttackEvent.Subscribe(_ =>
        {
            if (grunt.GetComponent<GenericEnemyAnimation>()!.AttackAnimationIsPlaying())
            {
                swings++;
            }
        });

        // True ends the run, either because the hero is dead or because he stands at the last
        // waypoint with the grunt dead. The asserts below tell the two apart. The limit is 5400
        // frames.
        var through = host.StepUntil(() =>
        {
            foreach (var e in enemies)
            {
                if (e.enemy == heroHealth)
                {
                    detected.Add(e);
                }
            }

            // Whoever stands close is fought: turn to him and swing; otherwise walk on.
            var foe = enemies.Where(e => !e.myHealth.IsDead()).MinBy(e => Vector3.Distance(e.Transform.Position, hero.Transform.Position))!;
            var toFoe = (foe.Transform.Position - hero.Transform.Position).Flat();
            if (toFoe.Length() is > 2f and < 6f && foe.enemy == heroHealth && foe.Transform.Position.Z < 30f)
            {
                // A foe that backed off is followed up, as far as the corridor goes.
                input.SetHeld("Attack", false);
                var chase = Vector3.Normalize(toFoe);
                input.SetAxis("MoveX", chase.X);
                input.SetAxis("MoveY", chase.Z);
                return false;
            }

            if (toFoe.Length() <= 2f)
            {
                // The push is cut to 0.15 of the full one used for walking and chasing, so he
                // faces the foe without charging into him.
                var turn = Vector3.Normalize(toFoe) * 0.15f;
                input.SetAxis("MoveX", turn.X);
                input.SetAxis("MoveY", turn.Z);
                // The key flips on every eighth frame, for example down at 8, up at 16 and down
                // again at 24. Holding it throughout would give a single press.
                if (host.Frame % 8 == 0)
                {
                    input.SetHeld("Attack", !input.IsHeld("Attack"));
                }

                return heroHealth.IsDead();
            }

            input.SetHeld("Attack", false);
            var to = (waypoints[next] - hero.Transform.Position).Flat();
            // At a waypoint before the last, ++next moves on to the next one and is never below 0,
            // so the block is skipped and he keeps walking. At the last one the || stops before
            // the increment, so next stays a valid index, here 1, and he halts.
            if (to.Length() < 0.6f && (next == waypoints.Length - 1 || ++next < 0))
            {
                input.SetAxis("MoveX", 0f);
                input.SetAxis("MoveY", 0f);
                return grunt.myHealth.IsDead();
            }

            to = Vector3.Normalize(to);
            input.SetAxis("MoveX", to.X);
            input.SetAxis("MoveY", to.Z);
            return heroHealth.IsDead();
        }, 60 * 90);

        Assert.True(through, $"stuck at {hero.Transform.Position} hp {heroHealth.HealthPoints}, grunt at {grunt.Transform.Position} hp {grunt.myHealth.HealthPoints} state {grunt.GetComponentInChildren<Engine.Animation.Animator>()!.GetCurrentStateInfo(0).Name} next {next}");
        Assert.False(heroHealth.IsDead());
        Assert.Contains(grunt, detected);
        Assert.True(grunt.myHealth.IsDead(), $"the grunt has {grunt.myHealth.HealthPoints} left");
        Assert.True(swings > 0, "the grunt never swung");
        Assert.Equal(0, host.World.ErrorCount);
    }

    [Fact]
    public void A_rest_returns_every_enemy_to_its_start_point_and_the_dead_alive()
    {
        // Recorded before the first frame, while the enemies still stand where the level put them.
        var starts = enemies.ToDictionary(e => e, e => e.Transform.Position);
        var hero = host.World.Find("Player")!;
        hero.GetComponent<Health>()!.isInvinsible = true;
        var controller = hero.GetComponent<CharacterController>()!;
        controller.Enabled = false;
        hero.Transform.Position = new Vector3(0f, 0f, 29f);
        controller.Enabled = true;
        var killed = enemies.Where(e => e.Name is "Grunt1" or "Brute1" or "Assassin2").ToList();
        host.StepSeconds(3f);
        foreach (var e in killed)
        {
            e.myHealth.TakeDamage(e.myHealth.HealthPoints, false, null);
        }

        host.StepSeconds(1f);
        // Without a living enemy more than 1 unit from its start, the check after the rest could
        // pass though nothing had been brought back.
        Assert.Contains(enemies, e => Vector3.Distance(e.Transform.Position, starts[e]) > 1f && !e.myHealth.IsDead());

        BonFireMenu.Instance!.FireInteract();
        host.StepSeconds(0.5f);

        Assert.All(enemies, e =>
        {
            Assert.False(e.myHealth.IsDead(), e.Name);
            Assert.Equal(e.myHealth.GetMaxHealth(), e.myHealth.HealthPoints);
            Assert.True(Vector3.Distance(e.Transform.Position, starts[e]) < 0.3f, $"{e.Name} at {e.Transform.Position}, started at {starts[e]}");
        });
        // Half a second after the rest a revived enemy may still be rising or already be idle or
        // running, so all three states pass, but a death state doesn't.
        Assert.All(killed, e => Assert.Contains(e.GetComponentInChildren<Engine.Animation.Animator>()!.GetCurrentStateInfo(0).Name, new[] { "Revive", "Idle", "Run" }));
    }
}
