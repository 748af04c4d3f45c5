using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Enemies;

/// <summary>
/// A flat 40 x 40 m floor centred on the origin with the rest-event hub: enemies from the real templates
/// or bare ones built in code, and a stand-in hero (tag "Player", layer "Player", Health, capsule and
/// controller).
/// </summary>
internal sealed class EnemyArena : IDisposable
{
    public const int PlayerLayer = 8;
    public const int EnemyLayer = 9;
    public const float FloorHalf = 20f;

    public EnemyArena(int seed = 12345)
    {
        Host = GameHost.Create(seed);
        ObjectBuilder.Create(World, "Floor").At(new Vector3(0f, -0.5f, 0f))
            .With<BoxCollider>(b => b.size = new Vector3(2f * FloorHalf, 1f, 2f * FloorHalf)).Build();
        ObjectBuilder.Create(World, "Bonfires").With<BonFireMenu>(out var hub).Build();
        Hub = hub;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public BonFireMenu Hub { get; }

    public NavigationSystem Navigation => World.GetSystem<NavigationSystem>();

    public void Dispose() => Host.Dispose();

    public Health Hero(Vector3 position, float radius = 0.4f)
    {
        var hero = ObjectBuilder.Create(World, "Player").Tagged("Player", PlayerLayer).At(position)
            .With<Health>(out var health, h => h.healthPoints = 1000f)
            .With<CapsuleCollider>(c =>
            {
                c.radius = radius;
                c.height = 1.8f;
                c.center = new Vector3(0f, 0.9f, 0f);
            })
            .With<CharacterController>(c =>
            {
                c.radius = radius;
                c.center = new Vector3(0f, 0.9f, 0f);
                c.height = 1.8f;
            })
            .Build();
        World.GetSystem<PhysicsWorld>().SyncTransforms();
        return hero.GetComponent<Health>()!;
    }

    /// <summary>An enemy with brain, movement and return on rest, and no animation.</summary>
    /// <summary>Puts the hero somewhere else at once, the physics told before the next query.</summary>
    public void MoveHero(Health hero, Vector3 to)
    {
        hero.Transform.Position = to;
        World.GetSystem<PhysicsWorld>().SyncTransforms();
    }

    public AI_Base BareEnemy(Vector3 position, float attackDistance = 2f, float speed = 3.5f, Action<ObjectBuilder>? more = null)
    {
        var builder = ObjectBuilder.Create(World, "Enemy").Tagged("Enemy", EnemyLayer).At(position)
            .With<NavAgent>(a => a.speed = speed)
            .With<Health>(h => h.healthPoints = 50f)
            .With<Attack>(a =>
            {
                a.attackLayer = Engine.Core.LayerMask.Of(PlayerLayer);
                a.attackDistance = attackDistance;
            })
            .With<AI_Movement>()
            .With<AI_Base>()
            .With<AI_Revive>()
            .With<Revive>();
        more?.Invoke(builder);
        return builder.Build().GetComponent<AI_Base>()!;
    }

    /// <summary>An enemy from its shipped template (enemies/NAME).</summary>
    public SceneObject Enemy(string template, Vector3 position) =>
        World.Instantiate("enemies/" + template, position, Quaternion.Identity);

    /// <summary>The layer that stops shots (walls, pillars).</summary>
    public const int ObstacleLayer = 15;

    /// <summary>Gives the arena a level's projectile pool, for the kinds that shoot.</summary>
    public EnemyArena WithPool()
    {
        World.Instantiate("projectiles/ProjectilePool", Vector3.Zero, Quaternion.Identity);
        return this;
    }

    /// <summary>A 4 m wide, 4 m high wall across the Z axis at the point, on the layer that stops shots.</summary>
    public void Wall(Vector3 at) =>
        ObjectBuilder.Create(World, "Wall").Tagged("Untagged", ObstacleLayer).At(at)
            .With<BoxCollider>(b =>
            {
                b.size = new Vector3(4f, 4f, 0.5f);
                b.center = new Vector3(0f, 2f, 0f);
            })
            .Build();

    public static Animator AnimatorOf(SceneObject enemy) => enemy.GetComponentInChildren<Animator>()!;

    public static string StateOf(SceneObject enemy) => AnimatorOf(enemy).GetCurrentStateInfo(0).Name;
}
