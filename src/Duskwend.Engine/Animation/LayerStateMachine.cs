using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Animation;

/// <summary>
/// The layers of one animator as state machines: switching and cross-fading states, trying transitions on
/// the parameters, advancing each playing state's normalized time and firing the events that time passes,
/// in time order. It decides what plays; <see cref="PoseBlender"/> turns that into a pose.
/// </summary>
internal sealed class LayerStateMachine
{
    private readonly AnimatorParameters parameters;
    private readonly AnimationEventDispatcher events;
    private LayerPlayback[] layers = [];

    public LayerStateMachine(AnimatorParameters parameters, AnimationEventDispatcher events)
    {
        this.parameters = parameters;
        this.events = events;
    }

    public int LayerCount => layers.Length;

    /// <summary>What every layer plays, base layer first.</summary>
    public ReadOnlySpan<LayerPlayback> Layers => layers;

    /// <summary>Every layer starts in its default state; upper layers at their design weight.</summary>
    public void Bind(AnimatorController c)
    {
        layers = new LayerPlayback[c.Layers.Length];
        for (var l = 0; l < layers.Length; l++)
        {
            layers[l] = new LayerPlayback(c.Layers[l], l == 0 ? 1f : c.Layers[l].Weight);
        }
    }

    /// <summary>No controller: nothing plays.</summary>
    public void Clear() => layers = [];

    public bool IsInTransition(int layer) => layers[layer].InTransition;

    public bool IsCurrent(int layer, int stateHash)
    {
        var l = layers[layer];
        return l.Current.State >= 0 && l.Def.States[l.Current.State].Hash == stateHash;
    }

    public float GetWeight(int layer) => layers[layer].Weight;

    public void SetWeight(int layer, float weight) => layers[layer].Weight = Mathx.Clamp01(weight);

    /// <summary>What the layer plays now; during a fade, the state it fades from.</summary>
    public AnimatorStateInfo CurrentInfo(int layer) => Info(layers[layer], layers[layer].Current);

    /// <summary>The state the layer fades to, or an invalid info when it is not fading.</summary>
    public AnimatorStateInfo NextInfo(int layer) => layers[layer].InTransition ? Info(layers[layer], layers[layer].Next) : default;

    /// <summary>
    /// Switches at once. A negative infinite time keeps a state that is already current (and not fading)
    /// going; any other time (clamped to 0 or more) restarts it there.
    /// </summary>
    public void Play(int layer, int state, float normalizedTime)
    {
        var l = layers[layer];
        var alreadyCurrent = l.Current.State == state && !l.InTransition;
        if (float.IsNegativeInfinity(normalizedTime) && alreadyCurrent)
        {
            return;
        }

        l.Next = PlayingState.None;
        l.FrozenSource = false;
        l.Current = new PlayingState(state, float.IsFinite(normalizedTime) ? MathF.Max(0f, normalizedTime) : 0f);
        l.Version++;
    }

    /// <summary>Fades from what the layer shows now to a state over duration seconds, starting it at offset.</summary>
    public void CrossFade(int layer, int state, float duration, float offset) =>
        StartTransition(layers[layer], state, duration, MathF.Max(0f, offset));

    /// <summary>
    /// One frame of one layer: if no fade runs, the transitions are tried; then the playing states advance and
    /// fire their events (an upper layer only while its weight is above 0), then a finished fade makes its
    /// destination current. A Play from inside an event ends the layer's frame there.
    /// </summary>
    public void Update(int index, float dt)
    {
        var layer = layers[index];
        if (layer.Current.State < 0)
        {
            return;
        }

        if (!layer.InTransition)
        {
            TryTransitions(layer);
        }

        var fire = index == 0 || layer.Weight > 0f;
        var version = layer.Version;
        if (!layer.FrozenSource)
        {
            Advance(layer, ref layer.Current, dt, fire, version);
            if (layer.Version != version)
            {
                return;
            }
        }

        if (layer.InTransition)
        {
            Advance(layer, ref layer.Next, dt, fire, version);
            if (layer.Version != version)
            {
                return;
            }

            layer.FadeElapsed += dt;
            if (layer.FadeElapsed >= layer.FadeDuration)
            {
                layer.Current = layer.Next;
                layer.Next = PlayingState.None;
                layer.FrozenSource = false;
                layer.Version++;
            }
        }
    }

    /// <summary>A state's speed times its speed parameter, never below 0.</summary>
    public float Speed(StateDef state)
    {
        var s = state.Speed;
        if (state.SpeedParameter >= 0)
        {
            s *= parameters.Float(state.SpeedParameter);
        }

        return s > 0f ? s : 0f;
    }

    private void StartTransition(LayerPlayback layer, int state, float duration, float offset)
    {
        if (layer.InTransition && layer.Next.State == state)
        {
            return; // asking again for the fade already running changes nothing
        }

        if (!(duration > 0f) || layer.Current.State < 0)
        {
            layer.Next = PlayingState.None;
            layer.FrozenSource = false;
            layer.Current = new PlayingState(state, offset);
            layer.Version++;
            return;
        }

        if (layer.InTransition)
        {
            // Interrupted: fade from the pose the layer shows now, so nothing jumps.
            layer.Interruptions++;
            layer.FrozenSource = true;
            if (layer.FadeWeight >= 0.5f)
            {
                layer.Current = layer.Next;
            }
        }

        layer.Next = new PlayingState(state, offset);
        layer.FadeElapsed = 0f;
        layer.FadeDuration = duration;
        layer.Version++;
    }

    /// <summary>Any-state transitions first, then the current state's, in file order; the first that holds is taken.</summary>
    private void TryTransitions(LayerPlayback layer)
    {
        var any = layer.Def.AnyState;
        for (var i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if ((t.To != layer.Current.State || t.CanTransitionToSelf) && Holds(t, layer.Current.Normalized))
            {
                Take(layer, t);
                return;
            }
        }

        var own = layer.Def.States[layer.Current.State].Transitions;
        for (var i = 0; i < own.Length; i++)
        {
            if (Holds(own[i], layer.Current.Normalized))
            {
                Take(layer, own[i]);
                return;
            }
        }
    }

    private void Take(LayerPlayback layer, TransitionDef transition)
    {
        parameters.ConsumeTriggers(transition.Conditions);
        StartTransition(layer, transition.To, transition.Duration, transition.Offset);
    }

    private bool Holds(TransitionDef t, double normalized)
    {
        if (t.HasExitTime && normalized < t.ExitTime)
        {
            return false;
        }

        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Length; i++)
        {
            if (!parameters.Holds(conditions[i]))
            {
                return false;
            }
        }

        return true;
    }

    private void Advance(LayerPlayback layer, ref PlayingState playing, float dt, bool fireEvents, int version)
    {
        var state = layer.Def.States[playing.State];
        var length = state.Motion?.Length(parameters.Floats) ?? 1f;
        var rate = Speed(state) / length;
        var from = playing.Normalized;
        var to = from + dt * rate;
        var fresh = playing.Fresh;
        playing.Normalized = to;
        playing.Fresh = false;
        if (!fireEvents || state.Motion is null)
        {
            return;
        }

        var motion = state.Motion as ClipMotion ?? LeadingChild((BlendMotion)state.Motion);
        FireEvents(layer, motion, from, to, fresh, state.Loop, version);
    }

    /// <summary>Of a blend only the child with the largest weight fires: blended footsteps would otherwise double.</summary>
    private ClipMotion LeadingChild(BlendMotion blend)
    {
        Span<float> weights = stackalloc float[blend.Children.Length];
        blend.Weights(parameters.Floats, weights);
        var best = 0;
        for (var i = 1; i < weights.Length; i++)
        {
            if (weights[i] > weights[best])
            {
                best = i;
            }
        }

        return blend.Children[best];
    }

    /// <summary>
    /// Fires each event whose time lies in (from, to] once per pass; a fresh state includes its start, so an
    /// event at 0 fires on the state's first frame. A long frame or a loop wrap still reaches every event.
    /// Stops as soon as an event switches the animator off or changes what the layer plays.
    /// </summary>
    private void FireEvents(LayerPlayback layer, ClipMotion motion, double from, double to, bool fresh, bool loop, int version)
    {
        var clipEvents = motion.Clip.Events;
        if (clipEvents.Length == 0 || to < from)
        {
            return;
        }

        if (!loop)
        {
            var hi = Math.Min(to, 1.0);
            for (var i = 0; i < clipEvents.Length; i++)
            {
                var t = clipEvents[i].Normalized;
                if ((fresh ? t >= from : t > from) && t <= hi && (!events.Deliver(motion, i) || layer.Version != version))
                {
                    return;
                }
            }

            return;
        }

        var firstCycle = Math.Floor(from);
        var lastCycle = Math.Min(Math.Floor(to), firstCycle + 16);
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            for (var i = 0; i < clipEvents.Length; i++)
            {
                var t = cycle + clipEvents[i].Normalized;
                if ((fresh ? t >= from : t > from) && t <= to && (!events.Deliver(motion, i) || layer.Version != version))
                {
                    return;
                }
            }
        }
    }

    private AnimatorStateInfo Info(LayerPlayback layer, PlayingState playing)
    {
        if (playing.State < 0)
        {
            return default;
        }

        var state = layer.Def.States[playing.State];
        return new AnimatorStateInfo(state.Name, state.Hash, (float)playing.Normalized, state.Motion?.Length(parameters.Floats) ?? 1f, Speed(state), state.Loop);
    }
}
