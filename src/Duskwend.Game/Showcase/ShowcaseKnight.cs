using Duskwend.Engine.Animation;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Game.Showcase;

/// <summary>
/// Drives the showcase knight's animator from how fast it walks, swings the sword now and then (or when the
/// on-screen attack button is pressed) and answers the clips' events: footsteps, the sword trail and the
/// sparks of the hit.
/// </summary>
public sealed class ShowcaseKnight : Component
{
    /// <summary>Design setting: the trail on the blade, lit only during a swing.</summary>
    public TrailRenderer? swordTrail;

    /// <summary>Design setting: sparks burst at the blade on the hit.</summary>
    public ParticleSystem? sparks;

    /// <summary>Design setting: plays the footsteps and the swing.</summary>
    public AudioSource? voice;

    /// <summary>Design setting: the left and right footstep sounds.</summary>
    public AudioClip? stepLeft;

    /// <summary>Design setting: the right footstep sound.</summary>
    public AudioClip? stepRight;

    /// <summary>Design setting: the sound of the blade.</summary>
    public AudioClip? swingSound;

    /// <summary>Design setting: the lock-on reticle the lock-on button shows and hides.</summary>
    public WorldMarker? lockOnMarker;

    /// <summary>Design setting: the walking speed the walk clip is made for, in metres per second.</summary>
    public float walkSpeed = 1.5f;

    /// <summary>Design setting: seconds between swings on its own, at least.</summary>
    public float swingEvery = 5f;

    /// <summary>Design setting: extra seconds picked at random on top of that.</summary>
    public float swingJitter = 3f;

    /// <summary>Design setting: seconds the knight stands still for a swing.</summary>
    public float swingTime = 1f;

    private static readonly int ForwardHash = Animator.StringToHash("Forward");
    private static readonly int AttackHash = Animator.StringToHash("Attack");
    private Animator? animator;
    private ShowcaseWalker? walker;
    private System.Numerics.Vector3 lastPosition;
    private bool hasLast;
    private float untilSwing;
    private float swinging;

    /// <summary>Swings since the scene started (hits, counted by the clip's event).</summary>
    public int Hits { get; private set; }

    /// <summary>Footsteps since the scene started.</summary>
    public int Steps { get; private set; }

    protected override void OnCreate()
    {
        animator = GetComponent<Animator>();
        walker = GetComponent<ShowcaseWalker>();
        if (animator is null)
        {
            Log.Warning($"{this}: no Animator; the knight cannot move its limbs.");
        }

        untilSwing = NextWait();
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        var position = Transform.Position;
        var moved = hasLast ? (position - lastPosition).Flat().Length() : 0f;
        lastPosition = position;
        hasLast = true;
        if (dt <= 0f)
        {
            return;
        }

        animator?.SetFloat(ForwardHash, Mathx.Clamp01(moved / dt / MathF.Max(0.1f, walkSpeed)), 0.15f, dt);
        if (swinging > 0f)
        {
            swinging -= dt;
            if (swinging <= 0f && walker is not null)
            {
                walker.halted = false;
            }
        }

        untilSwing -= dt;
        if (untilSwing <= 0f)
        {
            Swing();
        }
    }

    /// <summary>Swings the sword unless a swing is under way (the attack button calls this).</summary>
    public void Swing()
    {
        untilSwing = NextWait();
        if (swinging > 0f || animator is null)
        {
            return;
        }

        swinging = swingTime;
        if (walker is not null)
        {
            walker.halted = true;
        }

        animator.SetTrigger(AttackHash);
    }

    /// <summary>Shows or hides the lock-on reticle (the lock-on button calls this).</summary>
    public void ToggleLockOn()
    {
        if (lockOnMarker is not null)
        {
            lockOnMarker.visible = !lockOnMarker.visible;
        }
    }

    private float NextWait() => swingEvery + Random.Range(0f, MathF.Max(0f, swingJitter));

    // Animation events of the knight's clips.
    private void TurnOnTheWeapon()
    {
        if (swordTrail is not null)
        {
            swordTrail.emitting = true;
        }

        voice?.PlayOneShot(swingSound, 0.7f);
    }

    private void Hit()
    {
        Hits++;
        sparks?.Emit(14);
    }

    private void TurnOffTheSwordTrail()
    {
        if (swordTrail is not null)
        {
            swordTrail.emitting = false;
        }
    }

    private void FootL()
    {
        Steps++;
        voice?.PlayOneShot(stepLeft, 0.55f);
    }

    private void FootR()
    {
        Steps++;
        voice?.PlayOneShot(stepRight, 0.55f);
    }
}
