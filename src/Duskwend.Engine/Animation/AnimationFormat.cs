using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Duskwend.Engine.Content;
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
        var file = path + Extension;
        var errors = new List<ContentError>();
        var full = library.ResolveFile(file);
        if (full is null || !File.Exists(full))
        {
            throw new ContentException(new ContentError(file, "", "", $"no animation clip '{path}'"));
        }

        using var document = Content.Json.ContentJson.ReadFile(full, file, errors);
        AnimationClip? clip = null;
        if (document is not null)
        {
            var name = path[(path.LastIndexOf('/') + 1)..];
            clip = new AnimationFormat(file, errors).ParseClip(document.RootElement, name, file, "");
        }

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

        using var document = Content.Json.ContentJson.ReadFile(full, file, errors);
        AnimatorController? controller = null;
        if (document is not null)
        {
            controller = new AnimationFormat(file, errors).ParseController(document.RootElement, path, library);
        }

        if (errors.Count > 0 || controller is null)
        {
            throw new ContentException(errors);
        }

        return controller;
    }
}

/// <summary>
/// The clip and controller file formats. Every fault is collected with the file, the place (layer,
/// state, bone, event) and the field, so one load reports everything wrong with a file.
/// </summary>
internal sealed class AnimationFormat
{
    private static readonly string[] ClipKeys = ["skeleton", "length", "loop", "ease", "bones", "events"];
    private static readonly string[] TrackKeys = ["rot", "pos", "ease"];
    private static readonly string[] EventKeys = ["time", "name", "string", "int", "float"];
    private static readonly string[] ControllerKeys = ["skeleton", "parameters", "clips", "layers"];
    private static readonly string[] LayerKeys = ["name", "weight", "mask", "default", "states", "transitions"];
    private static readonly string[] StateKeys = ["clip", "blend", "speed", "speedParameter", "loop"];
    private static readonly string[] BlendKeys = ["x", "y", "motions"];
    private static readonly string[] MotionKeys = ["clip", "at"];
    private static readonly string[] TransitionKeys = ["from", "to", "when", "exitTime", "duration", "offset", "canTransitionToSelf"];

    private readonly string file;
    private readonly List<ContentError> errors;

    public AnimationFormat(string file, List<ContentError> errors)
    {
        this.file = file;
        this.errors = errors;
    }

    public AnimationClip? ParseClip(JsonElement root, string name, string source, string where)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error(where, "", "a clip is an object with \"bones\" and optional \"events\"");
            return null;
        }

        CheckKeys(root, ClipKeys, where);
        var skeleton = OptionalString(root, "skeleton", where);
        var loop = OptionalBool(root, "loop", where) ?? false;
        var ease = Ease.Linear;
        if (root.TryGetProperty("ease", out var easeElement))
        {
            ease = ReadEase(easeElement, where, "ease");
        }

        var tracks = new List<BoneTrack>();
        var maxTime = 0f;
        if (root.TryGetProperty("bones", out var bones))
        {
            if (bones.ValueKind != JsonValueKind.Object)
            {
                Error(where, "bones", "expected an object of bone names to their keys");
            }
            else
            {
                foreach (var bone in bones.EnumerateObject())
                {
                    var track = ParseTrack(bone.Value, bone.Name, Join(where, $"bone {bone.Name}"), ease, ref maxTime);
                    if (track is not null)
                    {
                        tracks.Add(track);
                    }
                }
            }
        }

        var rawEvents = new List<ClipEvent>();
        if (root.TryGetProperty("events", out var events))
        {
            ParseEvents(events, where, rawEvents);
        }

        foreach (var e in rawEvents)
        {
            maxTime = MathF.Max(maxTime, e.Time);
        }

        var length = maxTime > 0f ? maxTime : 1f;
        if (root.TryGetProperty("length", out var lengthElement))
        {
            if (lengthElement.ValueKind != JsonValueKind.Number || !(lengthElement.GetSingle() > 0f))
            {
                Error(where, "length", "expected a length in seconds above 0");
            }
            else
            {
                length = lengthElement.GetSingle();
                if (maxTime > length + 1e-4f)
                {
                    Error(where, "length", $"a key or event at {maxTime.ToString(CultureInfo.InvariantCulture)} s lies past the clip's length");
                }
            }
        }

        rawEvents.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        foreach (var e in rawEvents)
        {
            e.Normalized = e.Time / length;
        }

        return new AnimationClip(name, source, skeleton, length, loop, [.. tracks], [.. rawEvents]);
    }

    public AnimatorController? ParseController(JsonElement root, string path, ContentLibrary library)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error("", "", "a controller is an object with \"parameters\" and \"layers\"");
            return null;
        }

        CheckKeys(root, ControllerKeys, "");
        var skeleton = OptionalString(root, "skeleton", "");
        var parameters = ParseParameters(root);
        var parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < parameters.Count; i++)
        {
            parameterIndex[parameters[i].Name] = i;
        }

        var inlineClips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        if (root.TryGetProperty("clips", out var clipsElement))
        {
            if (clipsElement.ValueKind != JsonValueKind.Object)
            {
                Error("", "clips", "expected an object of clip names to clips");
            }
            else
            {
                foreach (var c in clipsElement.EnumerateObject())
                {
                    var clip = ParseClip(c.Value, c.Name, $"{file}#{c.Name}", $"clip {c.Name}");
                    if (clip is not null)
                    {
                        inlineClips[c.Name] = clip;
                    }
                }
            }
        }

        var context = new ControllerContext(path, library, skeleton, parameters, parameterIndex, inlineClips);
        var layers = new List<(ControllerLayer Layer, JsonElement Transitions, string Where)>();
        if (!root.TryGetProperty("layers", out var layersElement) || layersElement.ValueKind != JsonValueKind.Array || layersElement.GetArrayLength() == 0)
        {
            Error("", "layers", "expected a list of at least one layer");
        }
        else
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var l in layersElement.EnumerateArray())
            {
                var parsed = ParseLayer(l, index++, context);
                if (parsed.Layer is not null)
                {
                    if (!names.Add(parsed.Layer.Name))
                    {
                        Error(parsed.Where, "name", $"a second layer named '{parsed.Layer.Name}'");
                    }

                    layers.Add((parsed.Layer, parsed.Transitions, parsed.Where));
                }
            }
        }

        foreach (var (layer, transitions, where) in layers)
        {
            ParseTransitions(layer, transitions, where, context);
        }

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
                layerArray[i] = new ControllerLayer(old.Name, old.Weight, old.States, old.DefaultState, mask) { AnyState = old.AnyState };
            }
        }

        return new AnimatorController(path, skeleton, [.. parameters], layerArray, [.. context.Bones], [.. context.BoneRotation], [.. context.BonePosition], eventNames);
    }

    private BoneTrack? ParseTrack(JsonElement element, string bone, string where, Ease clipEase, ref float maxTime)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Error(where, "", "expected { \"rot\": [[time, x, y, z], ...], \"pos\": [...] }");
            return null;
        }

        CheckKeys(element, TrackKeys, where);
        var ease = clipEase;
        if (element.TryGetProperty("ease", out var easeElement))
        {
            ease = ReadEase(easeElement, where, "ease");
        }

        float[] rotTimes = [];
        Quaternion[] rots = [];
        float[]? posTimes = null;
        Vector3[]? positions = null;
        if (element.TryGetProperty("rot", out var rot))
        {
            if (ReadKeys(rot, where, "rot", out var times, out var values))
            {
                rotTimes = times;
                rots = new Quaternion[values.Length];
                for (var i = 0; i < values.Length; i++)
                {
                    rots[i] = Mathx.Euler(values[i]);
                }
            }
        }

        if (element.TryGetProperty("pos", out var pos))
        {
            if (ReadKeys(pos, where, "pos", out var times, out var values))
            {
                posTimes = times;
                positions = values;
            }
        }

        if (rotTimes.Length == 0 && posTimes is null)
        {
            Error(where, "rot", "a bone needs \"rot\" or \"pos\" keys");
            return null;
        }

        if (rotTimes.Length > 0)
        {
            maxTime = MathF.Max(maxTime, rotTimes[^1]);
        }

        if (posTimes is { Length: > 0 })
        {
            maxTime = MathF.Max(maxTime, posTimes[^1]);
        }

        return new BoneTrack { Bone = bone, RotationTimes = rotTimes, Rotations = rots, PositionTimes = posTimes, Positions = positions, Ease = ease };
    }

    /// <summary>Keys are [[time, x, y, z], ...]; a bare [x, y, z] is one key at time 0 (a held pose).</summary>
    private bool ReadKeys(JsonElement element, string where, string field, out float[] times, out Vector3[] values)
    {
        times = [];
        values = [];
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() == 0)
        {
            Error(where, field, "expected [x, y, z] or a list of [time, x, y, z] keys");
            return false;
        }

        if (element[0].ValueKind == JsonValueKind.Number)
        {
            if (!ReadFloats(element, 3, out var v))
            {
                Error(where, field, "expected [x, y, z] or a list of [time, x, y, z] keys");
                return false;
            }

            times = [0f];
            values = [new Vector3(v[0], v[1], v[2])];
            return true;
        }

        var n = element.GetArrayLength();
        times = new float[n];
        values = new Vector3[n];
        var ok = true;
        for (var i = 0; i < n; i++)
        {
            if (!ReadFloats(element[i], 4, out var k))
            {
                Error(where, $"{field}[{i}]", "expected a key [time, x, y, z] of four numbers");
                ok = false;
                continue;
            }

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
    private void ParseEvents(JsonElement element, string where, List<ClipEvent> into)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in element.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number)
                {
                    AddEvent(p.Name, p.Value.GetSingle(), default, Join(where, $"event {p.Name}"), into);
                }
                else if (p.Value.ValueKind == JsonValueKind.Array)
                {
                    foreach (var t in p.Value.EnumerateArray())
                    {
                        if (t.ValueKind == JsonValueKind.Number)
                        {
                            AddEvent(p.Name, t.GetSingle(), default, Join(where, $"event {p.Name}"), into);
                        }
                        else
                        {
                            Error(Join(where, $"event {p.Name}"), "time", "expected a time in seconds");
                        }
                    }
                }
                else
                {
                    Error(Join(where, $"event {p.Name}"), "time", "expected a time or a list of times in seconds");
                }
            }

            return;
        }

        if (element.ValueKind != JsonValueKind.Array)
        {
            Error(where, "events", "expected a list of { \"time\", \"name\" } or an object of names to times");
            return;
        }

        var i = 0;
        foreach (var e in element.EnumerateArray())
        {
            var at = Join(where, $"events[{i++}]");
            if (e.ValueKind != JsonValueKind.Object)
            {
                Error(at, "", "expected { \"time\": seconds, \"name\": \"Method\" }");
                continue;
            }

            CheckKeys(e, EventKeys, at);
            var name = OptionalString(e, "name", at);
            if (string.IsNullOrEmpty(name))
            {
                Error(at, "name", "an event needs the name of the method it calls");
                continue;
            }

            if (!e.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.Number)
            {
                Error(at, "time", "an event needs a time in seconds");
                continue;
            }

            var s = OptionalString(e, "string", at);
            var iv = 0;
            var fv = 0f;
            if (e.TryGetProperty("int", out var ie))
            {
                if (ie.ValueKind == JsonValueKind.Number && ie.TryGetInt32(out iv))
                {
                    fv = iv;
                }
                else
                {
                    Error(at, "int", "expected a whole number");
                }
            }

            if (e.TryGetProperty("float", out var fe))
            {
                if (fe.ValueKind == JsonValueKind.Number)
                {
                    fv = fe.GetSingle();
                }
                else
                {
                    Error(at, "float", "expected a number");
                }
            }

            AddEvent(name, time.GetSingle(), new AnimationEventArgument(s, iv, fv), at, into);
        }
    }

    private void AddEvent(string name, float time, AnimationEventArgument argument, string where, List<ClipEvent> into)
    {
        if (time < 0f || !float.IsFinite(time))
        {
            Error(where, "time", "event times are seconds from 0");
            return;
        }

        into.Add(new ClipEvent { Name = name, Time = time, Argument = argument });
    }

    private List<AnimatorParameter> ParseParameters(JsonElement root)
    {
        var result = new List<AnimatorParameter>();
        if (!root.TryGetProperty("parameters", out var element))
        {
            return result;
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            Error("", "parameters", "expected an object of parameter names to \"float\", \"int\", \"bool\" or \"trigger\"");
            return result;
        }

        foreach (var p in element.EnumerateObject())
        {
            var where = $"parameter {p.Name}";
            string? typeName;
            JsonElement? defaultValue = null;
            if (p.Value.ValueKind == JsonValueKind.String)
            {
                typeName = p.Value.GetString();
            }
            else if (p.Value.ValueKind == JsonValueKind.Object)
            {
                CheckKeys(p.Value, ["type", "default"], where);
                typeName = OptionalString(p.Value, "type", where);
                if (p.Value.TryGetProperty("default", out var d))
                {
                    defaultValue = d;
                }
            }
            else
            {
                Error(where, "type", "expected \"float\", \"int\", \"bool\", \"trigger\" or { \"type\", \"default\" }");
                continue;
            }

            AnimatorParameterType type;
            switch (typeName)
            {
                case "float": type = AnimatorParameterType.Float; break;
                case "int": type = AnimatorParameterType.Int; break;
                case "bool": type = AnimatorParameterType.Bool; break;
                case "trigger": type = AnimatorParameterType.Trigger; break;
                default:
                    Error(where, "type", $"unknown parameter type '{typeName}'; expected float, int, bool or trigger");
                    continue;
            }

            float f = 0f;
            int i = 0;
            bool b = false;
            if (defaultValue is { } dv)
            {
                switch (type)
                {
                    case AnimatorParameterType.Float when dv.ValueKind == JsonValueKind.Number:
                        f = dv.GetSingle();
                        break;
                    case AnimatorParameterType.Int when dv.ValueKind == JsonValueKind.Number && dv.TryGetInt32(out i):
                        break;
                    case AnimatorParameterType.Bool when dv.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        b = dv.GetBoolean();
                        break;
                    default:
                        Error(where, "default", $"the default does not fit a {typeName} parameter");
                        break;
                }
            }

            result.Add(new AnimatorParameter(p.Name, type, f, i, b));
        }

        return result;
    }

    private (ControllerLayer? Layer, JsonElement Transitions, string Where) ParseLayer(JsonElement element, int index, ControllerContext context)
    {
        var where = $"layer {index}";
        if (element.ValueKind != JsonValueKind.Object)
        {
            Error(where, "", "expected a layer object with \"name\" and \"states\"");
            return (null, default, where);
        }

        var name = OptionalString(element, "name", where) ?? (index == 0 ? "Base" : "");
        if (name.Length == 0)
        {
            Error(where, "name", "every layer but the first needs a name");
        }

        where = $"layer {name}";
        CheckKeys(element, LayerKeys, where);
        var weight = index == 0 ? 1f : 0f;
        if (element.TryGetProperty("weight", out var w))
        {
            if (w.ValueKind != JsonValueKind.Number || w.GetSingle() is < 0f or > 1f)
            {
                Error(where, "weight", "expected a weight from 0 to 1");
            }
            else
            {
                weight = w.GetSingle();
            }
        }

        var states = new List<StateDef>();
        var stateElements = new List<(string Name, JsonElement Element)>();
        if (element.TryGetProperty("states", out var statesElement))
        {
            if (statesElement.ValueKind != JsonValueKind.Object)
            {
                Error(where, "states", "expected an object of state names to states");
            }
            else
            {
                foreach (var s in statesElement.EnumerateObject())
                {
                    var state = ParseState(s.Value, s.Name, Join(where, $"state {s.Name}"), context);
                    if (state is not null)
                    {
                        if (states.Exists(x => x.Name == s.Name))
                        {
                            Error(Join(where, $"state {s.Name}"), "", "a second state of that name");
                            continue;
                        }

                        states.Add(state);
                        stateElements.Add((s.Name, s.Value));
                    }
                }
            }
        }

        var defaultState = states.Count > 0 ? 0 : -1;
        if (element.TryGetProperty("default", out var d))
        {
            var defaultName = d.ValueKind == JsonValueKind.String ? d.GetString() : null;
            defaultState = states.FindIndex(s => s.Name == defaultName);
            if (defaultState < 0)
            {
                Error(where, "default", $"unknown state '{defaultName}'; the layer has: {string.Join(", ", states.ConvertAll(s => s.Name))}");
            }
        }

        if (element.TryGetProperty("mask", out var maskElement))
        {
            var names = new List<string>();
            if (maskElement.ValueKind != JsonValueKind.Array)
            {
                Error(where, "mask", "expected a list of bone names");
            }
            else
            {
                foreach (var m in maskElement.EnumerateArray())
                {
                    if (m.ValueKind == JsonValueKind.String && m.GetString() is { Length: > 0 } bone)
                    {
                        names.Add(bone);
                    }
                    else
                    {
                        Error(where, "mask", "expected a list of bone names");
                    }
                }
            }

            context.PendingMasks.Add(new PendingMask(index, names));
        }

        var transitions = element.TryGetProperty("transitions", out var t) ? t : default;
        return (new ControllerLayer(name, weight, [.. states], defaultState, null), transitions, where);
    }

    private StateDef? ParseState(JsonElement element, string name, string where, ControllerContext context)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Error(where, "", "expected a state object with \"clip\" or \"blend\" (or {} for an empty state)");
            return null;
        }

        CheckKeys(element, StateKeys, where);
        Motion? motion = null;
        var hasClip = element.TryGetProperty("clip", out var clipElement);
        var hasBlend = element.TryGetProperty("blend", out var blendElement);
        if (hasClip && hasBlend)
        {
            Error(where, "blend", "a state plays either a clip or a blend, not both");
        }
        else if (hasClip)
        {
            motion = ResolveClipMotion(clipElement, where, "clip", context);
        }
        else if (hasBlend)
        {
            motion = ParseBlend(blendElement, where, context);
        }

        var speed = 1f;
        if (element.TryGetProperty("speed", out var s))
        {
            if (s.ValueKind != JsonValueKind.Number || !(s.GetSingle() >= 0f))
            {
                Error(where, "speed", "expected a speed of 0 or more");
            }
            else
            {
                speed = s.GetSingle();
            }
        }

        var speedParameter = -1;
        if (element.TryGetProperty("speedParameter", out var sp))
        {
            speedParameter = FloatParameter(sp, where, "speedParameter", context);
        }

        var defaultLoop = motion switch
        {
            ClipMotion c => c.Clip.Loop,
            BlendMotion => true,
            _ => false,
        };
        var loop = OptionalBool(element, "loop", where) ?? defaultLoop;
        return new StateDef { Name = name, Motion = motion, Speed = speed, SpeedParameter = speedParameter, Loop = loop };
    }

    private BlendMotion? ParseBlend(JsonElement element, string where, ControllerContext context)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Error(where, "blend", "expected { \"x\": parameter, \"y\": parameter, \"motions\": [...] }");
            return null;
        }

        CheckKeys(element, BlendKeys, where);
        var x = element.TryGetProperty("x", out var xe) ? FloatParameter(xe, where, "blend.x", context) : -1;
        if (x < 0 && !element.TryGetProperty("x", out _))
        {
            Error(where, "blend.x", "a blend needs the float parameter \"x\"");
        }

        var y = element.TryGetProperty("y", out var ye) ? FloatParameter(ye, where, "blend.y", context) : -1;
        if (!element.TryGetProperty("motions", out var motions) || motions.ValueKind != JsonValueKind.Array || motions.GetArrayLength() == 0)
        {
            Error(where, "blend.motions", "a blend needs a list of motions { \"clip\", \"at\" }");
            return null;
        }

        var twoD = element.TryGetProperty("y", out _);
        var children = new List<ClipMotion>();
        var positions = new List<Vector2>();
        var i = 0;
        var ok = x >= 0 && (!twoD || y >= 0);
        foreach (var m in motions.EnumerateArray())
        {
            var field = $"blend.motions[{i++}]";
            if (m.ValueKind != JsonValueKind.Object || !m.TryGetProperty("clip", out var clip) || !m.TryGetProperty("at", out var at))
            {
                Error(where, field, "expected { \"clip\": name, \"at\": position }");
                ok = false;
                continue;
            }

            CheckKeys(m, MotionKeys, where);
            var motion = ResolveClipMotion(clip, where, field + ".clip", context);
            Vector2 p;
            if (twoD)
            {
                if (!ReadFloats(at, 2, out var v))
                {
                    Error(where, field + ".at", "a two-parameter blend places motions at [x, y]");
                    ok = false;
                    continue;
                }

                p = new Vector2(v[0], v[1]);
            }
            else
            {
                if (at.ValueKind != JsonValueKind.Number)
                {
                    Error(where, field + ".at", "a one-parameter blend places motions at a number");
                    ok = false;
                    continue;
                }

                p = new Vector2(at.GetSingle(), 0f);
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

    private int FloatParameter(JsonElement element, string where, string field, ControllerContext context)
    {
        var name = element.ValueKind == JsonValueKind.String ? element.GetString() : null;
        if (name is null || !context.ParameterIndex.TryGetValue(name, out var index))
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
    private ClipMotion? ResolveClipMotion(JsonElement element, string where, string field, ControllerContext context)
    {
        var name = element.ValueKind == JsonValueKind.String ? element.GetString() : null;
        if (string.IsNullOrEmpty(name))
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

        if (context.Skeleton is not null && clip.Skeleton is not null && clip.Skeleton != context.Skeleton)
        {
            Error(where, field, $"clip '{name}' was made for skeleton '{clip.Skeleton}', the controller for '{context.Skeleton}'");
        }

        var trackToBone = new int[clip.Tracks.Length];
        for (var i = 0; i < clip.Tracks.Length; i++)
        {
            var track = clip.Tracks[i];
            var bone = context.BoneIndex(track.Bone);
            context.BoneRotation[bone] |= track.HasRotation;
            context.BonePosition[bone] |= track.HasPosition;
            trackToBone[i] = bone;
        }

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

    private void ParseTransitions(ControllerLayer layer, JsonElement element, string where, ControllerContext context)
    {
        if (element.ValueKind == JsonValueKind.Undefined)
        {
            return;
        }

        if (element.ValueKind != JsonValueKind.Array)
        {
            Error(where, "transitions", "expected a list of transitions");
            return;
        }

        var byState = new List<TransitionDef>[layer.States.Length];
        var any = new List<TransitionDef>();
        var i = 0;
        foreach (var t in element.EnumerateArray())
        {
            var at = Join(where, $"transitions[{i++}]");
            if (t.ValueKind != JsonValueKind.Object)
            {
                Error(at, "", "expected { \"from\", \"to\", \"when\" | \"exitTime\" }");
                continue;
            }

            CheckKeys(t, TransitionKeys, at);
            var fromName = OptionalString(t, "from", at);
            var toName = OptionalString(t, "to", at);
            var from = -2;
            if (fromName is "any" or "*")
            {
                from = -1;
            }
            else
            {
                from = Array.FindIndex(layer.States, s => s.Name == fromName);
                if (from < 0)
                {
                    Error(at, "from", $"unknown state '{fromName}' in layer '{layer.Name}'");
                }
            }

            var to = Array.FindIndex(layer.States, s => s.Name == toName);
            if (to < 0)
            {
                Error(at, "to", $"unknown state '{toName}' in layer '{layer.Name}'");
            }

            var conditions = new List<ConditionDef>();
            if (t.TryGetProperty("when", out var when))
            {
                if (when.ValueKind == JsonValueKind.String)
                {
                    ParseCondition(when.GetString()!, at, context, conditions);
                }
                else if (when.ValueKind == JsonValueKind.Array)
                {
                    foreach (var c in when.EnumerateArray())
                    {
                        if (c.ValueKind == JsonValueKind.String)
                        {
                            ParseCondition(c.GetString()!, at, context, conditions);
                        }
                        else
                        {
                            Error(at, "when", "conditions are strings such as \"IsRunning\", \"!IsRunning\", \"Revive\", \"Forward > 0.1\"");
                        }
                    }
                }
                else
                {
                    Error(at, "when", "expected a condition or a list of conditions");
                }
            }

            var exitTime = float.NaN;
            if (t.TryGetProperty("exitTime", out var et))
            {
                if (et.ValueKind != JsonValueKind.Number || !(et.GetSingle() >= 0f))
                {
                    Error(at, "exitTime", "expected a normalized time of 0 or more (1 = the end of the clip)");
                }
                else
                {
                    exitTime = et.GetSingle();
                }
            }

            if (float.IsNaN(exitTime) && conditions.Count == 0 && !t.TryGetProperty("when", out _))
            {
                Error(at, "when", "a transition needs conditions, an exit time, or both");
            }

            var duration = ReadNonNegative(t, "duration", at, 0.1f);
            var offset = ReadNonNegative(t, "offset", at, 0f);
            var toSelf = OptionalBool(t, "canTransitionToSelf", at) ?? false;
            if (from < -1 || to < 0)
            {
                continue;
            }

            var def = new TransitionDef { To = to, Conditions = [.. conditions], ExitTime = exitTime, Duration = duration, Offset = offset, CanTransitionToSelf = toSelf };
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
        for (var s = 0; s < layer.States.Length; s++)
        {
            layer.States[s].Transitions = byState[s] is { } list ? [.. list] : [];
        }
    }

    private void ParseCondition(string text, string where, ControllerContext context, List<ConditionDef> into)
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
            if (type is AnimatorParameterType.Bool || (type is AnimatorParameterType.Trigger && !negate))
            {
                into.Add(new ConditionDef(index, negate ? ConditionMode.IfNot : ConditionMode.If, 0f));
                return;
            }

            Error(where, "when", $"\"{text}\": a {type.ToString().ToLowerInvariant()} parameter needs a comparison such as \"{name} > 0.5\"");
            return;
        }

        if (parts.Length != 3 || negate || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var threshold))
        {
            Error(where, "when", $"\"{text}\" is not a condition; write \"Name\", \"!Name\" or \"Name > number\"");
            return;
        }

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

    private float ReadNonNegative(JsonElement element, string key, string where, float fallback)
    {
        if (!element.TryGetProperty(key, out var v))
        {
            return fallback;
        }

        if (v.ValueKind != JsonValueKind.Number || !(v.GetSingle() >= 0f))
        {
            Error(where, key, "expected a number of 0 or more");
            return fallback;
        }

        return v.GetSingle();
    }

    private Ease ReadEase(JsonElement element, string where, string field)
    {
        if (element.ValueKind == JsonValueKind.String && Enum.TryParse<Ease>(element.GetString(), ignoreCase: true, out var ease))
        {
            return ease;
        }

        Error(where, field, $"unknown ease; expected one of: {string.Join(", ", Enum.GetNames<Ease>())}");
        return Ease.Linear;
    }

    private static bool ReadFloats(JsonElement element, int count, out float[] values)
    {
        values = new float[count];
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != count)
        {
            return false;
        }

        var i = 0;
        foreach (var v in element.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number)
            {
                return false;
            }

            values[i++] = v.GetSingle();
        }

        return true;
    }

    private string? OptionalString(JsonElement element, string key, string where)
    {
        if (!element.TryGetProperty(key, out var v))
        {
            return null;
        }

        if (v.ValueKind != JsonValueKind.String)
        {
            Error(where, key, "expected text");
            return null;
        }

        return v.GetString();
    }

    private bool? OptionalBool(JsonElement element, string key, string where)
    {
        if (!element.TryGetProperty(key, out var v))
        {
            return null;
        }

        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            Error(where, key, "expected true or false");
            return null;
        }

        return v.GetBoolean();
    }

    private void CheckKeys(JsonElement element, string[] allowed, string where)
    {
        foreach (var p in element.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0 && !p.Name.StartsWith("//", StringComparison.Ordinal) && p.Name != "$comment")
            {
                Error(where, p.Name, $"unknown key; expected one of: {string.Join(", ", allowed)}");
            }
        }
    }

    private static string Join(string where, string part) => where.Length == 0 ? part : $"{where}, {part}";

    private void Error(string where, string field, string message) => errors.Add(new ContentError(file, where, field, message));

    private sealed record PendingMask(int Layer, List<string> Names)
    {
        public List<int> Mask { get; } = [];
    }

    private sealed class ControllerContext(string path, ContentLibrary library, string? skeleton, List<AnimatorParameter> parameters, Dictionary<string, int> parameterIndex, Dictionary<string, AnimationClip> inlineClips)
    {
        public string Path { get; } = path;

        public ContentLibrary Library { get; } = library;

        public string? Skeleton { get; } = skeleton;

        public List<AnimatorParameter> Parameters { get; } = parameters;

        public Dictionary<string, int> ParameterIndex { get; } = parameterIndex;

        public Dictionary<string, AnimationClip> InlineClips { get; } = inlineClips;

        public List<string> Bones { get; } = [];

        public List<bool> BoneRotation { get; } = [];

        public List<bool> BonePosition { get; } = [];

        public List<string> EventNames { get; } = [];

        public List<PendingMask> PendingMasks { get; } = [];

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
