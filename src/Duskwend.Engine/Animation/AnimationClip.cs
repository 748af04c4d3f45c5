using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Tweens;

namespace Duskwend.Engine.Animation;

/// <summary>
/// One keyframed motion of a skeleton: per bone, rotation keys (and position keys where needed) at times,
/// plus named animation events at clip times. Loaded from content/PATH.clip.json by resource path, or
/// written inline in a controller file. Shared between every animator that plays it: never mutated.
/// </summary>
[AssetLoader(typeof(AnimationClipLoader))]
public sealed class AnimationClip
{
    private readonly string[] eventNames;

    internal AnimationClip(string name, string source, string? skeleton, float length, bool loop, BoneTrack[] tracks, ClipEvent[] events)
    {
        Name = name;
        Source = source;
        Skeleton = skeleton;
        Length = length;
        Loop = loop;
        Tracks = tracks;
        Events = events;
        var names = new List<string>();
        foreach (var e in events)
        {
            if (!names.Contains(e.Name))
            {
                names.Add(e.Name);
            }
        }

        eventNames = [.. names];
        var bones = new string[tracks.Length];
        for (var i = 0; i < tracks.Length; i++)
        {
            bones[i] = tracks[i].Bone;
        }

        BoneNames = bones;
    }

    /// <summary>The clip's name: the last part of its path, or its key in the controller that holds it.</summary>
    public string Name { get; }

    /// <summary>Where it was read from: the file, or "controller file#clip".</summary>
    public string Source { get; }

    /// <summary>The skeleton the clip was authored for, if the file names one.</summary>
    public string? Skeleton { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    /// <summary>Whether the clip loops unless the state playing it says otherwise.</summary>
    public bool Loop { get; }

    /// <summary>The bones the clip keys, in file order.</summary>
    public IReadOnlyList<string> BoneNames { get; }

    /// <summary>The distinct event names of the clip.</summary>
    public IReadOnlyList<string> EventNames => eventNames;

    internal BoneTrack[] Tracks { get; }

    /// <summary>Events sorted by time.</summary>
    internal ClipEvent[] Events { get; }

    /// <summary>True when the clip raises an event of that name somewhere.</summary>
    public bool HasEvent(string name) => Array.IndexOf(eventNames, name) >= 0;

    /// <summary>The clip time in seconds of the first event of that name, or -1.</summary>
    public float EventTime(string name)
    {
        foreach (var e in Events)
        {
            if (e.Name == name)
            {
                return e.Time;
            }
        }

        return -1f;
    }

    /// <summary>The clip time in seconds of the first event of that name at or after a clip time, or -1.</summary>
    public float NextEventTime(string name, float fromTime)
    {
        foreach (var e in Events)
        {
            if (e.Time >= fromTime && e.Name == name)
            {
                return e.Time;
            }
        }

        return -1f;
    }

    /// <summary>Samples the bone rotation of track i at a clip time (already wrapped or clamped).</summary>
    internal static Quaternion SampleRotation(BoneTrack track, float time, float length, bool loop)
    {
        var times = track.RotationTimes;
        var keys = track.Rotations;
        var n = times.Length;
        if (n == 1 || time <= times[0] && !loop)
        {
            return keys[0];
        }

        var i = Segment(times, time);
        if (i < 0)
        {
            // Before the first key of a looping clip: the way from the last key round to the first.
            return Blend(keys[n - 1], keys[0], WrapFraction(times[n - 1], times[0] + length, time + length), track.Ease);
        }

        if (i == n - 1)
        {
            if (!loop)
            {
                return keys[n - 1];
            }

            return Blend(keys[n - 1], keys[0], WrapFraction(times[n - 1], times[0] + length, time), track.Ease);
        }

        var f = (time - times[i]) / (times[i + 1] - times[i]);
        return Blend(keys[i], keys[i + 1], f, track.Ease);
    }

    /// <summary>Samples the bone position of a track at a clip time.</summary>
    internal static Vector3 SamplePosition(BoneTrack track, float time, float length, bool loop)
    {
        var times = track.PositionTimes!;
        var keys = track.Positions!;
        var n = times.Length;
        if (n == 1 || time <= times[0] && !loop)
        {
            return keys[0];
        }

        var i = Segment(times, time);
        if (i < 0)
        {
            return Vector3.Lerp(keys[n - 1], keys[0], Easing.Evaluate(track.Ease, WrapFraction(times[n - 1], times[0] + length, time + length)));
        }

        if (i == n - 1)
        {
            return loop ? Vector3.Lerp(keys[n - 1], keys[0], Easing.Evaluate(track.Ease, WrapFraction(times[n - 1], times[0] + length, time))) : keys[n - 1];
        }

        var f = (time - times[i]) / (times[i + 1] - times[i]);
        return Vector3.Lerp(keys[i], keys[i + 1], Easing.Evaluate(track.Ease, f));
    }

    private static Quaternion Blend(Quaternion a, Quaternion b, float f, Ease ease) =>
        Quaternion.Slerp(a, b, Easing.Evaluate(ease, Math.Clamp(f, 0f, 1f)));

    private static float WrapFraction(float from, float to, float time) => to - from <= 1e-6f ? 1f : (time - from) / (to - from);

    /// <summary>The index of the last key at or before time; -1 when time is before the first key.</summary>
    private static int Segment(float[] times, float time)
    {
        int lo = 0, hi = times.Length - 1;
        if (time < times[0])
        {
            return -1;
        }

        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }
}

/// <summary>The keys of one bone in one clip.</summary>
internal sealed class BoneTrack
{
    public required string Bone { get; init; }

    public required float[] RotationTimes { get; init; }

    public required Quaternion[] Rotations { get; init; }

    public float[]? PositionTimes { get; init; }

    public Vector3[]? Positions { get; init; }

    public Ease Ease { get; init; }

    public bool HasRotation => RotationTimes.Length > 0;

    public bool HasPosition => PositionTimes is { Length: > 0 };
}

/// <summary>A named callback at a clip time, with an optional value for a one-parameter receiver.</summary>
internal sealed class ClipEvent
{
    public required string Name { get; init; }

    public required float Time { get; init; }

    /// <summary>The time as a fraction of the clip's length.</summary>
    public float Normalized { get; set; }

    public AnimationEventArgument Argument { get; init; }
}

/// <summary>The value an animation event hands to a receiver that takes one string, int or float.</summary>
public readonly record struct AnimationEventArgument(string? StringValue, int IntValue, float FloatValue);
