using Duskwend.Engine.Animation;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;
using Duskwend_AI;

namespace Duskwend.Bot;

/// <summary>
/// What a player reads off one foe: where it stands, how hurt it is, how far it reaches and how soon its
/// current swing lands, from the state its animator plays and the time into it.
/// </summary>
internal sealed class FoeReading
{
    private readonly string[] blowEvents;
    private readonly string[] shotEvents;
    private readonly Dictionary<int, AnimationClip?> clips = [];

    public FoeReading(Health health, FighterSettings settings)
    {
        Health = health;
        var root = health.Object;
        Boss = root.GetComponent<Boss>();
        Animator = root.GetComponentInChildren<Animator>(includeInactive: true);
        blowEvents = [.. EnemyAnimationNames.BlowEvents(root, Animator)];
        shotEvents = settings.shotEvents;

        Flinches = Animator?.controller?.HasState(HurtState, 0) == true;
        shieldHash = Animator?.controller?.HasState(ShieldState, 0) == true ? Animator.StringToHash(ShieldState) : 0;

        foreach (var name in shotEvents)
        {
            Shoots |= Animator?.controller?.HasEvent(name) == true;
        }

        // A shooter's attack distance is its shooting range; up close it strikes within arm's length.
        var attack = root.GetComponent<Attack>();
        Reach = root.GetComponent<Generic_Shooter>() is { } shooter ? shooter.closeAttackDistance
            : attack is null ? settings.defaultFoeReach
            : MathF.Min(attack.attackDistance, settings.defaultFoeReach);
    }

    /// <summary>The state a struck foe flinches in; a foe without one fights on through blows.</summary>
    public const string HurtState = "Hurt";

    /// <summary>The state a foe that blocks holds its shield up in; blows on it glance off.</summary>
    public const string ShieldState = "ShieldUp";

    private readonly int shieldHash;

    public Health Health { get; }

    /// <summary>
    /// Seconds since it raised its shield; NaN while the shield is down (or it has none). The shield stays
    /// up for a fixed while, so a player who counts can have a blow land just as it comes down.
    /// </summary>
    public float SecondsBehindShield()
    {
        if (shieldHash == 0 || Animator is null)
        {
            return float.NaN;
        }

        var state = Animator.GetCurrentStateInfo(0);
        return state.IsValid && state.NameHash == shieldHash && state.Speed > 0f
            ? state.NormalizedTime * state.Length / state.Speed
            : float.NaN;
    }

    /// <summary>A blow throws it out of its swing.</summary>
    public bool Flinches { get; }

    /// <summary>It shoots from afar (some clip of its controller looses a shot).</summary>
    public bool Shoots { get; }

    public Boss? Boss { get; }

    public Animator? Animator { get; }

    public Transform Transform => Health.Transform;

    /// <summary>Centre-to-centre distance within which its blows land.</summary>
    public float Reach { get; }

    public bool Alive => !Health.IsDestroyed && !Health.IsDead() && Health.Object.ActiveInHierarchy;

    /// <summary>True while it plays a state with a blow or a shot still to come in this pass.</summary>
    public bool Swinging => SecondsToBlow(out _) < float.PositiveInfinity;

    /// <summary>
    /// Seconds until the next blow or shot of the state it plays (or fades into); infinity when none is
    /// coming. <paramref name="shot"/> tells a shot, which reaches at any distance, from a blow.
    /// </summary>
    public float SecondsToBlow(out bool shot)
    {
        shot = false;
        if (Animator?.controller is null)
        {
            return float.PositiveInfinity;
        }

        var best = SecondsToBlow(Animator.GetCurrentStateInfo(0), ref shot);
        if (Animator.IsInTransition(0))
        {
            var nextShot = false;
            var next = SecondsToBlow(Animator.GetNextStateInfo(0), ref nextShot);
            if (next < best)
            {
                best = next;
                shot = nextShot;
            }
        }

        return best;
    }

    /// <summary>
    /// Seconds until the attack it plays ends (and so the soonest a next attack could begin); infinity while
    /// it plays no attack (a state whose clip deals no blow) or a looping one.
    /// </summary>
    public float SecondsLeftInAttack()
    {
        if (Animator?.controller is null)
        {
            return float.PositiveInfinity;
        }

        var state = Animator.GetCurrentStateInfo(0);
        if (!state.IsValid || state.Loop || state.Speed <= 0f || Clip(state.NameHash) is not { } clip || !DealsBlows(clip))
        {
            return float.PositiveInfinity;
        }

        return MathF.Max(0f, 1f - state.NormalizedTime) * state.Length / state.Speed;
    }

    private bool DealsBlows(AnimationClip clip)
    {
        foreach (var name in blowEvents)
        {
            if (clip.HasEvent(name))
            {
                return true;
            }
        }

        return false;
    }

    private float SecondsToBlow(AnimatorStateInfo state, ref bool shot)
    {
        if (!state.IsValid || state.Speed <= 0f || Clip(state.NameHash) is not { } clip)
        {
            return float.PositiveInfinity;
        }

        var passes = state.NormalizedTime;
        if (state.Loop)
        {
            passes -= MathF.Floor(passes);
        }

        var clipTime = passes * state.Length;
        var best = float.PositiveInfinity;
        foreach (var name in blowEvents)
        {
            best = MathF.Min(best, ClipSecondsTo(clip, name, clipTime, state.Loop));
        }

        foreach (var name in shotEvents)
        {
            var t = ClipSecondsTo(clip, name, clipTime, state.Loop);
            if (t < best)
            {
                best = t;
                shot = true;
            }
        }

        return best / state.Speed;
    }

    private static float ClipSecondsTo(AnimationClip clip, string name, float clipTime, bool loop)
    {
        var at = clip.NextEventTime(name, clipTime);
        if (at >= 0f)
        {
            return at - clipTime;
        }

        // A looping state's next pass brings the first blow round again.
        var first = loop ? clip.EventTime(name) : -1f;
        return first >= 0f ? first + clip.Length - clipTime : float.PositiveInfinity;
    }

    private AnimationClip? Clip(int stateHash)
    {
        if (!clips.TryGetValue(stateHash, out var clip))
        {
            clip = Animator!.controller!.StateClip(stateHash, 0);
            clips[stateHash] = clip;
        }

        return clip;
    }
}
