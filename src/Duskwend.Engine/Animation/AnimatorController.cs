using System.Numerics;
using Duskwend.Engine.Content;

namespace Duskwend.Engine.Animation;

/// <summary>The kinds of animation parameters.</summary>
public enum AnimatorParameterType
{
    /// <summary>A number; states may scale their speed by it and blends read it.</summary>
    Float,

    /// <summary>A whole number.</summary>
    Int,

    /// <summary>A flag.</summary>
    Bool,

    /// <summary>A flag that the transition using it clears.</summary>
    Trigger,
}

/// <summary>
/// An animation state machine as data: parameters, layers with weights and optional bone masks, states
/// with a clip or a blend of clips, and transitions. Loaded from content/PATH.controller.json by resource
/// path ("animation/Hero"); shared by every animator that uses it, never mutated.
/// </summary>
[AssetLoader(typeof(AnimatorControllerLoader))]
public sealed class AnimatorController
{
    private readonly Dictionary<string, int> parameterByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> parameterByHash = [];

    internal AnimatorController(string path, string? skeleton, AnimatorParameter[] parameters, ControllerLayer[] layers, string[] bones, bool[] boneHasRotation, bool[] boneHasPosition, string[] eventNames)
    {
        Path = path;
        Skeleton = skeleton;
        Parameters = parameters;
        Layers = layers;
        BoneNames = bones;
        BoneHasRotation = boneHasRotation;
        BoneHasPosition = boneHasPosition;
        EventNames = eventNames;
        for (var i = 0; i < parameters.Length; i++)
        {
            parameterByName[parameters[i].Name] = i;
            parameterByHash[parameters[i].Hash] = i;
        }

        var clips = new List<AnimationClip>();
        foreach (var layer in layers)
        {
            foreach (var state in layer.States)
            {
                state.Motion?.CollectClips(clips);
                state.Motion?.Prepare(bones.Length);
            }
        }

        Clips = clips;
    }

    /// <summary>The resource path it was loaded from.</summary>
    public string Path { get; }

    /// <summary>The skeleton its clips were authored for, if named.</summary>
    public string? Skeleton { get; }

    /// <summary>The parameters, in file order.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    /// <summary>How many layers it has (layer 0 is the base layer).</summary>
    public int LayerCount => Layers.Length;

    /// <summary>Every clip its states play, each once.</summary>
    public IReadOnlyList<AnimationClip> Clips { get; }

    internal ControllerLayer[] Layers { get; }

    /// <summary>Every bone any clip keys; animators look these names up below their object.</summary>
    internal string[] BoneNames { get; }

    internal bool[] BoneHasRotation { get; }

    internal bool[] BoneHasPosition { get; }

    /// <summary>Distinct event names over all clips; clip events refer to them by index.</summary>
    internal string[] EventNames { get; }

    /// <summary>The name of a layer.</summary>
    public string GetLayerName(int layer) => layer >= 0 && layer < Layers.Length ? Layers[layer].Name : "";

    /// <summary>The index of the layer with that name, or -1.</summary>
    public int GetLayerIndex(string name)
    {
        for (var i = 0; i < Layers.Length; i++)
        {
            if (Layers[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>True when the layer has a state of that name; a layer of -1 asks every layer.</summary>
    public bool HasState(string name, int layer = -1) => FindState(Animator.StringToHash(name), layer, out _, out _);

    /// <summary>The state names of a layer, in file order.</summary>
    public IReadOnlyList<string> StateNames(int layer)
    {
        var names = new List<string>();
        if (layer >= 0 && layer < Layers.Length)
        {
            foreach (var s in Layers[layer].States)
            {
                names.Add(s.Name);
            }
        }

        return names;
    }

    /// <summary>True when a parameter of that name exists.</summary>
    public bool HasParameter(string name) => parameterByName.ContainsKey(name);

    /// <summary>True when a parameter of that name and type exists.</summary>
    public bool HasParameter(string name, AnimatorParameterType type) =>
        parameterByName.TryGetValue(name, out var i) && Parameters[i].Type == type;

    /// <summary>True when some clip of the controller raises an event of that name.</summary>
    public bool HasEvent(string name) => Array.IndexOf(EventNames, name) >= 0;

    /// <summary>True when the clip played by that state (or any clip of its blend) raises the event.</summary>
    public bool StateHasEvent(string state, string eventName, int layer = -1)
    {
        if (!FindState(Animator.StringToHash(state), layer, out var l, out var s))
        {
            return false;
        }

        var clips = new List<AnimationClip>();
        Layers[l].States[s].Motion?.CollectClips(clips);
        foreach (var clip in clips)
        {
            if (clip.HasEvent(eventName))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The clip a state plays, or null when the state is missing or plays a blend.</summary>
    public AnimationClip? StateClip(int stateHash, int layer = -1) =>
        FindState(stateHash, layer, out var l, out var s) && Layers[l].States[s].Motion is ClipMotion motion ? motion.Clip : null;

    /// <summary>
    /// Seconds from the start of that state to the first event of that name in its clip, played at the
    /// state's speed with its speed parameter at the parameter's default; -1 when the state is missing,
    /// plays a blend or no clip, or its clip lacks the event.
    /// </summary>
    public float StateEventSeconds(string state, string eventName, int layer = -1)
    {
        if (!FindState(Animator.StringToHash(state), layer, out var l, out var s) || Layers[l].States[s] is not { Motion: ClipMotion motion } def)
        {
            return -1f;
        }

        var clipTime = motion.Clip.EventTime(eventName);
        if (clipTime < 0f)
        {
            return -1f;
        }

        var speed = def.Speed * (def.SpeedParameter >= 0 ? Parameters[def.SpeedParameter].DefaultFloat : 1f);
        return speed > 0f ? clipTime / speed : float.PositiveInfinity;
    }

    internal int ParameterIndex(string name) => parameterByName.TryGetValue(name, out var i) ? i : -1;

    internal int ParameterIndex(int hash) => parameterByHash.TryGetValue(hash, out var i) ? i : -1;

    internal bool FindState(int hash, int layer, out int layerIndex, out int stateIndex)
    {
        if (layer >= 0)
        {
            layerIndex = layer;
            stateIndex = layer < Layers.Length ? Layers[layer].StateIndex(hash) : -1;
            return stateIndex >= 0;
        }

        for (var l = 0; l < Layers.Length; l++)
        {
            var s = Layers[l].StateIndex(hash);
            if (s >= 0)
            {
                layerIndex = l;
                stateIndex = s;
                return true;
            }
        }

        layerIndex = -1;
        stateIndex = -1;
        return false;
    }
}

/// <summary>One parameter of a controller.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultFloat, int defaultInt, bool defaultBool)
    {
        Name = name;
        Hash = Animator.StringToHash(name);
        Type = type;
        DefaultFloat = defaultFloat;
        DefaultInt = defaultInt;
        DefaultBool = defaultBool;
    }

    /// <summary>The parameter's name.</summary>
    public string Name { get; }

    /// <summary>The hash of the name (<see cref="Animator.StringToHash"/>).</summary>
    public int Hash { get; }

    /// <summary>Its kind.</summary>
    public AnimatorParameterType Type { get; }

    /// <summary>The starting value of a float.</summary>
    public float DefaultFloat { get; }

    /// <summary>The starting value of an int.</summary>
    public int DefaultInt { get; }

    /// <summary>The starting value of a bool.</summary>
    public bool DefaultBool { get; }
}

internal sealed class ControllerLayer
{
    private readonly Dictionary<int, int> stateByHash = [];

    public ControllerLayer(string name, float weight, StateDef[] states, int defaultState, bool[]? mask)
    {
        Name = name;
        Weight = weight;
        States = states;
        DefaultState = defaultState;
        Mask = mask;
        for (var i = 0; i < states.Length; i++)
        {
            stateByHash[states[i].Hash] = i;
        }
    }

    public string Name { get; }

    public float Weight { get; }

    public StateDef[] States { get; }

    /// <summary>-1 for a layer without states.</summary>
    public int DefaultState { get; }

    /// <summary>Per controller bone: may this layer move it. Null: every bone.</summary>
    public bool[]? Mask { get; }

    public TransitionDef[] AnyState { get; set; } = [];

    public int StateIndex(int hash) => stateByHash.TryGetValue(hash, out var i) ? i : -1;
}

internal sealed class StateDef
{
    private readonly string name = "";

    public required string Name
    {
        get => name;
        init
        {
            name = value;
            Hash = Animator.StringToHash(value);
        }
    }

    public int Hash { get; private init; }

    public Motion? Motion { get; init; }

    public float Speed { get; init; } = 1f;

    /// <summary>A float parameter multiplying the speed, or -1.</summary>
    public int SpeedParameter { get; init; } = -1;

    public bool Loop { get; init; }

    public TransitionDef[] Transitions { get; set; } = [];
}

internal enum ConditionMode
{
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

internal readonly record struct ConditionDef(int Parameter, ConditionMode Mode, float Threshold);

internal sealed class TransitionDef
{
    public required int To { get; init; }

    public required ConditionDef[] Conditions { get; init; }

    /// <summary>Normalized time of the source at which the transition may go; NaN when it has none.</summary>
    public float ExitTime { get; init; } = float.NaN;

    /// <summary>Cross-fade seconds.</summary>
    public float Duration { get; init; }

    /// <summary>Normalized start time of the destination.</summary>
    public float Offset { get; init; }

    /// <summary>Any-state transitions only: may it restart the state that is playing.</summary>
    public bool CanTransitionToSelf { get; init; }

    public bool HasExitTime => !float.IsNaN(ExitTime);
}

/// <summary>What a state plays: one clip or a blend of clips by parameters.</summary>
internal abstract class Motion
{
    /// <summary>The seconds of one pass, given the current parameters.</summary>
    public abstract float Length(ReadOnlySpan<float> floats);

    public abstract void CollectClips(List<AnimationClip> into);

    /// <summary>Precomputes per-bone tables once the controller knows all its bones.</summary>
    public abstract void Prepare(int boneCount);
}

internal sealed class ClipMotion : Motion
{
    public ClipMotion(AnimationClip clip, int[] trackToBone, int[] eventIds)
    {
        Clip = clip;
        TrackToBone = trackToBone;
        EventIds = eventIds;
    }

    public AnimationClip Clip { get; }

    /// <summary>Per clip track: the controller bone index.</summary>
    public int[] TrackToBone { get; }

    /// <summary>Per clip event: the controller event-name index.</summary>
    public int[] EventIds { get; }

    /// <summary>Per controller bone: does this clip key its rotation.</summary>
    public bool[] KeysRotation { get; private set; } = [];

    /// <summary>Per controller bone: does this clip key its position.</summary>
    public bool[] KeysPosition { get; private set; } = [];

    public override float Length(ReadOnlySpan<float> floats) => Clip.Length;

    public override void Prepare(int boneCount)
    {
        if (KeysRotation.Length == boneCount)
        {
            return;
        }

        var rot = new bool[boneCount];
        var pos = new bool[boneCount];
        for (var i = 0; i < TrackToBone.Length; i++)
        {
            rot[TrackToBone[i]] |= Clip.Tracks[i].HasRotation;
            pos[TrackToBone[i]] |= Clip.Tracks[i].HasPosition;
        }

        KeysRotation = rot;
        KeysPosition = pos;
    }

    public override void CollectClips(List<AnimationClip> into)
    {
        if (!into.Contains(Clip))
        {
            into.Add(Clip);
        }
    }
}

internal sealed class BlendMotion : Motion
{
    public BlendMotion(int parameterX, int parameterY, ClipMotion[] children, Vector2[] positions)
    {
        ParameterX = parameterX;
        ParameterY = parameterY;
        Children = children;
        Positions = positions;
    }

    /// <summary>Float parameter of the first axis (index into the animator's float values).</summary>
    public int ParameterX { get; }

    /// <summary>Float parameter of the second axis, or -1 for a one-axis blend.</summary>
    public int ParameterY { get; }

    public ClipMotion[] Children { get; }

    public Vector2[] Positions { get; }

    public bool TwoD => ParameterY >= 0;

    public override float Length(ReadOnlySpan<float> floats)
    {
        Span<float> weights = stackalloc float[Children.Length];
        Weights(floats, weights);
        var length = 0f;
        for (var i = 0; i < Children.Length; i++)
        {
            length += weights[i] * Children[i].Clip.Length;
        }

        return length > 1e-4f ? length : 1f;
    }

    public override void CollectClips(List<AnimationClip> into)
    {
        foreach (var c in Children)
        {
            c.CollectClips(into);
        }
    }

    public override void Prepare(int boneCount)
    {
        foreach (var c in Children)
        {
            c.Prepare(boneCount);
        }
    }

    /// <summary>
    /// Child weights summing to 1. One axis: the two neighbours on the line. Two axes: inverse fourth power
    /// of the distance, which gives a child all the weight when the parameters sit on it.
    /// </summary>
    public void Weights(ReadOnlySpan<float> floats, Span<float> weights)
    {
        var x = floats[ParameterX];
        if (!TwoD)
        {
            weights.Clear();
            var n = Children.Length;
            if (x <= Positions[0].X)
            {
                weights[0] = 1f;
                return;
            }

            if (x >= Positions[n - 1].X)
            {
                weights[n - 1] = 1f;
                return;
            }

            for (var i = 0; i < n - 1; i++)
            {
                var a = Positions[i].X;
                var b = Positions[i + 1].X;
                if (x >= a && x <= b)
                {
                    var f = b - a <= 1e-6f ? 0f : (x - a) / (b - a);
                    weights[i] = 1f - f;
                    weights[i + 1] = f;
                    return;
                }
            }

            return;
        }

        var p = new Vector2(x, floats[ParameterY]);
        var sum = 0f;
        for (var i = 0; i < Children.Length; i++)
        {
            var d = Vector2.DistanceSquared(p, Positions[i]);
            if (d < 1e-8f)
            {
                weights.Clear();
                weights[i] = 1f;
                return;
            }

            weights[i] = 1f / (d * d);
            sum += weights[i];
        }

        for (var i = 0; i < Children.Length; i++)
        {
            weights[i] /= sum;
        }
    }
}
