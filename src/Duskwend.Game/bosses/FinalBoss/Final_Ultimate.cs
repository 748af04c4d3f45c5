using System.Numerics;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Tweens;
using Duskwend.Game.Audio;

/// <summary>
/// The final boss's ultimate: an object round the boss that grows, spins its parts for
/// <see cref="activeCD"/> seconds and shrinks away again, then tells the boss it is over. It deals no damage
/// itself; whatever hurts is carried by its parts (damage volumes on the spinning blades). It runs on its own
/// frame, whether or not its boss is fighting.
/// </summary>
public sealed class Final_Ultimate : Component
{
    /// <summary>Seconds of one whole turn of each spinning part.</summary>
    public const float TurnSeconds = 2.5f;

    /// <summary>Played on the shared effects source as the ultimate rises; may be empty.</summary>
    public AudioClip? activeClip;

    /// <summary>Played on the shared effects source as it sinks back; may be empty.</summary>
    public AudioClip? goBackClip;

    /// <summary>The spin's loop, played by <see cref="rotateSource"/> while it is up; may be empty.</summary>
    public AudioClip? rotateClip;

    /// <summary>The parts that turn about the up axis while it is up.</summary>
    public Transform[] theChildren = [];

    /// <summary>Loops <see cref="rotateClip"/>; may be empty.</summary>
    public AudioSource? rotateSource;

    /// <summary>Seconds it stays up.</summary>
    public float activeCD = 4f;

    /// <summary>Uniform local scale it grows to.</summary>
    public float scaleUltimate = 2f;

    /// <summary>Seconds of the grow and of the shrink.</summary>
    public float animationTime = 0.6f;

    private Vector3 initScale;
    private Vector3 scaleFrom;
    private Vector3 scaleTo;
    private Tween? scaleTween;
    private Tween?[] spins = [];
    private Quaternion[] spinStarts = [];
    private Action<float>[] spinSetters = [];
    private Action<float> applyScale = null!;
    private Action shrunk = null!;

    /// <summary>Raised when the ultimate has shrunk back, just before its object switches off.</summary>
    public readonly GameEvent OnUltimateDeactivate = new();

    /// <summary>True from the rise until the shrink starts.</summary>
    public bool Active { get; private set; }

    /// <summary>Seconds left before the shrink starts.</summary>
    public float activeTimer { get; private set; }

    /// <summary>The local scale it was authored at, which it shrinks back to.</summary>
    public Vector3 InitScale => initScale;

    /// <summary>Raises the ultimate (grow, spin, sound) or sends it back (shrink, then the event and off).</summary>
    public void SetActiveState(bool _state)
    {
        if (_state)
        {
            Rise();
        }
        else
        {
            Sink();
        }
    }

    // The boss puts the ultimate away before its first frame and raises it in the same frame it switches it
    // on again, so what the object needs before it is first raised is taken as it is created: its own first
    // frame comes only after the grow has begun, and would take a grown scale for its resting one and stop
    // the spin's sound it had just started.
    protected override void OnCreate()
    {
        initScale = Transform.LocalScale;
        activeTimer = activeCD;
        if (rotateSource is not null && rotateClip is not null)
        {
            rotateSource.clip = rotateClip;
            rotateSource.loop = true;
            rotateSource.Stop();
        }

        applyScale = t => Transform.LocalScale = Vector3.Lerp(scaleFrom, scaleTo, t);
        shrunk = Shrunk;
        spins = new Tween?[theChildren.Length];
        spinStarts = new Quaternion[theChildren.Length];
        spinSetters = new Action<float>[theChildren.Length];
        for (var i = 0; i < theChildren.Length; i++)
        {
            var child = theChildren[i];
            var index = i;
            spinStarts[i] = child.LocalRotation;
            spinSetters[i] = degrees => child.LocalRotation = spinStarts[index] * Mathx.Euler(0f, degrees, 0f);
        }
    }

    protected override void OnUpdate()
    {
        if (!Active)
        {
            return;
        }

        if (activeTimer <= 0f)
        {
            SetActiveState(false);
            return;
        }

        activeTimer -= Time.DeltaTime;
    }

    private void Rise()
    {
        Active = true;
        activeTimer = activeCD;
        if (activeClip is not null)
        {
            AudioManager.Instance.PlaySFX(activeClip);
        }

        if (rotateSource is not null && rotateClip is not null)
        {
            rotateSource.Play();
        }

        StopSpins();
        for (var i = 0; i < theChildren.Length; i++)
        {
            theChildren[i].LocalRotation = spinStarts[i];
            spins[i] = World.Tweens.Value(0f, 360f, TurnSeconds, spinSetters[i]).SetEase(Ease.Linear).SetLoops(-1).SetOwner(this);
        }

        ScaleTo(new Vector3(scaleUltimate));
    }

    private void Sink()
    {
        Active = false;
        if (goBackClip is not null)
        {
            AudioManager.Instance.PlaySFX(goBackClip);
        }

        if (rotateSource is not null && rotateClip is not null)
        {
            rotateSource.Stop();
        }

        ScaleTo(initScale).OnComplete(shrunk);
    }

    private Tween ScaleTo(Vector3 to)
    {
        // A shrink called while the grow still runs starts from the size reached, not from the full one.
        scaleTween?.Kill();
        scaleFrom = Transform.LocalScale;
        scaleTo = to;
        scaleTween = World.Tweens.Value(0f, 1f, animationTime, applyScale).SetEase(Ease.InOutSine).SetOwner(this);
        return scaleTween;
    }

    private void Shrunk()
    {
        scaleTween = null;
        StopSpins();
        OnUltimateDeactivate.Raise(this);
        Object.SetActive(false);
    }

    // Endless spins would otherwise go on turning the parts of a put-away ultimate, one more each time it rose.
    private void StopSpins()
    {
        for (var i = 0; i < spins.Length; i++)
        {
            spins[i]?.Kill();
            spins[i] = null;
        }
    }
}
