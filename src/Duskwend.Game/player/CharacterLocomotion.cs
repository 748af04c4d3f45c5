/*
 * Turns the stick into movement through the CharacterController each frame, along a flat camera
 * basis that is cached until RecalculateCamera is called again. OnUpdate first measures the stick,
 * then either carries on a running roll or back-step and stops there, or walks and feeds the
 * animator. Roll only starts that state and its timer; OnUpdate does the moving and ends it. Walk
 * speed, the stick freeze, gravity and strafe mode are shared state that outside callers and the
 * rest and target-lock events change between frames.
 */
using System.Collections;
using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Physics;
using Duskwend.Engine.Rendering;
using Duskwend.Engine.Routines;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Player;

/// <summary>
/// Moves the hero with the stick relative to the camera's heading at full speed, turns his model toward
/// the movement, feeds the blend values to his animation, and rolls or back-steps on the roll button
/// for stamina. Other systems freeze the stick, teleport, push or slow him.
/// </summary>
[NeedsInScene(typeof(BonFireMenu), "sits and stands with the rest events")]
public sealed class CharacterLocomotion : Component, IContentCheck
{
    public const float Gravity = -9.8f;
    public const float RollDuration = 0.5f;
    public const float ReturnToNormalSpeedDelay = 1f;
    public const string RollState = "Roll";
    public const string EvadeState = "Evade";

    private const float ZeroLength = 0.00001f;

    public CharacterController? characterController;

    /// <summary>Units per second, whatever the stick's deflection.</summary>
    public float walkSpeed = 3f;

    public bool lookToMovementDirection = true;

    /// <summary>The movement stick; the first in the scene when empty.</summary>
    public FixedJoystick? moveJoystick;

    /// <summary>Minimum squared stick deflection that moves; below it the roll button back-steps.</summary>
    public float movementThreshold = 0.1f;

    /// <summary>Strafe mode, switched by the target lock.</summary>
    public bool canStrafe;

    public string forwardAnimationVar = "Forward";

    public string strafeAnimationVar = "Strafe";

    public bool noGravity;

    public float rollSpeed = 3f;

    public float evadeSpeed = 1.2f;

    public float staminaDecreasePerRoll = 15f;

    public Stamina? stamina;

    private Animator? animator;

    private Transform? characterVisual;

    /// <summary>
    /// Squared stick deflection from the latest OnUpdate, 0 to 1. Roll reads it too, so its choice
    /// rests on the last frame's stick.
    /// </summary>
    private float mag;

    private Transform? camTransform;

    private Vector3 fwd;

    private Vector3 right;

    private Vector3 input;

    private Vector3 move;

    private Vector3 cameraForward;

    private float forward;

    private float strafe;

    private float rollTimer;

    public bool rolling { get; private set; }

    private bool evading;

    /// <summary>Joystick movement frozen (interactions, knock-down, stun).</summary>
    public bool ovverideTheMovement { get; set; }

    private float initWalkSpeed;

    private AnimationPlayer? animationPlayer;

    private PlayerTargetLock? playerTargetLock;

    private readonly int rollAnimationHash = Animator.StringToHash(RollState);

    private readonly int evadeAnimHash = Animator.StringToHash(EvadeState);

    /// <summary>
    /// True while a BackToNormalSpeed routine runs, so that only one runs at a time.
    /// </summary>
    private bool returningToNormalSpeed;

    private bool initNoGravity;

    /// <summary>Raised when a roll or a back-step starts.</summary>
    public readonly GameEvent OnSuccesfulEvade = new();

    private readonly WaitSeconds delayToReturnToNormalSpeed = Wait.Seconds(ReturnToNormalSpeedDelay);
    private int forwardHash;
    private int strafeHash;

    public float InitialSpeed => initWalkSpeed;

    /// <summary>Slowing areas holding the hero: while any does, a changed speed does not spring back by itself.</summary>
    public int SlowHolds { get; set; }

    /// <summary>
    /// Accepts what OnCreate can find by itself: a controller on this object, or a stick somewhere
    /// in the scene.
    /// </summary>
    public void CheckContent(ContentCheck check)
    {
        if (characterController is null && Object.GetComponent<CharacterController>() is null)
        {
            check.Error(nameof(characterController), "the hero moves through a CharacterController: set one or add it to this object");
        }

        if (moveJoystick is null)
        {
            check.RequireInScene<FixedJoystick>(nameof(moveJoystick), "the hero walks with the on-screen stick: the scene needs a FixedJoystick");
        }
    }

    /// <summary>
    /// Does nothing while a roll runs, so a second press costs no stamina. Without a Stamina
    /// component rolling is free; without an AnimationPlayer it never starts.
    /// </summary>
    public void Roll()
    {
        if (rolling)
        {
            return;
        }

        if (stamina is not null && !stamina.TrySpendStamina(staminaDecreasePerRoll))
        {
            return;
        }

        // A refused clip (mid-swing, say) keeps the stamina spent.
        var back = mag < movementThreshold;
        // With the default threshold of 0.1, a stick pushed to 0.3 gives 0.09 and back-steps,
        // while 0.4 gives 0.16 and rolls. The clip starts only from the locomotion state on layer
        // 0, so a refusal leaves the movement untouched.
        if (animationPlayer is null || !animationPlayer.TryPlayAnimation(back ? evadeAnimHash : rollAnimationHash, false, 0))
        {
            return;
        }

        // Raised before the flag is set: a subscriber called here still reads rolling as false.
        OnSuccesfulEvade.Raise(this);
        rolling = true;
        evading = back;
        rollTimer = RollDuration;
    }

    /// <summary>Changes the walk speed for at most a second after the first change.</summary>
    public void SetWalkSpeed(float newSpeed)
    {
        walkSpeed = newSpeed;
        // A change made while a return is pending starts no new wait: one made 0.6 s after the
        // first lasts about 0.4 s. The routine's own call passes the initial speed and so starts
        // nothing.
        if (newSpeed != initWalkSpeed && !returningToNormalSpeed)
        {
            returningToNormalSpeed = true;
            StartRoutine(BackToNormalSpeed());
        }
    }

    /// <summary>
    /// Sets the position directly instead of moving through the controller, which is disabled for
    /// the write. The stick is unfrozen on return whatever it was before, so a caller that needs it
    /// frozen must freeze it again afterwards.
    /// </summary>
    public void MoveToPosition(Vector3 position)
    {
        ovverideTheMovement = true;
        if (characterController is null)
        {
            Transform.Position = position;
        }
        else
        {
            characterController.Enabled = false;
            Transform.Position = position;
            characterController.Enabled = true;
        }

        ovverideTheMovement = false;
    }

    /// <summary>
    /// Takes a displacement, not a speed: the caller scales it by time. It works during a freeze or
    /// a roll as well.
    /// </summary>
    public void MoveContinious(Vector3 motion) => characterController?.Move(motion);

    /// <summary>
    /// A plain flag, not a count: the first caller to release it unfreezes the stick for all.
    /// </summary>
    public void SetOverrideTheMovement(bool value) => ovverideTheMovement = value;

    public bool GetOverrideTheMovementBool() => ovverideTheMovement;

    /// <summary>The flat camera basis the stick is read in.</summary>
    public void RecalculateCamera(Camera? camera)
    {
        if (camera is null)
        {
            return;
        }

        fwd = new Vector3(camera.Transform.Forward.X, 0f, camera.Transform.Forward.Z);
        // A camera looking straight down has no flat heading; the basis then becomes zero and the
        // stick moves nothing.
        fwd = fwd.Length() < ZeroLength ? Vector3.Zero : Vector3.Normalize(fwd);
        // A quarter turn of the heading: (0, 0, 1) gives (1, 0, 0).
        right = new Vector3(fwd.Z, 0f, -fwd.X);
    }

    public void RecalculateTest() => RecalculateCamera(World.MainCamera);

    protected override void OnCreate()
    {
        characterController ??= GetComponent<CharacterController>();
        characterVisual = World.FindObjectOfType<Player_AnimEvents>(includeInactive: true)?.Transform;
        camTransform = World.MainCamera?.Transform;
        animationPlayer = GetComponent<AnimationPlayer>();
        stamina ??= GetComponent<Stamina>();
        moveJoystick ??= World.FindObjectOfType<FixedJoystick>(includeInactive: true);
        playerTargetLock = GetComponent<PlayerTargetLock>();
        // Hashed once, so renaming the parameters after creation has no effect.
        forwardHash = Animator.StringToHash(forwardAnimationVar);
        strafeHash = Animator.StringToHash(strafeAnimationVar);
    }

    protected override void OnStart()
    {
        animator ??= GetComponentInParent<Animator>() ?? GetComponentInChildren<Animator>();
        // Remembers whether gravity was off from the start, so that standing up from a rest does
        // not switch it on for such a hero.
        initNoGravity = noGravity;
        BonFireMenu.Instance?.OnSit.Subscribe(BonFireMenu_OnSit);
        BonFireMenu.Instance?.OnStandUp.Subscribe(BonFireMenu_OnStandUp);
        if (playerTargetLock is not null)
        {
            playerTargetLock.OnTargetAssign.Subscribe(PlayerTargetLock_OnTargetAssign);
            playerTargetLock.OnTargetUnnasign.Subscribe(PlayerTargetLock_OnTargetUnnasign);
        }

        // Enemies walk through the hero; he still collides when he moves himself.
        if (characterController is not null)
        {
            characterController.detectCollisions = false;
        }

        RecalculateCamera(World.MainCamera);
        initWalkSpeed = walkSpeed;
    }

    protected override void OnUpdate()
    {
        var h = StickHorizontal;
        var v = StickVertical;
        // Capped because a stick at (1, 1) would give 2, and this value also drives the forward
        // blend.
        mag = MathF.Min(h * h + v * v, 1f);
        if (canStrafe)
        {
            lookToMovementDirection = false;
        }

        // Comes before the freeze check, so a started roll plays out even when the stick is
        // frozen. The early return also leaves the blend values as they were.
        if (rolling)
        {
            if (rollTimer > 0f)
            {
                rollTimer -= Time.DeltaTime;
                if (evading)
                {
                    MoveBack(evadeSpeed);
                }
                else
                {
                    MovementAndRotation(rollSpeed);
                }
            }
            else
            {
                // Ends on the first frame that finds the timer spent, and that frame does not
                // move. At 0.2 s a frame the timer goes 0.5, 0.3, 0.1, -0.1: three moving frames,
                // then this one.
                rolling = false;
                evading = false;
            }

            return;
        }

        if (mag >= movementThreshold && !ovverideTheMovement)
        {
            MovementAndRotation(walkSpeed);
        }
        else if (!ovverideTheMovement && !noGravity)
        {
            // Keeps him pressed to the ground while he stands.
            characterController?.Move(new Vector3(0f, Gravity, 0f));
        }

        if (animator is null)
        {
            // Movement has already run by now; only the blend values miss this frame while the
            // animator is looked up.
            animator = GetComponentInChildren<Animator>();
            return;
        }

        if (canStrafe)
        {
            StrafeAnimation(h, v);
        }
        else
        {
            animator.SetFloat(forwardHash, mag);
        }
    }

    private float StickHorizontal => moveJoystick?.Horizontal ?? 0f;

    private float StickVertical => moveJoystick?.Vertical ?? 0f;

    private void MovementAndRotation(float speed)
    {
        var dt = Time.DeltaTime;
        // Only the direction of this vector is used. With the heading at (0, 0, 1), speed 3, a
        // 0.02 s frame and the stick at (0.6, 0), it is (0.036, 0, 0); normalised to (1, 0, 0), it
        // moves him 0.06 units, as a full push would.
        input = right * speed * dt * StickHorizontal + fwd * speed * dt * StickVertical;
        var dir = input.Length() < ZeroLength ? Vector3.Zero : Vector3.Normalize(input);
        // The basis is flat, so without gravity the vertical part is 0. With it, the fall is
        // multiplied by the speed as well.
        var g = noGravity ? dir.Y : Gravity;
        characterController?.Move(new Vector3(dir.X * speed * dt, g * speed * dt, dir.Z * speed * dt));

        if (!lookToMovementDirection)
        {
            return;
        }

        if (characterVisual is null)
        {
            // Looked up again when creation found no model; turning starts with the next call.
            characterVisual = GetComponentInChildren<Player_AnimEvents>()?.Transform;
            return;
        }

        // A released stick mid-roll gives no direction: the model keeps its facing.
        if (dir.X != 0f || dir.Z != 0f)
        {
            characterVisual.Forward = new Vector3(dir.X, characterVisual.Forward.Y, dir.Z);
        }
    }

    /// <summary>
    /// Moves against the model's facing, not the stick, and adds no gravity. Without a model he
    /// stays in place until the timer ends.
    /// </summary>
    private void MoveBack(float speed)
    {
        if (characterVisual is not null)
        {
            characterController?.Move(-characterVisual.Forward * speed * Time.DeltaTime);
        }
    }

    private void StrafeAnimation(float h, float v)
    {
        Vector3 camRight;
        if (camTransform is not null)
        {
            // For a camera tilted down, the flat part of its up vector points ahead, the same way
            // as its flat forward.
            cameraForward = camTransform.Up.Flat();
            cameraForward = cameraForward.Length() < ZeroLength ? Vector3.Zero : Vector3.Normalize(cameraForward);
            camRight = camTransform.Right;
        }
        else
        {
            cameraForward = Vector3.UnitZ;
            camRight = Vector3.UnitX;
        }

        move = cameraForward * v + camRight * h;
        // Only shortens: a half-pushed stick keeps its smaller value, so the blend still shows
        // deflection although the walking speed does not.
        if (move.Length() > 1f)
        {
            move = Vector3.Normalize(move);
        }

        // Into the hero's own axes, so the blend depends on his facing. A full push to his right
        // gives strafe 1, sent as 2.
        var local = Transform.InverseTransformDirection(move);
        forward = local.Z;
        strafe = local.X;
        animator!.SetFloat(forwardHash, forward * 2f, 0.01f, Time.DeltaTime);
        animator.SetFloat(strafeHash, strafe * 2f, 0.01f, Time.DeltaTime);
    }

    private IEnumerator BackToNormalSpeed()
    {
        yield return delayToReturnToNormalSpeed;
        // Each area that raises the count must lower it again, or the changed speed stays.
        while (SlowHolds > 0)
        {
            yield return null;
        }

        SetWalkSpeed(initWalkSpeed);
        returningToNormalSpeed = false;
    }

    private void BonFireMenu_OnSit(object sender)
    {
        if (characterVisual is not null)
        {
            // Keeps only the heading, dropping any tilt that turning the model has left.
            characterVisual.Rotation = Mathx.Euler(0f, characterVisual.EulerAngles.Y, 0f);
        }
    }

    private void BonFireMenu_OnStandUp(object sender)
    {
        if (!initNoGravity)
        {
            noGravity = false;
        }
    }

    /// <summary>
    /// Strafing and turning toward the movement exclude each other; both lock handlers must switch
    /// the two flags together, since OnUpdate only ever clears the turning.
    /// </summary>
    private void PlayerTargetLock_OnTargetAssign(object sender, Transform? target)
    {
        canStrafe = true;
        lookToMovementDirection = false;
    }

    private void PlayerTargetLock_OnTargetUnnasign(object sender, Transform? target)
    {
        canStrafe = false;
        lookToMovementDirection = true;
    }
}
