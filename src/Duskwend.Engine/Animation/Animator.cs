using Duskwend.Engine.Core;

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
public sealed class Animator : Component, Replays.IHashedState
{
    /// <summary>Design setting: the state machine to play (an asset path such as "animation/Hero").</summary>
    public AnimatorController? controller;

    /// <summary>Design setting: playback speed of everything on this animator.</summary>
    public float speed = 1f;

    /// <summary>Design setting: game time (the default) or real time.</summary>
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    // The animator is the front and the wiring; each concern lives in its own collaborator, bound again
    // whenever the controller changes.
    private readonly AnimatorWarnings warnings;
    private readonly AnimatorParameters parameters;
    private readonly AnimationEventDispatcher events;
    private readonly LayerStateMachine machine;
    private readonly PoseBlender pose;
    private AnimationSystem? system;
    private AnimatorController? built;

    /// <summary>Creates an animator without a controller; the design settings are written after construction.</summary>
    public Animator()
    {
        warnings = new AnimatorWarnings(this);
        parameters = new AnimatorParameters(warnings);
        events = new AnimationEventDispatcher(this);
        machine = new LayerStateMachine(parameters, events);
        pose = new PoseBlender(this);
    }

    internal int SystemSlot { get; set; } = -1;

    /// <summary>How many layers the controller has (0 without a controller).</summary>
    public int LayerCount
    {
        get
        {
            EnsureBuilt();
            return machine.LayerCount;
        }
    }

    /// <summary>Bone names the controller animates that were not found below this object.</summary>
    public IReadOnlyList<string> MissingBones => pose.MissingBones;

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
        return ValidLayer(layer) ? machine.CurrentInfo(layer) : default;
    }

    /// <inheritdoc />
    public void AddState(ref Replays.StateHasher hasher)
    {
        if (built is null)
        {
            hasher.Add(0);
            return;
        }

        for (var layer = 0; layer < machine.LayerCount; layer++)
        {
            var current = machine.CurrentInfo(layer);
            hasher.Add(current.NameHash);
            hasher.Add(current.NormalizedTime);
            hasher.Add(machine.IsInTransition(layer) ? machine.NextInfo(layer).NameHash : 0);
        }
    }

    /// <summary>The state a layer fades to, or an invalid info when it is not fading.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        EnsureBuilt();
        return ValidLayer(layer) ? machine.NextInfo(layer) : default;
    }

    /// <summary>True while the layer cross-fades between two states.</summary>
    public bool IsInTransition(int layer)
    {
        EnsureBuilt();
        return ValidLayer(layer) && machine.IsInTransition(layer);
    }

    /// <summary>True when the current state of the layer has that name.</summary>
    public bool IsCurrentState(string stateName, int layer = 0) => IsCurrentState(StringToHash(stateName), layer);

    /// <summary>True when the current state of the layer has that hash.</summary>
    public bool IsCurrentState(int stateHash, int layer = 0)
    {
        EnsureBuilt();
        return ValidLayer(layer) && machine.IsCurrent(layer, stateHash);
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
        return ValidLayer(layer) ? machine.GetWeight(layer) : 0f;
    }

    /// <summary>Sets a layer's weight (0 to 1). The base layer always counts fully.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        EnsureBuilt();
        if (!ValidLayer(layer))
        {
            warnings.ReportOnce($"layer:{layer}", $"has no layer {layer}");
            return;
        }

        machine.SetWeight(layer, weight);
    }

    /// <summary>A float parameter's value (0 when unknown).</summary>
    public float GetFloat(string name) => GetFloat(StringToHash(name));

    /// <summary>A float parameter's value by hash.</summary>
    public float GetFloat(int hash)
    {
        var i = Parameter(hash, AnimatorParameterType.Float, null);
        return i >= 0 ? parameters.Float(i) : 0f;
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
        return i >= 0 && parameters.Flag(i);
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
        return i >= 0 ? parameters.Int(i) : 0;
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
        return i >= 0 && parameters.Flag(i);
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

    /// <summary>One frame: each layer's transitions, time and events in layer order, then the pose is blended and written.</summary>
    internal void Evaluate(float deltaTime)
    {
        EnsureBuilt();
        if (built is null)
        {
            return;
        }

        var dt = deltaTime * MathF.Max(0f, speed);
        for (var i = 0; i < machine.LayerCount; i++)
        {
            machine.Update(i, dt);
            if (!IsActiveAndEnabled || built is null || machine.LayerCount == 0)
            {
                return; // an event switched the animator off or swapped its controller
            }
        }

        pose.Blend(machine.Layers, parameters.Floats);
        pose.Write();
    }

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        EnsureBuilt();
        if (FindState(hash, layer, name, out var l, out var s))
        {
            machine.Play(l, s, normalizedTime);
        }
    }

    private void CrossFade(int hash, float duration, int layer, float offset, string? name)
    {
        EnsureBuilt();
        if (FindState(hash, layer, name, out var l, out var s))
        {
            machine.CrossFade(l, s, duration, offset);
        }
    }

    private void EnsureBuilt()
    {
        if (built == controller && (built is not null || machine.LayerCount == 0))
        {
            return;
        }

        built = controller;
        warnings.Controller = built;
        if (built is null)
        {
            machine.Clear();
            return;
        }

        pose.Bind(built);
        parameters.Bind(built);
        machine.Bind(built);
        events.Bind(built);
    }

    private bool ValidLayer(int layer) => layer >= 0 && layer < machine.LayerCount;

    private bool FindState(int hash, int layer, string? name, out int layerIndex, out int stateIndex)
    {
        layerIndex = stateIndex = -1;
        if (built is null)
        {
            warnings.ReportNoController();
            return false;
        }

        if (layer >= machine.LayerCount || layer < -1)
        {
            warnings.ReportOnce($"layer:{layer}", $"has no layer {layer}");
            return false;
        }

        if (built.FindState(hash, layer, out layerIndex, out stateIndex))
        {
            return true;
        }

        var what = name is null ? $"hash {hash}" : $"'{name}'";
        warnings.ReportOnce($"state:{hash}:{layer}", layer < 0 ? $"has no state {what}" : $"has no state {what} in layer {layer} ({built.GetLayerName(layer)})");
        return false;
    }

    private int Parameter(int hash, AnimatorParameterType type, string? name)
    {
        EnsureBuilt();
        return built is null ? -1 : parameters.Find(hash, type, name);
    }

    private void SetFloat(int hash, float value, string? name)
    {
        var i = Parameter(hash, AnimatorParameterType.Float, name);
        if (i >= 0)
        {
            parameters.SetFloat(i, value);
        }
    }

    private void SetFloat(int hash, float value, float dampTime, float deltaTime, string? name)
    {
        var i = Parameter(hash, AnimatorParameterType.Float, name);
        if (i >= 0)
        {
            parameters.DampFloat(i, value, dampTime, deltaTime);
        }
    }

    private void SetInteger(int hash, int value, string? name)
    {
        var i = Parameter(hash, AnimatorParameterType.Int, name);
        if (i >= 0)
        {
            parameters.SetInt(i, value);
        }
    }

    private void SetFlag(int hash, bool value, AnimatorParameterType type, string? name)
    {
        var i = Parameter(hash, type, name);
        if (i >= 0)
        {
            parameters.SetFlag(i, value);
        }
    }
}
