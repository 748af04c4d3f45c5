using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Physics;
using Duskwend.Engine.Rendering;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;
using Duskwend_AI;

namespace Duskwend.Bot.Tests;

/// <summary>What the hero buys at the level's bonfires before the boss, in order.</summary>
internal enum Upgrade
{
    Health,
    Damage,
}

/// <summary>
/// One boss in its real arena scene: the boss, the arena kit at its gate, and what a player reaching it
/// carries. <c>Reach</c> is how far the boss's blows land, which a player learns in a few tries
/// and the fighter cannot read off a boss.
/// </summary>
internal sealed record BossArena(string Scene, string Boss, string Gate, bool StartAtGate, Upgrade[] Upgrades, float Reach)
{
    /// <summary>The cistern is the second level: none of its souls come before the knight, and souls stay in their level.</summary>
    public static readonly BossArena Knight = new("BossFightArena", "CorruptedKnight", "Arena", false, [], 2f);

    /// <summary>The works' foes give 253 souls: four upgrades (10 + 20 + 40 + 80); the fifth (160) is out of reach.</summary>
    public static readonly BossArena Mech = new("Sewers", "MechChampion", "ArenaDoor", true, [Upgrade.Health, Upgrade.Damage, Upgrade.Health, Upgrade.Damage], 3f);

    /// <summary>The road is not built yet: a level of the works' length, so the works' four upgrades.</summary>
    public static readonly BossArena Butcher = new("BossArenaTest", "Butcher", "ArenaDoor", false, [Upgrade.Health, Upgrade.Damage, Upgrade.Health, Upgrade.Damage], 3.5f);

    public static BossArena Named(string name) => name switch
    {
        "knight" => Knight,
        "mech" => Mech,
        "butcher" => Butcher,
        _ => throw new ArgumentException($"no boss arena named \"{name}\"", nameof(name)),
    };
}

/// <summary>
/// A boss fight played as a player meets it: the arena's scene loaded, the level's upgrades bought, the hero
/// walked in through the gate (the introduction, then the bar starts the fight) and the scripted fighter set on.
/// </summary>
internal sealed class BossDuel : IDisposable
{
    /// <summary>Metres outside the gate a hero set down at it starts.</summary>
    private const float BeforeTheGate = 3f;

    private readonly BossArena arena;
    private readonly Transform gate;
    private readonly SceneObject bossCamera;

    public BossDuel(BossArena arena, int seed)
    {
        this.arena = arena;
        Host = new HeadlessHost(new HeadlessOptions { Content = TrainingArena.Content, Seed = seed });
        Host.LoadScene(arena.Scene);
        Host.Step();
        Hero = World.Find("Player")!;
        Boss = World.Find(arena.Boss)!.GetComponent<Boss>()!;
        gate = World.Find(arena.Gate)!.Transform;
        bossCamera = gate.Find("Cinematic/BossCamera")!.Object;
        if (arena.StartAtGate)
        {
            PlaceHero(gate.Position - (gate.Forward * BeforeTheGate));
        }

        BuyUpgrades();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public SceneObject Hero { get; }

    public Health HeroHealth => Hero.GetComponent<Health>()!;

    public Boss Boss { get; }

    /// <summary>The boss camera of the introduction went live while the hero walked in.</summary>
    public bool SawIntroduction { get; private set; }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Holds the stick through the gate until the fight starts; false when it did not within 30 s. The hero
    /// is held still through the introduction, so the stick can stay pushed.
    /// </summary>
    public bool WalkIn()
    {
        var input = World.Input;
        var started = Host.StepUntil(() =>
        {
            SawIntroduction |= bossCamera.ActiveInHierarchy;
            var (x, y) = Stick(gate.Forward);
            input.SetAxis("MoveX", x);
            input.SetAxis("MoveY", y);
            return Boss.activated;
        }, 60 * 30);
        input.SetAxis("MoveX", 0f);
        input.SetAxis("MoveY", 0f);
        return started;
    }

    /// <summary>Fights the started boss until it or the hero falls, or five minutes of game time are up.</summary>
    public FightRecord Fight(FighterSettings? settings = null)
    {
        settings ??= new FighterSettings();
        settings.defaultFoeReach = arena.Reach;
        var health = Boss.GetHealth();
        return BossFight.Run(Host, () => health.IsDead(), maxGameSeconds: 300f, settings);
    }

    /// <summary>The stick that walks the hero along a flat direction, read against the camera as the player sees it.</summary>
    private (float X, float Y) Stick(Vector3 direction)
    {
        var forward = Vector3.UnitZ;
        if (World.FindWithTag(Camera.MainCameraTag) is { } camera)
        {
            var flat = camera.Transform.Forward.Flat();
            forward = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : forward;
        }

        var right = new Vector3(forward.Z, 0f, -forward.X);
        direction = Vector3.Normalize(direction.Flat());
        return (Vector3.Dot(direction, right), Vector3.Dot(direction, forward));
    }

    private void PlaceHero(Vector3 at)
    {
        var controller = Hero.GetComponent<CharacterController>()!;
        controller.Enabled = false;
        Hero.Transform.Position = at;
        controller.Enabled = true;
        World.GetSystem<PhysicsWorld>().SyncTransforms();

        // Let the following camera settle behind him before the stick is read against it.
        Host.StepSeconds(0.5f);
    }

    /// <summary>Buys the level's upgrades with souls earned for them, as at a bonfire, after the boss has read the hero's damage.</summary>
    private void BuyUpgrades()
    {
        using (World.Enter())
        {
            var menu = UpgradeMenu.Instance!;
            var experience = Experience.Instance!;
            foreach (var upgrade in arena.Upgrades)
            {
                experience.AddXP(menu.Cost);
                if (upgrade == Upgrade.Health)
                {
                    menu.HealthUpgrade();
                }
                else
                {
                    menu.DamageUpgrage();
                }
            }
        }
    }
}
