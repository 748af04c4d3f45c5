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
    private readonly HeadlessHost host = GameHost.Create(seed: 7);
    private readonly List<AI_Base> enemies = [];

    public SewersPlayTests()
    {
        host.LoadScene("SewersScene");
        host.World.FindObjectsOfType(enemies);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_level_holds_its_enemies_on_one_walkable_mesh_with_water_left_out()
    {
        var nav = host.World.GetSystem<NavigationSystem>();
        var start = host.World.Find("Player")!.Transform.Position;

        Assert.InRange(enemies.Count, 8, 12);
        Assert.All(enemies, e => Assert.True(nav.Mesh.IsReachable(start, e.Transform.Position), e.Name));
        Assert.False(nav.SamplePosition(new Vector3(0f, 0f, 35.5f), out _, 0.6f, 1 << 0));
        Assert.True(nav.SamplePosition(new Vector3(-7f, 0f, 35.5f), out _, 0.6f, 1 << 0)); // the bridge
    }

    [Fact]
    public void A_scripted_hero_fights_through_the_entrance_and_the_flooded_chamber()
    {
        var hero = host.World.Find("Player")!;
        var fighter = hero.AddComponent<ScriptedFighter>();
        fighter.waypoints = [new(1f, 0f, 12f), new(0.5f, 0f, 22f), new(0f, 0f, 26.5f), new(-7f, 0f, 31f), new(-7f, 0f, 40f), new(1.5f, 0f, 44f)];
        var heroHealth = hero.GetComponent<Health>()!;
        var detected = new HashSet<AI_Base>();

        var arrived = host.StepUntil(() =>
        {
            foreach (var e in enemies)
            {
                if (e.enemy == heroHealth)
                {
                    detected.Add(e);
                }
            }

            return fighter.Done || heroHealth.IsDead();
        }, 60 * 120);

        Assert.True(arrived, $"stuck at {hero.Transform.Position} hp {heroHealth.HealthPoints} " + string.Join("; ", enemies.Select(e => $"{e.Name} {e.Transform.Position} {e.myHealth.HealthPoints} {e.enemy?.Name}")));
        Assert.False(heroHealth.IsDead());
        Assert.True(heroHealth.HealthPoints < heroHealth.GetMaxHealth(), "no enemy landed a blow");
        Assert.True(detected.Count >= 5, $"{detected.Count} enemies noticed the hero");
        Assert.True(enemies.Count(e => e.myHealth.IsDead()) >= 4, $"{enemies.Count(e => e.myHealth.IsDead())} enemies fell");
        Assert.Equal(0, host.World.ErrorCount);
    }

    [Fact]
    public void A_rest_returns_every_enemy_to_its_start_point_and_the_dead_alive()
    {
        var starts = enemies.ToDictionary(e => e, e => e.Transform.Position);
        var hero = host.World.Find("Player")!;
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
        Assert.Contains(enemies, e => Vector3.Distance(e.Transform.Position, starts[e]) > 1f && !e.myHealth.IsDead());

        BonFireMenu.Instance!.FireInteract();
        host.StepSeconds(0.5f);

        Assert.All(enemies, e =>
        {
            Assert.False(e.myHealth.IsDead(), e.Name);
            Assert.Equal(e.myHealth.GetMaxHealth(), e.myHealth.HealthPoints);
            Assert.True(Vector3.Distance(e.Transform.Position, starts[e]) < 0.3f, $"{e.Name} at {e.Transform.Position}, started at {starts[e]}");
        });
        Assert.All(killed, e => Assert.Contains(e.GetComponentInChildren<Engine.Animation.Animator>()!.GetCurrentStateInfo(0).Name, new[] { "Revive", "Idle", "Run" }));
    }

    /// <summary>
    /// Walks the stand-in hero along waypoints with its controller and, every half second, swings at the
    /// nearest living enemy in reach through a Melee of its own.
    /// </summary>
    private sealed class ScriptedFighter : Component
    {
        public List<Vector3> waypoints = [];
        private readonly List<AI_Base> foes = [];
        private CharacterController controller = null!;
        private Melee melee = null!;
        private Attack attack = null!;
        private int next;
        private float swingTimer;
        private float stuckTimer;
        private float sidestep;
        private float lastDistance = float.MaxValue;

        public bool Done => next >= waypoints.Count;

        protected override void OnCreate()
        {
            controller = GetComponent<CharacterController>()!;
            attack = Object.AddComponent<Attack>();
            attack.attackLayer = Engine.Core.LayerMask.Of(9);
            attack.damage = 20f;
            attack.attackDistance = 2.6f;
            melee = Object.AddComponent<Melee>();
            World.FindObjectsOfType(foes);
        }

        protected override void OnUpdate()
        {
            AI_Base? nearest = null;
            var best = float.MaxValue;
            foreach (var foe in foes)
            {
                var d = Vector3.Distance(foe.Transform.Position, Transform.Position);
                if (!foe.myHealth.IsDead() && d < best)
                {
                    (best, nearest) = (d, foe);
                }
            }

            if (nearest is not null && best < 3.5f)
            {
                // Stand and fight whoever is close.
                Transform.Rotation = Mathx.LookRotation(Flat(nearest.Transform.Position - Transform.Position));
                if ((swingTimer -= Time.DeltaTime) <= 0f)
                {
                    swingTimer = 0.5f;
                    attack.attackTarget = best <= attack.attackDistance ? nearest.myHealth : null;
                    melee.MeleeAnimEvent();
                }

                controller.Move(new Vector3(0f, -0.1f, 0f));
                return;
            }

            if (Done)
            {
                return;
            }

            var to = Flat(waypoints[next] - Transform.Position);
            if (to.Length() < 0.5f)
            {
                next++;
                return;
            }

            // Bodies of the fallen block the way: when no headway is made, step aside for a moment.
            var step = Vector3.Normalize(to);
            if (sidestep > 0f)
            {
                sidestep -= Time.DeltaTime;
                step = Vector3.Normalize(step + new Vector3(step.Z, 0f, -step.X) * 2f);
            }
            else if ((stuckTimer = to.Length() < lastDistance - 0.01f ? 0f : stuckTimer + Time.DeltaTime) > 0.3f)
            {
                sidestep = 0.4f;
                stuckTimer = 0f;
            }

            lastDistance = to.Length();
            Transform.Rotation = Mathx.LookRotation(to);
            controller.Move(step * 4f * Time.DeltaTime + new Vector3(0f, -0.1f, 0f));
        }

        private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    }
}
