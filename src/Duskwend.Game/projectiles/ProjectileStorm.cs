using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;

namespace Duskwend.Game.Projectiles;

/// <summary>
/// A practice storm for the busy level's measurements: 60 slots keep a projectile of every kind in flight at
/// the hero from a ring about him, each slot refiring its kind as soon as its last shot ended. It keeps the
/// hero standing (blocks, rolls and getting up clear his invulnerability as they end), so the fight goes on.
/// </summary>
public sealed class ProjectileStorm : Component
{
    /// <summary>How many shots are kept in flight.</summary>
    public const int Slots = 60;

    // 30 bolts, 10 fireballs, 8 poison globs, 6 blue bolts, 6 bombs: within every ring, so none is stolen.
    private static readonly (string Tag, int Count)[] Mix =
        [("Bullet", 30), ("MagicProjectile", 10), ("SpecialProjectile", 8), ("BlueProjectile", 6), ("Grenade", 6)];

    private readonly string[] tags = new string[Slots];
    private readonly ProjectileLogic?[] shots = new ProjectileLogic?[Slots];
    private Transform hero = null!;
    private Health? heroHealth;
    private EfficientSpawner? pool;

    /// <summary>The shots flying now.</summary>
    public int InFlight
    {
        get
        {
            var count = 0;
            foreach (var shot in shots)
            {
                if (shot is { fly: true } && shot.Object.ActiveSelf)
                {
                    count++;
                }
            }

            return count;
        }
    }

    protected override void OnCreate()
    {
        var i = 0;
        foreach (var (tag, count) in Mix)
        {
            for (var k = 0; k < count; k++)
            {
                tags[i++] = tag;
            }
        }
    }

    protected override void OnStart()
    {
        var player = World.FindWithTag("Player");
        hero = player?.Transform ?? Transform;
        heroHealth = player?.GetComponent<Health>();
        pool = EfficientSpawner.Instance;
        if (pool is null)
        {
            Log.Warning("The projectile storm found no pool in the level; nothing flies.");
        }
    }

    protected override void OnUpdate()
    {
        if (heroHealth is not null)
        {
            heroHealth.isInvinsible = true;
        }

        if (pool is null)
        {
            return;
        }

        var centre = hero.Position;
        for (var i = 0; i < shots.Length; i++)
        {
            if (shots[i] is { } shot && shot.Object.ActiveSelf && shot.fly)
            {
                continue;
            }

            var angle = i * (MathF.Tau / shots.Length);
            var from = centre + new Vector3(MathF.Sin(angle) * 14f, 1.2f, MathF.Cos(angle) * 14f);
            shot = pool.SpawnFromPool(tags[i], from, Quaternion.Identity)?.GetComponent<ProjectileLogic>();
            shot?.Setup(centre, LayerMask.Of(8), from.Y, 5f);
            shots[i] = shot;
        }
    }
}
