using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Animation;

/// <summary>Which clock drives an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: stands still while the time scale is 0.</summary>
    Normal,

    /// <summary>Real time: keeps moving in a paused game (menus, the pause screen).</summary>
    UnscaledTime,
}

/// <summary>What a layer is playing: the state, its time and length.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, int hash, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name;
        NameHash = hash;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    /// <summary>The state's name; empty when nothing plays.</summary>
    public string Name { get; }

    /// <summary>The hash of the name (<see cref="Animator.StringToHash"/>); 0 when nothing plays.</summary>
    public int NameHash { get; }

    /// <summary>Passes since the state started: 0.5 is halfway through the first pass, 2.25 a quarter into the third.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length { get; }

    /// <summary>The state's speed, times its speed parameter.</summary>
    public float Speed { get; }

    /// <summary>Whether the state loops.</summary>
    public bool Loop { get; }

    /// <summary>True when something plays.</summary>
    public bool IsValid => NameHash != 0 || Name.Length > 0;

    /// <summary>True when this is the state of that name.</summary>
    public bool IsName(string name) => NameHash == Animator.StringToHash(name);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object: every frame, in the animation
/// phase, it runs the transitions of each layer, advances the states, calls the animation events of the
/// clips on the components of its own object, and writes the blended pose onto the bones' local rotations
/// (and positions where keyed). Bones are the descendant objects named like the clips' bones, found once.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Design setting: the state machine to play (an asset path such as "animation/Hero").</summary>
    public AnimatorController? controller;

    /// <summary>Design setting: playback speed of everything on this animator.</summary>
    public float speed = 1f;

    /// <summary>Design setting: game time (the default) or real time.</summary>
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    private AnimationSystem? system;
    private AnimatorController? built;
    private Transform?[] bones = [];
    private Quaternion[] restRotation = [];
    private Vector3[] restPosition = [];
    private Quaternion[] finalRotation = [];
    private Vector3[] finalPosition = [];
    private float[] floats = [];
    private float[] floatVelocity = [];
    private int[] ints = [];
    private bool[] bools = [];
    private LayerRuntime[] layers = [];
    private EventReceiver[]?[] receivers = [];
    private bool[] missingReported = [];
    private int receiverComponentCount = -1;
    private HashSet<string>? reported;
    private bool warnedNoController;

    internal int SystemSlot { get; set; } = -1;

    /// <summary>How many layers the controller has (0 without a controller).</summary>
    public int LayerCount
    {
        get
        {
            EnsureBuilt();
            return layers.Length;
        }
    }

    /// <summary>Bone names the controller animates that were not found below this object.</summary>
    public IReadOnlyList<string> MissingBones { get; private set; } = [];

    /// <summary>
    /// The stable hash of a state or parameter name, the same in every run (32-bit FNV-1a over the
    /// characters). Compute it once, at construction, and pass it instead of the name in hot code.
    /// </summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var hash = 2166136261u;
            foreach (var c in name)
            {
                hash = (hash ^ c) * 16777619u;
            }

            return (int)hash;
        }
    }

    /// <summary>Uses another controller from now on; layers restart in their default states.</summary>
    public void SetController(AnimatorController? newController)
    {
        controller = newController;
        built = null;
        EnsureBuilt();
    }

    /// <summary>Looks the bones up again (after bones were added or renamed) and keeps the current pose as rest.</summary>
    public void Rebind()
    {
        built = null;
        EnsureBuilt();
    }

    /// <summary>
    /// Plays a state at once, without cross-fade. A layer of -1 plays it on whichever layer has it. With
    /// the default normalizedTime the state starts from the beginning unless it is already the current
    /// state, which then just goes on; pass 0 to restart it.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    /// <summary>Plays a state by the hash of its name (see <see cref="Play(string, int, float)"/>).</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateHash, layer, normalizedTime, null);

    /// <summary>
    /// Cross-fades from what the layer shows now to a state over duration seconds. During the fade the
    /// layer's current state is still the old one and <see cref="IsInTransition"/> is true.
    /// </summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTimeOffset = 0f) =>
        CrossFade(StringToHash(stateName), duration, layer, normalizedTimeOffset, stateName);

    /// <summary>Cross-fades to a state by the hash of its name.</summary>
    public void CrossFade(int stateHash, float duration, int layer = -1, float normalizedTimeOffset = 0f) =>
        CrossFade(stateHash, duration, layer, normalizedTimeOffset, null);

    /// <summary>True when the layer has a state with that hash.</summary>
    public bool HasState(int layer, int stateHash)
    {
        EnsureBuilt();
        return built is not null && built.FindState(stateHash, layer, out _, out _);
    }

    /// <summary>What the layer plays now; during a fade, the state it fades from.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        EnsureBuilt();
        if (!ValidLayer(layer))
        {
            return default;
        }

        var l = layers[layer];
        return Info(l, l.Current);
    }

    /// <summary>The state a layer fades to, or an invalid info when it is not fading.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        EnsureBuilt();
        if (!ValidLayer(layer) || !layers[layer].InTransition)
        {
            return default;
        }

        var l = layers[layer];
        return Info(l, l.Next);
    }

    /// <summary>True while the layer cross-fades between two states.</summary>
    public bool IsInTransition(int layer)
    {
        EnsureBuilt();
        return ValidLayer(layer) && layers[layer].InTransition;
    }

    /// <summary>True when the current state of the layer has that name.</summary>
    public bool IsCurrentState(string stateName, int layer = 0) => IsCurrentState(StringToHash(stateName), layer);

    /// <summary>True when the current state of the layer has that hash.</summary>
    public bool IsCurrentState(int stateHash, int layer = 0)
    {
        EnsureBuilt();
        if (!ValidLayer(layer))
        {
            return false;
        }

        var l = layers[layer];
        return l.Current.State >= 0 && l.Def.States[l.Current.State].Hash == stateHash;
    }

    /// <summary>The index of a layer by name, or -1.</summary>
    public int GetLayerIndex(string layerName)
    {
        EnsureBuilt();
        return built?.GetLayerIndex(layerName) ?? -1;
    }

    /// <summary>A layer's weight.</summary>
    public float GetLayerWeight(int layer)
    {
        EnsureBuilt();
        return ValidLayer(layer) ? layers[layer].Weight : 0f;
    }

    /// <summary>Sets a layer's weight (0 to 1). The base layer always counts fully.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        EnsureBuilt();
        if (!ValidLayer(layer))
        {
            ReportOnce($"layer:{layer}", $"has no layer {layer}");
            return;
        }

        layers[layer].Weight = Mathx.Clamp01(weight);
    }

    /// <summary>A float parameter's value (0 when unknown).</summary>
    public float GetFloat(string name) => GetFloat(StringToHash(name));

    /// <summary>A float parameter's value by hash.</summary>
    public float GetFloat(int hash)
    {
        var i = Parameter(hash, AnimatorParameterType.Float, null);
        return i >= 0 ? floats[i] : 0f;
    }

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);

    /// <summary>Sets a float parameter by hash.</summary>
    public void SetFloat(int hash, float value) => SetFloat(hash, value, null);

    /// <summary>
    /// Moves a float parameter towards value, critically damped over about dampTime seconds, for a frame
    /// of deltaTime seconds; called every frame it glides instead of jumping.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StringToHash(name), value, dampTime, deltaTime, name);

    /// <summary>The damped form of <see cref="SetFloat(int, float)"/>.</summary>
    public void SetFloat(int hash, float value, float dampTime, float deltaTime) => SetFloat(hash, value, dampTime, deltaTime, null);

    /// <summary>A bool parameter's value (false when unknown).</summary>
    public bool GetBool(string name) => GetBool(StringToHash(name));

    /// <summary>A bool parameter's value by hash.</summary>
    public bool GetBool(int hash)
    {
        var i = Parameter(hash, AnimatorParameterType.Bool, null);
        return i >= 0 && bools[i];
    }

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => SetFlag(StringToHash(name), value, AnimatorParameterType.Bool, name);

    /// <summary>Sets a bool parameter by hash.</summary>
    public void SetBool(int hash, bool value) => SetFlag(hash, value, AnimatorParameterType.Bool, null);

    /// <summary>An int parameter's value (0 when unknown).</summary>
    public int GetInteger(string name) => GetInteger(StringToHash(name));

    /// <summary>An int parameter's value by hash.</summary>
    public int GetInteger(int hash)
    {
        var i = Parameter(hash, AnimatorParameterType.Int, null);
        return i >= 0 ? ints[i] : 0;
    }

    /// <summary>Sets an int parameter.</summary>
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);

    /// <summary>Sets an int parameter by hash.</summary>
    public void SetInteger(int hash, int value) => SetInteger(hash, value, null);

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name) => SetFlag(StringToHash(name), true, AnimatorParameterType.Trigger, name);

    /// <summary>Sets a trigger by hash.</summary>
    public void SetTrigger(int hash) => SetFlag(hash, true, AnimatorParameterType.Trigger, null);

    /// <summary>Clears a trigger that no transition took.</summary>
    public void ResetTrigger(string name) => SetFlag(StringToHash(name), false, AnimatorParameterType.Trigger, name);

    /// <summary>Clears a trigger by hash.</summary>
    public void ResetTrigger(int hash) => SetFlag(hash, false, AnimatorParameterType.Trigger, null);

    /// <summary>True while a trigger is set and waiting for its transition.</summary>
    public bool IsTriggerSet(string name)
    {
        var i = Parameter(StringToHash(name), AnimatorParameterType.Trigger, name);
        return i >= 0 && bools[i];
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        system = World.GetSystem<AnimationSystem>();
        EnsureBuilt();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        system ??= World.GetSystem<AnimationSystem>();
        system.Register(this);
    }

    /// <inheritdoc />
    protected override void OnDisable() => system?.Unregister(this);

    /// <summary>One frame: transitions, time, events, then the pose.</summary>
    internal void Evaluate(float deltaTime)
    {
        EnsureBuilt();
        if (built is null)
        {
            return;
        }

        var dt = deltaTime * MathF.Max(0f, speed);
        for (var i = 0; i < layers.Length; i++)
        {
            UpdateLayer(layers[i], i, dt);
            if (!IsActiveAndEnabled || built is null || layers.Length == 0)
            {
                return; // an event switched the animator off or swapped its controller
            }
        }

        ComputePose();
        WritePose();
    }

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        EnsureBuilt();
        if (!FindState(hash, layer, name, out var l, out var s))
        {
            return;
        }

        var runtime = layers[l];
        var alreadyCurrent = runtime.Current.State == s && !runtime.InTransition;
        if (float.IsNegativeInfinity(normalizedTime) && alreadyCurrent)
        {
            return;
        }

        runtime.Next = PlayingState.None;
        runtime.FrozenSource = false;
        runtime.Current = new PlayingState(s, float.IsFinite(normalizedTime) ? MathF.Max(0f, normalizedTime) : 0f);
        runtime.Version++;
    }

    private void CrossFade(int hash, float duration, int layer, float offset, string? name)
    {
        EnsureBuilt();
        if (!FindState(hash, layer, name, out var l, out var s))
        {
            return;
        }

        StartTransition(layers[l], s, duration, MathF.Max(0f, offset));
    }

    private void StartTransition(LayerRuntime layer, int state, float duration, float offset)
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
            layer.Snapshot();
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

    private void UpdateLayer(LayerRuntime layer, int index, float dt)
    {
        if (layer.Current.State < 0)
        {
            return;
        }

        if (!layer.InTransition)
        {
            CheckTransitions(layer);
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

    private void CheckTransitions(LayerRuntime layer)
    {
        var states = layer.Def.States;
        var any = layer.Def.AnyState;
        for (var i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if ((t.To != layer.Current.State || t.CanTransitionToSelf) && ConditionsHold(t, layer.Current.Normalized))
            {
                Take(layer, t);
                return;
            }
        }

        var own = states[layer.Current.State].Transitions;
        for (var i = 0; i < own.Length; i++)
        {
            if (ConditionsHold(own[i], layer.Current.Normalized))
            {
                Take(layer, own[i]);
                return;
            }
        }
    }

    private void Take(LayerRuntime layer, TransitionDef transition)
    {
        foreach (var c in transition.Conditions)
        {
            if (built!.Parameters[c.Parameter].Type == AnimatorParameterType.Trigger)
            {
                bools[c.Parameter] = false;
            }
        }

        StartTransition(layer, transition.To, transition.Duration, transition.Offset);
    }

    private bool ConditionsHold(TransitionDef t, double normalized)
    {
        if (t.HasExitTime && normalized < t.ExitTime)
        {
            return false;
        }

        foreach (var c in t.Conditions)
        {
            var ok = c.Mode switch
            {
                ConditionMode.If => bools[c.Parameter],
                ConditionMode.IfNot => !bools[c.Parameter],
                ConditionMode.Greater => Value(c.Parameter) > c.Threshold,
                ConditionMode.Less => Value(c.Parameter) < c.Threshold,
                ConditionMode.Equals => ints[c.Parameter] == (int)c.Threshold,
                ConditionMode.NotEqual => ints[c.Parameter] != (int)c.Threshold,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private float Value(int parameter) => built!.Parameters[parameter].Type == AnimatorParameterType.Int ? ints[parameter] : floats[parameter];

    private void Advance(LayerRuntime layer, ref PlayingState playing, float dt, bool fireEvents, int version)
    {
        var state = layer.Def.States[playing.State];
        var length = state.Motion?.Length(floats) ?? 1f;
        var rate = StateSpeed(state) / length;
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

    private ClipMotion LeadingChild(BlendMotion blend)
    {
        Span<float> weights = stackalloc float[blend.Children.Length];
        blend.Weights(floats, weights);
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
    /// Calls each event whose time lies in (from, to] once per pass; a fresh state includes its start, so an
    /// event at 0 fires on the state's first frame. A long frame or a loop wrap still reaches every event.
    /// </summary>
    private void FireEvents(LayerRuntime layer, ClipMotion motion, double from, double to, bool fresh, bool loop, int version)
    {
        var events = motion.Clip.Events;
        if (events.Length == 0 || to < from)
        {
            return;
        }

        if (!loop)
        {
            var hi = Math.Min(to, 1.0);
            for (var i = 0; i < events.Length; i++)
            {
                var t = events[i].Normalized;
                if ((fresh ? t >= from : t > from) && t <= hi)
                {
                    Fire(motion, i);
                    if (layer.Version != version || !IsActiveAndEnabled)
                    {
                        return;
                    }
                }
            }

            return;
        }

        var firstCycle = Math.Floor(from);
        var lastCycle = Math.Min(Math.Floor(to), firstCycle + 16);
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            for (var i = 0; i < events.Length; i++)
            {
                var t = cycle + events[i].Normalized;
                if ((fresh ? t >= from : t > from) && t <= to)
                {
                    Fire(motion, i);
                    if (layer.Version != version || !IsActiveAndEnabled)
                    {
                        return;
                    }
                }
            }
        }
    }

    private void Fire(ClipMotion motion, int eventIndex)
    {
        var id = motion.EventIds[eventIndex];
        var e = motion.Clip.Events[eventIndex];
        var list = Receivers(id);
        if (list.Length == 0)
        {
            if (!missingReported[id])
            {
                missingReported[id] = true;
                Log.Warning($"Animation event '{e.Name}' of clip '{motion.Clip.Name}' on {Object.Path}: no component of the object has a method '{e.Name}' taking nothing, a string, an int or a float.");
            }

            return;
        }

        for (var i = 0; i < list.Length; i++)
        {
            var receiver = list[i];
            if (!receiver.Target.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                receiver.Invoke(receiver.Target, e.Argument);
            }
            catch (Exception ex)
            {
                World.ReportError(ex, receiver.Target, $"animation event '{e.Name}'");
            }
        }
    }

    private EventReceiver[] Receivers(int id)
    {
        var components = Object.Components;
        if (components.Count != receiverComponentCount)
        {
            Array.Clear(receivers);
            receiverComponentCount = components.Count;
        }

        if (receivers[id] is { } cached)
        {
            return cached;
        }

        var list = new List<EventReceiver>();
        foreach (var c in components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var invoker = AnimationEventBinder.Find(c.GetType(), built!.EventNames[id]);
            if (invoker is not null)
            {
                list.Add(new EventReceiver(c, invoker));
            }
        }

        return receivers[id] = [.. list];
    }

    private float StateSpeed(StateDef state)
    {
        var s = state.Speed;
        if (state.SpeedParameter >= 0)
        {
            s *= floats[state.SpeedParameter];
        }

        return s > 0f ? s : 0f;
    }

    private void ComputePose()
    {
        var boneCount = bones.Length;
        for (var l = 0; l < layers.Length; l++)
        {
            var layer = layers[l];
            layer.BeginAccumulate();
            if (layer.Current.State < 0)
            {
                continue;
            }

            var w = layer.InTransition ? layer.FadeWeight : 0f;
            if (layer.FrozenSource)
            {
                layer.AccumulateSnapshot(1f - w);
            }
            else
            {
                AccumulateState(layer, layer.Current, 1f - w, l == 0);
            }

            if (layer.InTransition)
            {
                AccumulateState(layer, layer.Next, w, l == 0);
            }

            layer.EndAccumulate();
        }

        var baseLayer = layers[0];
        for (var b = 0; b < boneCount; b++)
        {
            finalRotation[b] = baseLayer.RotationCoverage[b] > 0f ? baseLayer.Rotation[b] : restRotation[b];
            finalPosition[b] = baseLayer.PositionCoverage[b] > 0f ? baseLayer.Position[b] : restPosition[b];
        }

        for (var l = 1; l < layers.Length; l++)
        {
            var layer = layers[l];
            var weight = layer.Weight;
            if (weight <= 0f || layer.Current.State < 0)
            {
                continue;
            }

            var mask = layer.Def.Mask;
            for (var b = 0; b < boneCount; b++)
            {
                if (mask is not null && !mask[b])
                {
                    continue;
                }

                // Coverage below 1 means the layer fades between a state that keys the bone and one that does not.
                var rw = weight * layer.RotationCoverage[b];
                if (rw > 0f)
                {
                    finalRotation[b] = rw >= 1f ? layer.Rotation[b] : Quaternion.Slerp(finalRotation[b], layer.Rotation[b], rw);
                }

                var pw = weight * layer.PositionCoverage[b];
                if (pw > 0f)
                {
                    finalPosition[b] = Vector3.Lerp(finalPosition[b], layer.Position[b], pw);
                }
            }
        }
    }

    private void AccumulateState(LayerRuntime layer, PlayingState playing, float weight, bool restFill)
    {
        if (weight <= 0f)
        {
            return;
        }

        var state = layer.Def.States[playing.State];
        switch (state.Motion)
        {
            case ClipMotion clip:
                SampleClip(layer, clip, playing.Normalized, state.Loop, weight, restFill);
                break;
            case BlendMotion blend:
                {
                    Span<float> weights = stackalloc float[blend.Children.Length];
                    blend.Weights(floats, weights);
                    for (var i = 0; i < blend.Children.Length; i++)
                    {
                        if (weights[i] > 1e-4f)
                        {
                            SampleClip(layer, blend.Children[i], playing.Normalized, state.Loop, weight * weights[i], restFill);
                        }
                    }

                    break;
                }

            default:
                if (restFill)
                {
                    layer.AccumulateRest(restRotation, restPosition, built!.BoneHasRotation, built.BoneHasPosition, weight);
                }

                break;
        }
    }

    private void SampleClip(LayerRuntime layer, ClipMotion motion, double normalized, bool loop, float weight, bool restFill)
    {
        var clip = motion.Clip;
        float time;
        if (loop)
        {
            var frac = normalized - Math.Floor(normalized);
            time = (float)(frac * clip.Length);
        }
        else
        {
            time = (float)(Math.Clamp(normalized, 0.0, 1.0) * clip.Length);
        }

        layer.SampleClip(motion, time, loop, weight, restFill, restRotation, restPosition, built!.BoneHasRotation, built.BoneHasPosition);
    }

    private void WritePose()
    {
        var hasRotation = built!.BoneHasRotation;
        var hasPosition = built.BoneHasPosition;
        for (var b = 0; b < bones.Length; b++)
        {
            var bone = bones[b];
            if (bone is null)
            {
                continue;
            }

            if (hasRotation[b])
            {
                bone.LocalRotation = finalRotation[b];
            }

            if (hasPosition[b])
            {
                bone.LocalPosition = finalPosition[b];
            }
        }
    }

    private void EnsureBuilt()
    {
        if (built == controller && (built is not null || layers.Length == 0))
        {
            return;
        }

        built = controller;
        if (built is null)
        {
            layers = [];
            return;
        }

        var c = built;
        var boneCount = c.BoneNames.Length;
        bones = new Transform?[boneCount];
        restRotation = new Quaternion[boneCount];
        restPosition = new Vector3[boneCount];
        finalRotation = new Quaternion[boneCount];
        finalPosition = new Vector3[boneCount];
        var missing = new List<string>();
        for (var b = 0; b < boneCount; b++)
        {
            var bone = Object is null ? null : Transform.FindDeep(c.BoneNames[b]);
            bones[b] = bone;
            restRotation[b] = bone?.LocalRotation ?? Quaternion.Identity;
            restPosition[b] = bone?.LocalPosition ?? Vector3.Zero;
            if (bone is null)
            {
                missing.Add(c.BoneNames[b]);
            }
        }

        MissingBones = missing;
        if (missing.Count > 0 && Object is not null)
        {
            Log.Warning($"Animator on {Object.Path} ({c.Path}): no bone object named {string.Join(", ", missing)} below it; those bones stay still.");
        }

        var count = c.Parameters.Count;
        floats = new float[count];
        floatVelocity = new float[count];
        ints = new int[count];
        bools = new bool[count];
        for (var i = 0; i < count; i++)
        {
            var p = c.Parameters[i];
            floats[i] = p.DefaultFloat;
            ints[i] = p.DefaultInt;
            bools[i] = p.DefaultBool;
        }

        layers = new LayerRuntime[c.Layers.Length];
        for (var l = 0; l < layers.Length; l++)
        {
            var def = c.Layers[l];
            layers[l] = new LayerRuntime(def, boneCount)
            {
                Weight = l == 0 ? 1f : def.Weight,
                Current = def.DefaultState >= 0 ? new PlayingState(def.DefaultState, 0f) : PlayingState.None,
            };
        }

        receivers = new EventReceiver[]?[c.EventNames.Length];
        missingReported = new bool[c.EventNames.Length];
        receiverComponentCount = -1;
    }

    private bool ValidLayer(int layer) => layer >= 0 && layer < layers.Length;

    private bool FindState(int hash, int layer, string? name, out int layerIndex, out int stateIndex)
    {
        layerIndex = stateIndex = -1;
        if (built is null)
        {
            if (!warnedNoController && Object is not null)
            {
                warnedNoController = true;
                Log.Warning($"Animator on {Object.Path} has no controller; nothing plays.");
            }

            return false;
        }

        if (layer >= layers.Length || layer < -1)
        {
            ReportOnce($"layer:{layer}", $"has no layer {layer}");
            return false;
        }

        if (built.FindState(hash, layer, out layerIndex, out stateIndex))
        {
            return true;
        }

        var what = name is null ? $"hash {hash}" : $"'{name}'";
        ReportOnce($"state:{hash}:{layer}", layer < 0 ? $"has no state {what}" : $"has no state {what} in layer {layer} ({built.GetLayerName(layer)})");
        return false;
    }

    private int Parameter(int hash, AnimatorParameterType type, string? name)
    {
        EnsureBuilt();
        if (built is null)
        {
            return -1;
        }

        var i = built.ParameterIndex(hash);
        if (i >= 0 && built.Parameters[i].Type == type)
        {
            return i;
        }

        // Only the failure path builds text: this runs every frame for every parameter set.
        var what = name is null ? $"hash {hash}" : $"'{name}'";
        if (i < 0)
        {
            ReportOnce($"param:{hash}", $"has no parameter {what}");
            return -1;
        }

        var actual = built.Parameters[i].Type;
        ReportOnce($"type:{hash}:{type}", $"parameter {what} is a {actual.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}");
        return -1;
    }

    private void SetFloat(int hash, float value, string? name)
    {
        var i = Parameter(hash, AnimatorParameterType.Float, name);
        if (i >= 0)
        {
            floats[i] = value;
            floatVelocity[i] = 0f;
        }
    }

    private void SetFloat(int hash, float value, float dampTime, float deltaTime, string? name)
    {
        var i = Parameter(hash, AnimatorParameterType.Float, name);
        if (i < 0)
        {
            return;
        }

        if (!(dampTime > 0f))
        {
            floats[i] = value;
            floatVelocity[i] = 0f;
            return;
        }

        floats[i] = Mathx.SmoothDamp(floats[i], value, ref floatVelocity[i], dampTime, MathF.Max(0f, deltaTime));
    }

    private void SetInteger(int hash, int value, string? name)
    {
        var i = Parameter(hash, AnimatorParameterType.Int, name);
        if (i >= 0)
        {
            ints[i] = value;
        }
    }

    private void SetFlag(int hash, bool value, AnimatorParameterType type, string? name)
    {
        var i = Parameter(hash, type, name);
        if (i >= 0)
        {
            bools[i] = value;
        }
    }

    private AnimatorStateInfo Info(LayerRuntime layer, PlayingState playing)
    {
        if (playing.State < 0)
        {
            return default;
        }

        var state = layer.Def.States[playing.State];
        return new AnimatorStateInfo(state.Name, state.Hash, (float)playing.Normalized, state.Motion?.Length(floats) ?? 1f, StateSpeed(state), state.Loop);
    }

    private void ReportOnce(string key, string message)
    {
        reported ??= [];
        if (reported.Add(key) && Object is not null)
        {
            Log.Warning($"Animator on {Object.Path} ({built?.Path ?? "no controller"}) {message}.");
        }
    }

    private readonly record struct EventReceiver(Component Target, Action<Component, AnimationEventArgument> Invoke);
}

/// <summary>A state being played on a layer.</summary>
internal struct PlayingState
{
    public static readonly PlayingState None = new() { State = -1 };

    public PlayingState(int state, double normalized)
    {
        State = state;
        Normalized = normalized;
        Fresh = true;
    }

    public int State;

    /// <summary>Passes since the start, unwrapped.</summary>
    public double Normalized;

    /// <summary>True until its first advance, so events at its start time fire.</summary>
    public bool Fresh;
}
