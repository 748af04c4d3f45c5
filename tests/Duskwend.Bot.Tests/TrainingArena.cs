using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;
using Duskwend.Engine.Rendering;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;

namespace Duskwend.Bot.Tests;

/// <summary>
/// A flat, walled-round 40 x 40 m yard with the real hero and HUD (so the key map's actions press the
/// on-screen buttons), the rest hub, a main camera looking along +Z, and foes from the shipped templates.
/// </summary>
internal sealed class TrainingArena : IDisposable
{
    public static readonly ContentLibrary Content = new(ContentLibrary.DefaultRoot);

    public const int GroundLayer = 10;
    public const float Half = 20f;
    public const int ObstacleLayer = 15;

    private static readonly (float X, float Z, float Width, float Depth)[] Walls =
    [
        (0f, Half, 2f * Half, 0.5f), (0f, -Half, 2f * Half, 0.5f), (Half, 0f, 0.5f, 2f * Half), (-Half, 0f, 0.5f, 2f * Half),
    ];

    public TrainingArena(int seed = 12345, Vector3? heroAt = null)
    {
        Host = new HeadlessHost(new HeadlessOptions { Content = Content, Seed = seed });
        ObjectBuilder.Create(World, "BonFireMenu").With<BonFireMenu>().Build();
        ObjectBuilder.Create(World, "Ground").Tagged("Untagged", GroundLayer).At(new Vector3(0f, -0.5f, 0f))
            .With<BoxCollider>(b => b.size = new Vector3(2f * Half, 1f, 2f * Half)).Build();
        foreach (var (x, z, width, depth) in Walls)
        {
            ObjectBuilder.Create(World, "Fence").Tagged("Untagged", ObstacleLayer).At(new Vector3(x, 0f, z))
                .With<BoxCollider>(b =>
                {
                    b.size = new Vector3(width, 3f, depth);
                    b.center = new Vector3(0f, 1.5f, 0f);
                }).Build();
        }

        ObjectBuilder.Create(World, "Main Camera").Tagged(Camera.MainCameraTag).At(new Vector3(0f, 8f, -12f), new Vector3(35f, 0f, 0f))
            .With<Camera>().Build();

        // Built under an inactive holder and woken together, as a scene's objects are: the HUD finds the
        // hero and the hero the HUD's stick when they are created.
        var holder = World.CreateObject("Yard", active: false);
        Hero = World.Instantiate(Content.LoadTemplate("hero/Hero"), holder.Transform);
        Hero.Name = "Player";
        Hero.Transform.Position = heroAt ?? new Vector3(0f, 0f, -6f);
        World.Instantiate(Content.LoadTemplate("ui/HUD"), holder.Transform).Name = "MainCanvas";
        holder.SetActive(true);
        HeroHealth = Hero.GetComponent<Health>()!;
        Host.Step(2);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public SceneObject Hero { get; }

    public Health HeroHealth { get; }

    public void Dispose() => Host.Dispose();

    /// <summary>A foe from its shipped template (enemies/NAME), facing the hero.</summary>
    public Health Enemy(string template, Vector3 position)
    {
        var enemy = World.Instantiate("enemies/" + template, position, Quaternion.Identity);
        World.GetSystem<PhysicsWorld>().SyncTransforms();
        return enemy.GetComponent<Health>()!;
    }

    /// <summary>Gives the yard a level's projectile pool, for the kinds that shoot.</summary>
    public TrainingArena WithPool()
    {
        World.Instantiate("projectiles/ProjectilePool", Vector3.Zero, Quaternion.Identity);
        return this;
    }

    /// <summary>Fights until the foe falls, the hero falls or the time is up.</summary>
    public FightRecord Fight(Health foe, float maxGameSeconds = 180f, FighterSettings? settings = null) =>
        BossFight.Run(Host, foe.IsDead, maxGameSeconds, settings);
}
