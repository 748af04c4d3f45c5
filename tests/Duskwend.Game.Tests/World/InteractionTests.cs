/*
 * Follows one chest interaction from the use button to the return of control. The constructor
 * loads SewersScene, adds a fader and looks up the hero, chest, menu and cameras that the tests
 * share. A test places the hero by the chest, starts the kick through input or by calling
 * Interact, and steps the host to chosen moments of the sequence. The kick runs over many frames:
 * the hero is placed and turned at once, the camera changes behind a fade, and control comes back
 * when the clip raises its event.
 */
using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Cameras;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Interactables;
using Duskwend.Game.Player;
using Duskwend.Game.Story;

namespace Duskwend.Game.Tests.Interactables;

/// <summary>The sewers' chest kicked open by the real hero, with a fader on the HUD as every level will have.</summary>
public sealed class InteractionTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 3);
    private readonly SceneObject hero;
    private readonly InteractionLogic_Player interaction;
    private readonly Health health;
    private readonly SceneObject chest;
    private readonly Interactable interactable;
    private readonly InteractionMenu menu;
    private readonly CameraSystem cameras;
    private readonly CanvasGroup black;

    public InteractionTests()
    {
        host.LoadScene("SewersScene");
        var world = host.World;
        // Alpha 0 is a clear screen. The same group is handed to the fader below, so its alpha
        // shows how far a fade has got.
        black = ObjectBuilder.Create(world, "Black").With<CanvasGroup>(g => g.alpha = 0f).Build().GetComponent<CanvasGroup>()!;
        ObjectBuilder.Create(world, "Fader").With<FadeScreen>(f => f.blackScreen = black).Build();
        hero = world.Find("Player")!;
        interaction = hero.GetComponent<InteractionLogic_Player>()!;
        health = hero.GetComponent<Health>()!;
        chest = world.Find("Encounters/Chest")!;
        interactable = chest.GetComponent<Interactable>()!;
        menu = InteractionMenu.Instance!;
        cameras = world.GetSystem<CameraSystem>();
        host.Step(2);
    }

    public void Dispose() => host.Dispose();

    private bool UseButtonShown => menu.interactWithObjectButton!.ActiveSelf;

    private string HeroState => hero.GetComponentInChildren<Animator>()!.GetCurrentStateInfo(0).Name;

    private string ChestState => chest.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name;

    /// <summary>
    /// Both conditions must hold: a visible group that takes no input counts as not shown, and so
    /// does a missing CanvasGroup, because the pattern does not match null.
    /// </summary>
    private bool ControlsShown => host.World.Find("MainCanvas")!.Transform.Find("Controls")!.Object.GetComponent<Engine.UI.CanvasGroup>()! is { alpha: > 0f, interactable: true };

    /// <summary>
    /// Places the hero directly, with no walking in between. The three frames let the chest notice
    /// him arriving or leaving before the caller asserts.
    /// </summary>
    private void WalkTo(Vector3 position)
    {
        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(position);
        host.Step(3);
    }

    /// <summary>
    /// Holds the button for exactly one frame. The release is set after that step, so the game sees
    /// it on the next one.
    /// </summary>
    private void PressInteract()
    {
        host.World.Input.SetHeld("Interact", true);
        host.Step();
        host.World.Input.SetHeld("Interact", false);
    }

    [Fact]
    public void Walking_up_to_the_chest_offers_the_use_button_and_walking_off_takes_it_away()
    {
        Assert.False(UseButtonShown);
        WalkTo(new Vector3(0.2f, 0f, 9.5f));
        Assert.True(UseButtonShown);
        Assert.Same(interactable, interaction.interactable);

        WalkTo(new Vector3(0f, 0f, 2f));
        // The button, not the interactable field, tells whether a chest is in reach, because the
        // field keeps its value after the hero leaves.
        Assert.False(UseButtonShown);
        Assert.Same(interactable, interaction.interactable); // kept as the last one offered
        WalkTo(new Vector3(0.2f, 0f, 9.5f));
        Assert.True(UseButtonShown);
    }

    [Fact]
    public void The_kick_drops_the_lock_fades_to_the_chest_camera_and_stands_the_hero_facing_it()
    {
        var grunt = host.World.Find("Enemies/Grunt1")!;
        var targetLock = hero.GetComponent<PlayerTargetLock>()!;
        // The lock is set by hand so that the kick has something to release. The handler below
        // keeps the released transform, since target is null by the time it is checked.
        targetLock.target = grunt.Transform;
        Transform? released = null;
        targetLock.OnTargetUnnasign.Subscribe((_, t) => released = t);
        WalkTo(new Vector3(0.1f, 0f, 9.8f));

        PressInteract(); // E reaches the use button through the input bindings

        Assert.True(interaction.isInteracting);
        Assert.Same(grunt.Transform, released);
        Assert.Null(targetLock.target);
        Assert.False(targetLock.targetMode);
        var stand = chest.Transform.Find("StandPoint")!.Position;
        Assert.True(Vector3.Distance(stand, hero.Transform.Position) < 0.05f);
        var facing = hero.Transform.Find("PlayerVIsual")!.Forward;
        // Height is removed so that only the heading is compared. A dot product above 0.98 allows
        // about 11 degrees of error.
        var toChest = Vector3.Normalize((chest.Transform.Position - stand) with { Y = 0f });
        Assert.True(Vector3.Dot(facing, toChest) > 0.98f, $"facing {facing}");
        Assert.False(UseButtonShown);
        // The hero's placement shows in the frame of the press, but the kick state is read one
        // frame later.
        host.Step();
        Assert.Equal(AnimationPlayer.KickState, HeroState);

        var chestCamera = chest.Transform.Find("ChestCamera")!.Object;
        Assert.False(chestCamera.ActiveSelf); // still fading out
        // Long enough for the 0.2 second fade out to finish, after which the chest camera must be
        // the live one.
        host.StepSeconds(0.25f);
        Assert.Same(chestCamera.GetComponent<VirtualCamera>(), cameras.Live);
    }

    [Fact]
    public void During_the_kick_the_hero_takes_no_damage_and_shows_no_controls_and_afterwards_all_returns()
    {
        var refused = 0;
        // Counting refusals shows that the hit arrived and was turned away; unchanged health alone
        // would also fit a hit that was lost.
        health.OnInvinsibleHit.Subscribe(_ => refused++);
        var weapon = hero.GetComponentInChildren<Player_AnimEvents>()!.weapon!;
        var ended = 0;
        interaction.InteractionEnd.Subscribe(_ => ended++);
        WalkTo(new Vector3(0.1f, 0f, 9.8f));

        interaction.Interact();
        host.StepSeconds(0.4f); // the roll's and guard's own clearing of the flag run every frame meanwhile
        var before = health.healthPoints;
        health.TakeDamage(30f, false, null);

        Assert.Equal(before, health.healthPoints);
        Assert.Equal(1, refused);
        Assert.False(ControlsShown);
        Assert.False(weapon.ActiveSelf);
        Assert.Equal("Closed", ChestState);
        // Brings the time since the press to about 0.6 seconds. The chest was still closed at 0.4,
        // so it opened between the two checks.
        host.StepSeconds(0.2f);
        Assert.Equal("Open", ChestState); // half a second after the press

        Assert.True(host.StepUntil(() => ended == 1, 120)); // the clip's "PlayerInteraction" frame
        Assert.False(interaction.isInteracting);
        Assert.False(health.isInvinsible);
        Assert.True(ControlsShown);
        Assert.True(weapon.ActiveSelf);
        // The same kind of hit now counts, which proves that the protection ended with the
        // interaction: health drops by exactly 10 from the value read during the kick.
        health.TakeDamage(10f, false, null);
        Assert.Equal(before - 10f, health.healthPoints);

        host.StepSeconds(0.1f + 0.2f + 0.05f); // the switch-back time, then the fade out
        Assert.Equal(FadeScreen.MainVirtualCameraName, cameras.Live!.Object.Name);
        // Gives the fade back in time to finish, so the black group is fully clear and the chest
        // camera is switched off again.
        host.StepSeconds(0.3f);
        Assert.False(chest.Transform.Find("ChestCamera")!.Object.ActiveSelf);
        Assert.Equal(0f, black.alpha);
        Assert.Equal(AnimationPlayer.LocomotionState, HeroState);
    }

    [Fact]
    public void A_chest_once_kicked_is_never_offered_or_kicked_again()
    {
        var starts = 0;
        interaction.InteractionStart.Subscribe(_ => starts++);
        WalkTo(new Vector3(0.1f, 0f, 9.8f));
        interaction.Interact();
        // Comes in the same frame as the first call, so it must be ignored because an interaction
        // is already running. Together with the call after the return, three calls may raise
        // InteractionStart once.
        interaction.Interact(); // a second press during the clip
        Assert.True(host.StepUntil(() => !interaction.isInteracting, 200));

        WalkTo(new Vector3(0f, 0f, 2f));
        WalkTo(new Vector3(0.1f, 0f, 9.8f));
        Assert.False(UseButtonShown);
        interaction.Interact();

        Assert.Equal(1, starts);
        Assert.True(interactable.AlreadyInteracted());
    }

    [Fact]
    public void A_press_mid_roll_does_nothing_and_the_next_one_standing_kicks()
    {
        WalkTo(new Vector3(0.1f, 0f, 9.8f));
        hero.GetComponent<CharacterLocomotion>()!.Roll();
        // One frame lets the roll begin, so that the press below lands in the middle of it.
        host.Step();

        interaction.Interact();
        Assert.False(interaction.isInteracting);
        // The refused press must not use up the chest, so it is still on offer.
        Assert.True(UseButtonShown);

        Assert.True(host.StepUntil(() => HeroState == AnimationPlayer.LocomotionState, 120));
        WalkTo(new Vector3(0.1f, 0f, 9.8f)); // the roll carried him on
        interaction.Interact();
        Assert.True(interaction.isInteracting);
    }

    [Fact]
    public void The_guide_arrow_points_at_its_target_hides_while_kicking_and_goes_when_the_target_does()
    {
        var pointer = Pointer.Instance!;
        var arrow = hero.Transform.Find("GuideArrow")!;
        Assert.False(arrow.Object.ActiveSelf);
        // The target shares the hero's Z of 9.8 but sits 3 units up. A level arrow points straight
        // along X; one tipped towards the target from the hero's feet would give a dot product of
        // about 0.89 and fail the 0.99 limit.
        var target = ObjectBuilder.Create(host.World, "Souls").At(new Vector3(6f, 3f, 9.8f)).Build();

        pointer.SetPointerTarget(target.Transform);
        WalkTo(new Vector3(0.1f, 0f, 9.8f));
        Assert.True(arrow.Object.ActiveSelf);
        Assert.True(Vector3.Dot(arrow.Forward, Vector3.UnitX) > 0.99f, $"arrow {arrow.Forward}"); // level, not tipped up
        interaction.Interact();
        host.Step();
        Assert.False(arrow.Object.ActiveSelf);

        Assert.True(host.StepUntil(() => !interaction.isInteracting, 200));
        // The arrow is updated by the frame, so it needs one more step after the interaction ends
        // to come back.
        host.Step();
        Assert.True(arrow.Object.ActiveSelf);

        // Nothing calls SetPointerTarget here. The pointer has to notice by itself that its target
        // is gone, hide the arrow and clear the reference.
        host.World.Destroy(target);
        host.Step(2);
        Assert.False(arrow.Object.ActiveSelf);
        Assert.Null(pointer.pointerTarget);
    }
}
