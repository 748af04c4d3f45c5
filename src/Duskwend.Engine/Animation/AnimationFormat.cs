/*
 * Turns clip and controller JSON into AnimationClip and AnimatorController objects. A loader finds
 * and parses the file, DefinitionReader fills the plain definition classes, and AnimationFormat
 * checks those and builds the runtime objects from them. One error list passes through these
 * stages, and the loader throws it as a single ContentException if anything was added. A
 * controller is built in a fixed order: parameters and inline clips, then layers and their states,
 * then transitions, then masks. While states are built, the clips they name fill a shared
 * ControllerContext with the bone and event tables that the finished controller and its
 * ClipMotions index into.
 */
using System.Globalization;
using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Content.Json;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Tweens;

namespace Duskwend.Engine.Animation;

/// <summary>Reads content/PATH.clip.json.</summary>
internal sealed class AnimationClipLoader : IAssetLoader
{
    public const string Extension = ".clip.json";

    public bool Exists(ContentLibrary library, string path) => library.ResolveFile(path + Extension) is { } f && File.Exists(f);

    public object Load(ContentLibrary library, string path)
    {
        // The path with its extension, not the resolved disk path, is what error messages and the
        // clip's Source show.
        var file = path + Extension;
        var errors = new List<ContentError>();
        var full = library.ResolveFile(file);
        if (full is null || !File.Exists(full))
        {
            throw new ContentException(new ContentError(file, "", "", $"no animation clip '{path}'"));
        }

        // ReadFile gets the error list as well, so a syntax fault ends up in the same exception as
        // faults found later; a null document just skips the build.
        using var document = ContentJson.ReadFile(full, file, errors);
        AnimationClip? clip = null;
        if (document is not null && new DefinitionReader(file, errors).Read<ClipDefinition>(document.RootElement) is { } definition)
        {
            // Takes what follows the last slash: "animation/Hero/Idle" gives "Idle". Without a
            // slash LastIndexOf returns -1, the range starts at 0 and the whole path is the name.
            var name = path[(path.LastIndexOf('/') + 1)..];
            clip = new AnimationFormat(file, errors).BuildClip(definition, name, file, "");
        }

        // BuildClip hands back a clip even when it has recorded faults, so the error count must be
        // checked too; testing for null alone would let a faulty clip through.
        if (errors.Count > 0 || clip is null)
        {
            throw new ContentException(errors);
        }

        return clip;
    }
}

/// <summary>Reads content/PATH.controller.json, and the clips its states name.</summary>
internal sealed class AnimatorControllerLoader : IAssetLoader
{
    public const string Extension = ".controller.json";

    public bool Exists(ContentLibrary library, string path) => library.ResolveFile(path + Extension) is { } f && File.Exists(f);

    public object Load(ContentLibrary library, string path)
    {
        var file = path + Extension;
        var errors = new List<ContentError>();
        var full = library.ResolveFile(file);
        if (full is null || !File.Exists(full))
        {
            throw new ContentException(new ContentError(file, "", "", $"no animation controller '{path}'"));
        }

        using var document = ContentJson.ReadFile(full, file, errors);
        AnimatorController? controller = null;
        if (document is not null && new DefinitionReader(file, errors).Read<ControllerDefinition>(document.RootElement) is { } definition)
        {
            // Takes the whole path, not just its last part, because clip names in states are
            // looked up relative to it.
            controller = new AnimationFormat(file, errors).BuildController(definition, path, library);
        }

        if (errors.Count > 0 || controller is null)
        {
            throw new ContentException(errors);
        }

        return controller;
    }
}

/// <summary>
/// Builds clips and controllers from their definitions: resolves clip names, parameters, states and bone
/// masks. Every fault is collected with the file, the place (layer, state, bone, event) and the field,
/// so one load reports everything wrong with a file.
/// </summary>
internal sealed class AnimationFormat
{
    private readonly string file;
    /// <summary>
    /// The loader's own list, not a copy: faults added here are what the loader throws. Methods
    /// record a fault and mostly carry on with a fallback value, so a returned object is only
    /// usable while this list is empty.
    /// </summary>
    private readonly List<ContentError> errors;

    public AnimationFormat(string file, List<ContentError> errors)
    {
        this.file = file;
        this.errors = errors;
    }

    /// <summary>
    /// Builds a clip from its own file or from an entry in a controller; "where" is empty for a
    /// file and "clip NAME" for an entry, and prefixes the place in error messages. A clip without
    /// bones is accepted, for instance one that only raises events. Faults do not make the result
    /// null, so callers must look at the error list.
    /// </summary>
    public AnimationClip? BuildClip(ClipDefinition definition, string name, string source, string where)
    {
        var ease = definition.ease ?? Ease.Linear;
        var tracks = new List<BoneTrack>();
        var maxTime = 0f;
        foreach (var (bone, track) in definition.bones)
        {
            var built = BuildTrack(track, bone, Join(where, $"bone {bone}"), ease, ref maxTime);
            if (built is not null)
            {
                tracks.Add(built);
            }
        }

        var rawEvents = new List<ClipEvent>();
        BuildEvents(definition.events, where, rawEvents);
        foreach (var e in rawEvents)
        {
            maxTime = MathF.Max(maxTime, e.Time);
        }

        // Without a given length the clip ends at its last key or event: keys up to 0.8 s and an
        // event at 1.2 s give 1.2. A held pose with everything at time 0 gets 1 second, which
        // keeps the division for Normalized below from being by zero.
        var length = maxTime > 0f ? maxTime : 1f;
        if (definition.length is { } given)
        {
            // Written as a negated test so that NaN is refused along with zero and negative
            // numbers. The derived length then stays in use, so the rest of the clip can still be
            // checked.
            if (!(given > 0f))
            {
                Error(where, "length", "expected a length in seconds above 0");
            }
            else
            {
                length = given;
                // The small tolerance absorbs float rounding: with a length of 1, a key at 1.00005
                // passes and one at 1.001 is reported.
                if (maxTime > length + 1e-4f)
                {
                    Error(where, "length", $"a key or event at {maxTime.ToString(CultureInfo.InvariantCulture)} s lies past the clip's length");
                }
            }
        }

        // AnimationClip.EventTime and NextEventTime return the first match they meet, which is the
        // earliest only because the events are sorted here. ClipMotion.EventIds is also built in
        // this order, so the array must not be reordered afterwards.
        rawEvents.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        foreach (var e in rawEvents)
        {
            e.Normalized = e.Time / length;
        }

        return new AnimationClip(name, source, definition.skeleton, length, definition.loop, [.. tracks], [.. rawEvents]);
    }

    /// <summary>
    /// Returns null once any fault is recorded, including faults already in the list when it is
    /// called. Otherwise the position of a parameter, layer, bone or event name in its table is the
    /// number the runtime objects refer to it by.
    /// </summary>
    public AnimatorController? BuildController(ControllerDefinition definition, string path, ContentLibrary library)
    {
        var skeleton = definition.skeleton;
        var parameters = BuildParameters(definition.parameters);
        var parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < parameters.Count; i++)
        {
            // Maps a name to its position in the parameters list; that list must not be reordered
            // or shortened after this, since conditions, blends and speed parameters store the
            // position.
            parameterIndex[parameters[i].Name] = i;
        }

        var inlineClips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var (name, clipDefinition) in definition.clips)
        {
            // Inline clips are built before the layers because states look them up by name. They
            // add no bones or events to the controller yet; that happens when a state resolves
            // them.
            var clip = BuildClip(clipDefinition, name, $"{file}#{name}", $"clip {name}");
            if (clip is not null)
            {
                inlineClips[name] = clip;
            }
        }

        var context = new ControllerContext(path, library, skeleton, parameters, parameterIndex, inlineClips);
        var layers = new List<(ControllerLayer Layer, List<TransitionDefinition>? Transitions, string Where)>();
        if (definition.layers.Count == 0)
        {
            Error("", "layers", "expected a list of at least one layer");
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var index = 0; index < definition.layers.Count; index++)
        {
            var parsed = BuildLayer(definition.layers[index], index, context);
            // The layer is kept even when its name is a duplicate, so its transitions are still
            // checked and its index stays in step with the definition.
            if (!names.Add(parsed.Layer.Name))
            {
                Error(parsed.Where, "name", $"a second layer named '{parsed.Layer.Name}'");
            }

            layers.Add(parsed);
        }

        foreach (var (layer, transitions, where) in layers)
        {
            BuildTransitions(layer, transitions, where, context);
        }

        // Stops before the masks: a clip that failed to load has registered no bones, and its
        // missing bones would be reported a second time as mask faults.
        if (errors.Count > 0)
        {
            return null;
        }

        var eventNames = context.EventNames.ToArray();
        var layerArray = new ControllerLayer[layers.Count];
        for (var i = 0; i < layers.Count; i++)
        {
            layerArray[i] = layers[i].Layer;
        }

        // Masks are resolved last: they may name bones that only later clips key.
        foreach (var pending in context.PendingMasks)
        {
            foreach (var name in pending.Names)
            {
                // Bones holds what the clips used by states key, so a bone that only an unused
                // inline clip keys is not found here.
                var bone = context.Bones.IndexOf(name);
                if (bone < 0)
                {
                    Error($"layer {layerArray[pending.Layer].Name}", "mask", $"bone '{name}' is keyed by no clip of the controller");
                    continue;
                }

                pending.Mask.Add(bone);
            }
        }

        if (errors.Count > 0)
        {
            return null;
        }

        var boneCount = context.Bones.Count;
        for (var i = 0; i < layerArray.Length; i++)
        {
            // BuildLayer adds at most one pending mask per layer, so the first match is the only
            // one. A layer without a "mask" keeps a null mask, while an empty list gives a mask
            // with every bone off.
            var pending = context.PendingMasks.Find(p => p.Layer == i);
            if (pending is not null)
            {
                var mask = new bool[boneCount];
                foreach (var b in pending.Mask)
                {
                    if (b < boneCount)
                    {
                        mask[b] = true;
                    }
                }

                var old = layerArray[i];
                // The mask is a constructor argument, so the layer is made anew. AnyState was set
                // after construction by BuildTransitions and has to be carried over by hand; the
                // states' own transitions travel with the state objects.
                layerArray[i] = new ControllerLayer(old.Name, old.Weight, old.States, old.DefaultState, mask) { AnyState = old.AnyState };
            }
        }

        return new AnimatorController(path, skeleton, [.. parameters], layerArray, [.. context.Bones], [.. context.BoneRotation], [.. context.BonePosition], eventNames);
    }

    /// <summary>
    /// Converts one bone's keys and raises maxTime to its last key. Returns null, with an error,
    /// when neither rotation nor position keys came out. A track with only positions has empty
    /// rotation arrays, which is what BoneTrack.HasRotation tests.
    /// </summary>
    private BoneTrack? BuildTrack(BoneTrackDefinition element, string bone, string where, Ease clipEase, ref float maxTime)
    {
        // The bone's own ease wins, then the clip's, then Linear, which BuildClip has already
        // filled in.
        var ease = element.ease ?? clipEase;
        float[] rotTimes = [];
        Quaternion[] rots = [];
        float[]? posTimes = null;
        Vector3[]? positions = null;
        if (element.rot is not null && BuildKeys(element.rot, where, "rot", out var rotKeyTimes, out var rotValues))
        {
            rotTimes = rotKeyTimes;
            rots = new Quaternion[rotValues.Length];
            for (var i = 0; i < rotValues.Length; i++)
            {
                // Euler angles become quaternions once, at load, because SampleRotation blends
                // between neighbouring keys with Slerp.
                rots[i] = Mathx.Euler(rotValues[i]);
            }
        }

        if (element.pos is not null && BuildKeys(element.pos, where, "pos", out var posKeyTimes, out var posValues))
        {
            posTimes = posKeyTimes;
            positions = posValues;
        }

        if (rotTimes.Length == 0 && posTimes is null)
        {
            Error(where, "rot", "a bone needs \"rot\" or \"pos\" keys");
            return null;
        }

        if (rotTimes.Length > 0)
        {
            // The last time is the largest because BuildKeys only accepts rising times.
            maxTime = MathF.Max(maxTime, rotTimes[^1]);
        }

        if (posTimes is { Length: > 0 })
        {
            maxTime = MathF.Max(maxTime, posTimes[^1]);
        }

        return new BoneTrack { Bone = bone, RotationTimes = rotTimes, Rotations = rots, PositionTimes = posTimes, Positions = positions, Ease = ease };
    }

    /// <summary>Keys are [[time, x, y, z], ...]; a bare [x, y, z] is one key at time 0 (a held pose).</summary>
    private bool BuildKeys(object keys, string where, string field, out float[] times, out Vector3[] values)
    {
        if (keys is Vector3 pose)
        {
            times = [0f];
            values = [pose];
            return true;
        }

        // The cast relies on the OneOf attribute on "rot" and "pos", which allows only a Vector3
        // or this list; adding a third shape there needs a branch here.
        var list = (List<float[]>)keys;
        times = new float[list.Count];
        values = new Vector3[list.Count];
        if (list.Count == 0)
        {
            Error(where, field, BoneTrackDefinition.KeysShape);
            return false;
        }

        var ok = true;
        for (var i = 0; i < list.Count; i++)
        {
            var k = list[i];
            if (k.Length != 4)
            {
                Error(where, $"{field}[{i}]", "expected a key [time, x, y, z] of four numbers");
                ok = false;
                continue;
            }

            // Times must rise strictly: AnimationClip finds the segment by binary search and
            // divides by the gap between two neighbouring keys, so two keys at 0.5 would divide by
            // zero. A fault does not end the loop, so further bad keys are reported in the same
            // load.
            if (k[0] < 0f || (i > 0 && k[0] <= times[i - 1]))
            {
                Error(where, $"{field}[{i}]", "key times must start at 0 or later and rise from key to key");
                ok = false;
            }

            times[i] = k[0];
            values[i] = new Vector3(k[1], k[2], k[3]);
        }

        return ok;
    }

    /// <summary>Events are [{ "time", "name", "string"|"int"|"float" }], or a map of name to a time or list of times.</summary>
    private void BuildEvents(object? events, string where, List<ClipEvent> into)
    {
        // The short form has no room for a value, so its events carry the default argument: a null
        // string, 0 and 0. A name with times [0.2, 0.7] becomes two separate events.
        if (events is Dictionary<string, EventTimesDefinition> byName)
        {
            foreach (var (name, times) in byName)
            {
                foreach (var t in times.times)
                {
                    AddEvent(name, t, default, Join(where, $"event {name}"), into);
                }
            }

            return;
        }

        // Missing events end up here too, and a clip without any is valid.
        if (events is not List<EventDefinition> list)
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            var iv = e.@int ?? 0;
            // A whole number also serves a float receiver: { "int": 3 } gives IntValue 3 and
            // FloatValue 3. It does not work the other way round, as { "float": 1.5 } leaves
            // IntValue at 0.
            var fv = e.@float ?? iv;
            // The null-forgiving reads lean on the Required attributes of name and time in
            // EventDefinition.
            AddEvent(e.name!, e.time!.Value, new AnimationEventArgument(e.@string, iv, fv), Join(where, $"events[{i}]"), into);
        }
    }

    private void AddEvent(string name, float time, AnimationEventArgument argument, string where, List<ClipEvent> into)
    {
        // The finite test is needed as well, because NaN and positive infinity are not below 0;
        // either would spoil the sort and the clip's derived length. A refused event is dropped so
        // it cannot affect them.
        if (time < 0f || !float.IsFinite(time))
        {
            Error(where, "time", "event times are seconds from 0");
            return;
        }

        into.Add(new ClipEvent { Name = name, Time = time, Argument = argument });
    }

    /// <summary>
    /// Builds the parameter table in definition order. A parameter of unknown type is left out, so
    /// conditions and blends that name it are reported as well.
    /// </summary>
    private List<AnimatorParameter> BuildParameters(Dictionary<string, ParameterDefinition> definitions)
    {
        var result = new List<AnimatorParameter>();
        foreach (var (name, p) in definitions)
        {
            var where = $"parameter {name}";
            AnimatorParameterType type;
            switch (p.type)
            {
                case "float": type = AnimatorParameterType.Float; break;
                case "int": type = AnimatorParameterType.Int; break;
                case "bool": type = AnimatorParameterType.Bool; break;
                case "trigger": type = AnimatorParameterType.Trigger; break;
                default:
                    Error(where, "type", $"unknown parameter type '{p.type}'; expected float, int, bool or trigger");
                    continue;
            }

            float f = 0f;
            int i = 0;
            bool b = false;
            if (p.@default is { } dv)
            {
                // Numbers arrive as double whatever the parameter's type. An int takes 3 or 3.0
                // but not 3.5, nor a value outside the int range, which the cast could not hold. A
                // trigger has no case of its own, so giving it a default is an error.
                switch (type)
                {
                    case AnimatorParameterType.Float when dv is double d:
                        f = (float)d;
                        break;
                    case AnimatorParameterType.Int when dv is double d && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue:
                        i = (int)d;
                        break;
                    case AnimatorParameterType.Bool when dv is bool flag:
                        b = flag;
                        break;
                    default:
                        Error(where, "default", $"the default does not fit a {p.type} parameter");
                        break;
                }
            }

            result.Add(new AnimatorParameter(name, type, f, i, b));
        }

        return result;
    }

    /// <summary>
    /// Builds a layer with its states but not its transitions or mask, which are handed back or
    /// queued for BuildController to finish. The index must be the layer's place in the definition,
    /// since the queued mask is matched to its layer by it.
    /// </summary>
    private (ControllerLayer Layer, List<TransitionDefinition>? Transitions, string Where) BuildLayer(LayerDefinition element, int index, ControllerContext context)
    {
        var where = $"layer {index}";
        var name = element.name ?? (index == 0 ? "Base" : "");
        if (name.Length == 0)
        {
            Error(where, "name", "every layer but the first needs a name");
        }

        where = $"layer {name}";
        // The first layer plays at full weight by default; later ones start at 0 and stay without
        // influence unless the file gives a weight.
        var weight = element.weight ?? (index == 0 ? 1f : 0f);
        var states = new List<StateDef>();
        foreach (var (stateName, stateDefinition) in element.states)
        {
            var state = BuildState(stateDefinition, stateName, Join(where, $"state {stateName}"), context);
            if (state is not null)
            {
                states.Add(state);
            }
        }

        // The first state listed is the default; -1 means the layer has no states. A given
        // "default" name replaces this and must match a state exactly, including case.
        var defaultState = states.Count > 0 ? 0 : -1;
        if (element.@default is { } defaultName)
        {
            defaultState = states.FindIndex(s => s.Name == defaultName);
            if (defaultState < 0)
            {
                Error(where, "default", $"unknown state '{defaultName}'; the layer has: {string.Join(", ", states.ConvertAll(s => s.Name))}");
            }
        }

        if (element.mask is { } mask)
        {
            if (mask.Exists(static m => m.Length == 0))
            {
                Error(where, "mask", "expected a list of bone names");
            }

            // Only names are stored here, since the bone table is still growing while other layers
            // are built. Empty names have been reported above and are dropped so they are not
            // reported again as unknown bones.
            context.PendingMasks.Add(new PendingMask(index, mask.FindAll(static m => m.Length > 0)));
        }

        return (new ControllerLayer(name, weight, [.. states], defaultState, null), element.transitions, where);
    }

    /// <summary>
    /// A state with neither clip nor blend is allowed and gets a null motion. If both are given,
    /// neither is resolved, so faults inside them show only after that one is corrected.
    /// </summary>
    private StateDef? BuildState(StateDefinition element, string name, string where, ControllerContext context)
    {
        Motion? motion = null;
        if (element.clip is not null && element.blend is not null)
        {
            Error(where, "blend", "a state plays either a clip or a blend, not both");
        }
        else if (element.clip is not null)
        {
            motion = ResolveClipMotion(element.clip, where, "clip", context);
        }
        else if (element.blend is not null)
        {
            motion = BuildBlend(element.blend, where, context);
        }

        // -1 means no speed parameter. FloatParameter returns -1 for a bad name too, but it
        // records an error then, so such a state never reaches a finished controller.
        var speedParameter = element.speedParameter is null ? -1 : FloatParameter(element.speedParameter, where, "speedParameter", context);
        // "loop" in the state wins. Otherwise a clip brings its own setting, a blend loops, and a
        // state without motion does not.
        var defaultLoop = motion switch
        {
            ClipMotion c => c.Clip.Loop,
            BlendMotion => true,
            _ => false,
        };
        return new StateDef { Name = name, Motion = motion, Speed = element.speed ?? 1f, SpeedParameter = speedParameter, Loop = element.loop ?? defaultLoop };
    }

    /// <summary>
    /// Builds a blend over one parameter, or over two when "y" is given. It goes through the whole
    /// motion list even after a fault so that each bad entry is reported, and returns null if
    /// anything was wrong.
    /// </summary>
    private BlendMotion? BuildBlend(BlendDefinition element, string where, ControllerContext context)
    {
        var x = element.x is null ? -1 : FloatParameter(element.x, where, "blend.x", context);
        if (element.x is null)
        {
            Error(where, "blend.x", "a blend needs the float parameter \"x\"");
        }

        var y = element.y is null ? -1 : FloatParameter(element.y, where, "blend.y", context);
        if (element.motions is not { Count: > 0 } motions)
        {
            Error(where, "blend.motions", "a blend needs a list of motions { \"clip\", \"at\" }");
            return null;
        }

        var twoD = element.y is not null;
        var children = new List<ClipMotion>();
        var positions = new List<Vector2>();
        // In a two-parameter blend both indices must be valid; in a one-parameter blend y is -1 by
        // design and must not count as a failure.
        var ok = x >= 0 && (!twoD || y >= 0);
        for (var i = 0; i < motions.Count; i++)
        {
            var field = $"blend.motions[{i}]";
            var m = motions[i];
            // Resolved before the position is checked, so an entry with both a bad clip and a bad
            // "at" gets both errors.
            var motion = ResolveClipMotion(m.clip!, where, field + ".clip", context);
            Vector2 p;
            if (twoD)
            {
                if (m.at is not Vector2 v)
                {
                    Error(where, field + ".at", "a two-parameter blend places motions at [x, y]");
                    ok = false;
                    continue;
                }

                p = v;
            }
            else
            {
                if (m.at is not double at)
                {
                    Error(where, field + ".at", "a one-parameter blend places motions at a number");
                    ok = false;
                    continue;
                }

                p = new Vector2((float)at, 0f);
                // Compares with the last motion accepted, as skipped ones are not in the list.
                // Positions 0, 0.5, 0.5 fail at the third: equal positions are refused, not just
                // falling ones. Two-parameter blends have no order to keep.
                if (positions.Count > 0 && p.X <= positions[^1].X)
                {
                    Error(where, field + ".at", "motions of a one-parameter blend must be listed by rising position");
                    ok = false;
                }
            }

            if (motion is null)
            {
                ok = false;
                continue;
            }

            children.Add(motion);
            positions.Add(p);
        }

        return ok ? new BlendMotion(x, twoD ? y : -1, [.. children], [.. positions]) : null;
    }

    /// <summary>
    /// Returns the parameter's index, or -1 after recording why: the name is unknown, or the
    /// parameter is not a float. An int parameter is refused too; there is no conversion.
    /// </summary>
    private int FloatParameter(string name, string where, string field, ControllerContext context)
    {
        if (!context.ParameterIndex.TryGetValue(name, out var index))
        {
            Error(where, field, $"unknown parameter '{name}'");
            return -1;
        }

        if (context.Parameters[index].Type != AnimatorParameterType.Float)
        {
            Error(where, field, $"parameter '{name}' is a {context.Parameters[index].Type.ToString().ToLowerInvariant()}, not a float");
            return -1;
        }

        return index;
    }

    /// <summary>
    /// A clip name resolves to an inline clip of the controller, then to PATH/NAME beside the controller
    /// (animation/Hero/Idle for animation/Hero), then to the controller's folder, then to the path as written.
    /// </summary>
    private ClipMotion? ResolveClipMotion(string name, string where, string field, ControllerContext context)
    {
        // An empty name must stop here, or the search below would try paths such as
        // "animation/Hero/".
        if (name.Length == 0)
        {
            Error(where, field, "expected the name or path of a clip");
            return null;
        }

        AnimationClip? clip = null;
        if (context.InlineClips.TryGetValue(name, out var inline))
        {
            clip = inline;
        }
        else
        {
            var slash = context.Path.LastIndexOf('/');
            // The folder keeps its slash so a name can be appended: "animation/Hero" gives
            // "animation/", and "Idle" is then tried as "animation/Hero/Idle", "animation/Idle"
            // and "Idle". A controller at the content root has an empty folder, which makes the
            // last two the same.
            var folder = slash < 0 ? "" : context.Path[..(slash + 1)];
            foreach (var candidate in (string[])[$"{context.Path}/{name}", folder + name, name])
            {
                if (context.Library.AssetExists(typeof(AnimationClip), candidate))
                {
                    try
                    {
                        clip = context.Library.LoadAsset<AnimationClip>(candidate);
                    }
                    catch (ContentException ex)
                    {
                        // The first file that exists settles the search. If it is faulty, its
                        // errors join the controller's and no later candidate is tried, so a
                        // broken clip is not silently replaced by another of the same name.
                        errors.AddRange(ex.Errors);
                        return null;
                    }

                    break;
                }
            }

            if (clip is null)
            {
                Error(where, field, $"clip '{name}' is missing: no inline clip and no file {context.Path}/{name}{AnimationClipLoader.Extension}");
                return null;
            }
        }

        // Checked only when both sides name a skeleton; a clip that names none fits any
        // controller.
        if (context.Skeleton is not null && clip.Skeleton is not null && clip.Skeleton != context.Skeleton)
        {
            Error(where, field, $"clip '{name}' was made for skeleton '{clip.Skeleton}', the controller for '{context.Skeleton}'");
        }

        // Translates the clip's track numbers to the controller's bone numbers. If a first clip
        // keys hip and arm and a second keys arm and head, the bones are hip 0, arm 1, head 2, and
        // the second clip's map is [1, 2].
        var trackToBone = new int[clip.Tracks.Length];
        for (var i = 0; i < clip.Tracks.Length; i++)
        {
            var track = clip.Tracks[i];
            var bone = context.BoneIndex(track.Bone);
            // The flags are combined with "or" across clips: a bone counts as rotated or moved as
            // soon as one clip used by the controller does so.
            context.BoneRotation[bone] |= track.HasRotation;
            context.BonePosition[bone] |= track.HasPosition;
            trackToBone[i] = bone;
        }

        // Runs parallel to clip.Events; AnimationEventDispatcher uses these numbers to index the
        // controller's event names and its receiver cache. Events step, step, land in a first clip
        // give [0, 0, 1], and a second clip with land reuses 1.
        var eventIds = new int[clip.Events.Length];
        for (var i = 0; i < clip.Events.Length; i++)
        {
            var id = context.EventNames.IndexOf(clip.Events[i].Name);
            if (id < 0)
            {
                id = context.EventNames.Count;
                context.EventNames.Add(clip.Events[i].Name);
            }

            eventIds[i] = id;
        }

        return new ClipMotion(clip, trackToBone, eventIds);
    }

    /// <summary>
    /// Resolves state names to indices within this layer and stores the results on the layer and
    /// its states. It needs the complete state array, since a transition may lead to a state listed
    /// further down. A null list leaves both as they are.
    /// </summary>
    private void BuildTransitions(ControllerLayer layer, List<TransitionDefinition>? transitions, string where, ControllerContext context)
    {
        if (transitions is null)
        {
            return;
        }

        var byState = new List<TransitionDef>[layer.States.Length];
        var any = new List<TransitionDef>();
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            var at = Join(where, $"transitions[{i}]");
            var from = -2;
            // These two words are tested before state names, so a state called "any" cannot be
            // named as the source of a transition.
            if (t.from is "any" or "*")
            {
                from = -1;
            }
            else
            {
                from = Array.FindIndex(layer.States, s => s.Name == t.from);
                if (from < 0)
                {
                    Error(at, "from", $"unknown state '{t.from}' in layer '{layer.Name}'");
                }
            }

            var to = Array.FindIndex(layer.States, s => s.Name == t.to);
            if (to < 0)
            {
                Error(at, "to", $"unknown state '{t.to}' in layer '{layer.Name}'");
            }

            var conditions = new List<ConditionDef>();
            foreach (var c in t.when ?? [])
            {
                BuildCondition(c, at, context, conditions);
            }

            // NaN stands for "no exit time", because 0 is a valid one. Any test of it must use
            // float.IsNaN, as NaN never equals itself.
            var exitTime = t.exitTime ?? float.NaN;
            if (float.IsNaN(exitTime) && t.when is null)
            {
                Error(at, "when", "a transition needs conditions, an exit time, or both");
            }

            if (from < -1 || to < 0)
            {
                continue;
            }

            var def = new TransitionDef { To = to, Conditions = [.. conditions], ExitTime = exitTime, Duration = t.duration, Offset = t.offset, CanTransitionToSelf = t.canTransitionToSelf };
            if (from == -1)
            {
                any.Add(def);
            }
            else
            {
                (byState[from] ??= []).Add(def);
            }
        }

        layer.AnyState = [.. any];
        // Each state gets an array, empty if no transition leaves it. Order in the file is kept
        // within each state and within the any-state list.
        for (var s = 0; s < layer.States.Length; s++)
        {
            layer.States[s].Transitions = byState[s] is { } list ? [.. list] : [];
        }
    }

    /// <summary>
    /// Parses one condition and adds it to the list, or records an error and adds nothing. Parts
    /// are split at spaces, so "Speed &gt; 0.5" is a comparison, while "Speed&gt;0.5" is read as a
    /// single name and reported as an unknown parameter.
    /// </summary>
    private void BuildCondition(string text, string where, ControllerContext context, List<ConditionDef> into)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0)
        {
            Error(where, "when", "an empty condition");
            return;
        }

        var negate = parts[0].StartsWith('!');
        var name = negate ? parts[0][1..] : parts[0];
        if (!context.ParameterIndex.TryGetValue(name, out var index))
        {
            Error(where, "when", $"unknown parameter '{name}' in condition \"{text}\"");
            return;
        }

        var type = context.Parameters[index].Type;
        if (parts.Length == 1)
        {
            // The one-word form suits a bool, plain or negated, and a trigger only without "!".
            // Numbers have no true or false and need a comparison.
            if (type is AnimatorParameterType.Bool || (type is AnimatorParameterType.Trigger && !negate))
            {
                into.Add(new ConditionDef(index, negate ? ConditionMode.IfNot : ConditionMode.If, 0f));
                return;
            }

            Error(where, "when", $"\"{text}\": a {type.ToString().ToLowerInvariant()} parameter needs a comparison such as \"{name} > 0.5\"");
            return;
        }

        // The invariant culture makes "0.5" read the same on a machine that writes decimals with a
        // comma. "!" together with a comparison, as in "!Speed > 1", is refused.
        if (parts.Length != 3 || negate || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var threshold))
        {
            Error(where, "when", $"\"{text}\" is not a condition; write \"Name\", \"!Name\" or \"Name > number\"");
            return;
        }

        // Equality is offered for int parameters only: "Count == 3" is accepted, while "Speed ==
        // 3" on a float yields null and an error. The ">" and "<" arms do not look at the type,
        // which is why bool and trigger are turned away separately below.
        ConditionMode? mode = parts[1] switch
        {
            ">" => ConditionMode.Greater,
            "<" => ConditionMode.Less,
            "==" when type == AnimatorParameterType.Int => ConditionMode.Equals,
            "!=" when type == AnimatorParameterType.Int => ConditionMode.NotEqual,
            _ => null,
        };
        if (mode is null || type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger)
        {
            Error(where, "when", $"\"{text}\": a {type.ToString().ToLowerInvariant()} parameter cannot be compared with '{parts[1]}'");
            return;
        }

        into.Add(new ConditionDef(index, mode.Value, threshold));
    }

    /// <summary>
    /// Builds the place shown in an error, from outer to inner: "clip Idle" and "bone arm" give
    /// "clip Idle, bone arm". An empty outer place adds no leading comma.
    /// </summary>
    private static string Join(string where, string part) => where.Length == 0 ? part : $"{where}, {part}";

    private void Error(string where, string field, string message) => errors.Add(new ContentError(file, where, field, message));

    /// <summary>
    /// A layer's mask while it waits for the bone table: Names comes from the file, and Mask
    /// receives the matching bone indices once all layers are built.
    /// </summary>
    private sealed record PendingMask(int Layer, List<string> Names)
    {
        public List<int> Mask { get; } = [];
    }

    /// <summary>
    /// Working state of one BuildController call. The constructor arguments are ready before the
    /// first layer; the lists below start empty and grow as layers and clips are resolved.
    /// </summary>
    private sealed class ControllerContext(string path, ContentLibrary library, string? skeleton, List<AnimatorParameter> parameters, Dictionary<string, int> parameterIndex, Dictionary<string, AnimationClip> inlineClips)
    {
        public string Path { get; } = path;

        public ContentLibrary Library { get; } = library;

        public string? Skeleton { get; } = skeleton;

        public List<AnimatorParameter> Parameters { get; } = parameters;

        public Dictionary<string, int> ParameterIndex { get; } = parameterIndex;

        public Dictionary<string, AnimationClip> InlineClips { get; } = inlineClips;

        /// <summary>
        /// Bones, BoneRotation and BonePosition are parallel lists with one entry per bone; add to
        /// them through BoneIndex so they stay the same length.
        /// </summary>
        public List<string> Bones { get; } = [];

        public List<bool> BoneRotation { get; } = [];

        public List<bool> BonePosition { get; } = [];

        public List<string> EventNames { get; } = [];

        public List<PendingMask> PendingMasks { get; } = [];

        /// <summary>
        /// Returns the bone's number, giving it the next free one on first sight. Numbers are never
        /// changed afterwards, so maps built for earlier clips stay valid while the table grows.
        /// </summary>
        public int BoneIndex(string bone)
        {
            var i = Bones.IndexOf(bone);
            if (i >= 0)
            {
                return i;
            }

            Bones.Add(bone);
            BoneRotation.Add(false);
            BonePosition.Add(false);
            return Bones.Count - 1;
        }
    }
}

/// <summary>PATH.clip.json, or one entry of a controller's "clips".</summary>
internal sealed class ClipDefinition
{
    /// <summary>
    /// Field names in the definition classes are the JSON keys, so renaming one changes the file
    /// format. A nullable field keeps "not given" apart from a real value, which lets
    /// AnimationFormat choose the default.
    /// </summary>
    public string? skeleton;
    public float? length;
    public bool loop;
    public Ease? ease;
    public Dictionary<string, BoneTrackDefinition> bones = [];

    [OneOf(typeof(List<EventDefinition>), typeof(Dictionary<string, EventTimesDefinition>),
        Message = "expected a list of { \"time\", \"name\" } or an object of names to times")]
    public object? events;
}

/// <summary>One bone's keys: "rot" in Euler degrees and "pos", each [x, y, z] or [[time, x, y, z], ...].</summary>
internal sealed class BoneTrackDefinition
{
    public const string KeysShape = "expected [x, y, z] or a list of [time, x, y, z] keys";

    [OneOf(typeof(Vector3), typeof(List<float[]>), Message = KeysShape)]
    public object? rot;

    [OneOf(typeof(Vector3), typeof(List<float[]>), Message = KeysShape)]
    public object? pos;

    public Ease? ease;
}

internal sealed class EventDefinition
{
    /// <summary>
    /// Nullable although it is required, so that a missing time can be told from a time of 0.
    /// </summary>
    [Required(Message = "an event needs a time in seconds")]
    public float? time;

    [Required(Message = "an event needs the name of the method it calls")]
    public string? name;

    public string? @string;
    public int? @int;
    public float? @float;
}

/// <summary>The times of one event in the short form: a time or a list of times.</summary>
[Shorthand(nameof(times))]
internal sealed class EventTimesDefinition
{
    [OneOrMany]
    public List<float> times = [];
}

/// <summary>PATH.controller.json.</summary>
internal sealed class ControllerDefinition
{
    public string? skeleton;
    public Dictionary<string, ParameterDefinition> parameters = [];
    public Dictionary<string, ClipDefinition> clips = [];

    [Required(Message = "expected a list of at least one layer")]
    public List<LayerDefinition> layers = [];
}

/// <summary>A parameter: "float", "int", "bool", "trigger", or { "type", "default" }.</summary>
[Shorthand(nameof(type))]
internal sealed class ParameterDefinition
{
    /// <summary>
    /// Plain text rather than an enum: BuildParameters matches the four words itself, in lower case
    /// only, and names the parameter in its error.
    /// </summary>
    public string? type;

    [OneOf(typeof(double), typeof(bool), Message = "expected a number, or true or false")]
    public object? @default;
}

/// <summary>
/// The defaults for name and weight depend on whether the layer is the first, so they are left null
/// here and filled in by BuildLayer.
/// </summary>
internal sealed class LayerDefinition
{
    public string? name;

    [Range(0, 1, Message = "expected a weight from 0 to 1")]
    public float? weight;

    public List<string>? mask;
    public string? @default;
    public Dictionary<string, StateDefinition> states = [];
    public List<TransitionDefinition>? transitions;
}

internal sealed class StateDefinition
{
    public string? clip;
    public BlendDefinition? blend;

    [Range(0, float.MaxValue, Message = "expected a speed of 0 or more")]
    public float? speed;

    public string? speedParameter;
    public bool? loop;
}

internal sealed class BlendDefinition
{
    /// <summary>
    /// "x" is always needed; the presence of "y" alone decides whether motions are placed at
    /// numbers or at [x, y] pairs.
    /// </summary>
    public string? x;
    public string? y;
    public List<BlendMotionDefinition>? motions;
}

internal sealed class BlendMotionDefinition
{
    [Required(Message = "expected { \"clip\": name, \"at\": position }")]
    public string? clip;

    /// <summary>
    /// Both shapes pass the reader; whether the shape fits the blend is checked in BuildBlend,
    /// where the number of parameters is known.
    /// </summary>
    [Required(Message = "expected { \"clip\": name, \"at\": position }")]
    [OneOf(typeof(double), typeof(Vector2), Message = "expected a number, or [x, y] for a two-parameter blend")]
    public object? at;
}

internal sealed class TransitionDefinition
{
    public string? from;
    public string? to;

    /// <summary>
    /// Accepts one condition or a list of them; null, meaning the key is absent, is only allowed
    /// together with an exit time.
    /// </summary>
    [OneOrMany]
    public List<string>? when;

    [Range(0, float.MaxValue, Message = "expected a normalized time of 0 or more (1 = the end of the clip)")]
    public float? exitTime;

    [Range(0, float.MaxValue, Message = "expected a number of 0 or more")]
    public float duration = 0.1f;

    [Range(0, float.MaxValue, Message = "expected a number of 0 or more")]
    public float offset;

    public bool canTransitionToSelf;
}
