/*
 * Builds a small world around the real hero template, for tests that need his components, animator
 * and clips to work together. The constructor lays ground, camera, joystick and rest menu first,
 * then instantiates the hero, collects his components and runs two steps. Tests push the stick,
 * call the components and step Host themselves; nothing advances on its own. Whoever creates a
 * fixture owns the host and must dispose of the fixture.
 */
using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Physics;
using Duskwend.Engine.Rendering;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Tests.Player;

/// <summary>
/// The real knight template on flat ground, with the rest hub, a main camera looking along +Z and a
/// stick the test pushes. Lockable posts are the yard's target dummies.
/// </summary>
internal sealed class HeroFixture : IDisposable
{
    public HeroFixture(int seed = 12345)
    {
        Host = GameHost.Create(seed);
        var world = Host.World;
        Bonfire = world.CreateObject("BonFireMenu").AddComponent<BonFireMenu>();
        // The box is 1 high and centred at -0.5, so its top is at height 0, where the hero is
        // placed.
        ObjectBuilder.Create(world, "Ground").Tagged("Untagged", 10).At(new Vector3(0f, -0.5f, 0f))
            .With<BoxCollider>(b => b.size = new Vector3(100f, 1f, 100f)).Build();
        ObjectBuilder.Create(world, "Main Camera").Tagged(Camera.MainCameraTag).At(new Vector3(0f, 6f, -8f), new Vector3(35f, 0f, 0f))
            .With<Camera>().Build();
        ObjectBuilder.Create(world, "Stick").With(out FixedJoystick joystick).Build();
        Joystick = joystick;

        // Made after the scenery, so that the menu, camera and stick already exist when his
        // components start.
        Hero = world.Instantiate(world.Content.LoadTemplate("hero/Hero"), Vector3.Zero, Quaternion.Identity);
        // The null checks are waived here and below: a component missing from the template shows
        // up as a null reference where a test first uses it, not here.
        Health = Hero.GetComponent<Health>()!;
        Stamina = Hero.GetComponent<Stamina>()!;
        Locomotion = Hero.GetComponent<CharacterLocomotion>()!;
        Lock = Hero.GetComponent<PlayerTargetLock>()!;
        Block = Hero.GetComponent<Player_BlockAttacks>()!;
        Knock = Hero.GetComponent<Player_KnockedDown>()!;
        States = Hero.GetComponent<Player_States>()!;
        Anim = Hero.GetComponent<AnimationPlayer>()!;
        Swings = Hero.GetComponent<MeleeAnimPlayer>()!;
        Attack = Hero.GetComponent<Attack>()!;
        Animator = Hero.GetComponentInChildren<Animator>()!;
        Visual = Hero.Transform.Find("PlayerVIsual")!;
        // Two frames pass before a test gets the hero, so start-up work is done and the animator
        // has a current state.
        Host.Step(2);
    }

    public HeadlessHost Host { get; }

    public BonFireMenu Bonfire { get; }

    public FixedJoystick Joystick { get; }

    public SceneObject Hero { get; }

    public Health Health { get; }

    public Stamina Stamina { get; }

    public CharacterLocomotion Locomotion { get; }

    public PlayerTargetLock Lock { get; }

    public Player_BlockAttacks Block { get; }

    public Player_KnockedDown Knock { get; }

    public Player_States States { get; }

    public AnimationPlayer Anim { get; }

    public MeleeAnimPlayer Swings { get; }

    public Attack Attack { get; }

    public Animator Animator { get; }

    public Transform Visual { get; }

    public Vector3 Position => Hero.Transform.Position;

    /// <summary>
    /// Read from the animator at each call, so it can be used inside a StepUntil condition.
    /// </summary>
    public string BaseState => Animator.GetCurrentStateInfo(0).Name;

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// The value is handed to the joystick and not to the input axes, so it takes the path of the
    /// on-screen stick. It needs a call with zeros to let go.
    /// </summary>
    public void Stick(float x, float y) => Joystick.SetExternalInput(new Vector2(x, y));

    /// <summary>A lockable training post (30 health) standing at a point.</summary>
    public Health Dummy(string name, Vector3 position)
    {
        var dummy = Host.World.Instantiate(Host.World.Content.LoadTemplate("training/TargetDummy"), position, Quaternion.Identity);
        // Renamed so that tests with several posts can tell them apart.
        dummy.Name = name;
        return dummy.GetComponent<Health>()!;
    }

    public bool MarkerShown(Health dummy) => dummy.Transform.Find("LockMarker")!.Object.ActiveSelf;

    /// <summary>Steps until the base layer is back in "Locomotion".</summary>
    public void UntilLocomotion() => Assert.True(Host.StepUntil(() => BaseState == AnimationPlayer.LocomotionState, 300));

    /// <summary>
    /// Taken from the visual child, not from the root object.
    /// </summary>
    public float Yaw => Visual.EulerAngles.Y;

    public static Vector3 Flat(Vector3 v) => v.Flat();
}
