using System.Numerics;

namespace Duskwend.Engine.Animation;

/// <summary>
/// One layer of one animator at run time: what plays, the fade, and the buffers its pose is blended in.
/// Every buffer is sized once, so a frame allocates nothing.
/// </summary>
internal sealed class LayerRuntime
{
    private readonly Quaternion[] accRotation;
    private readonly float[] accRotationWeight;
    private readonly Vector3[] accPosition;
    private readonly float[] accPositionWeight;
    private readonly Quaternion[] snapRotation;
    private readonly Vector3[] snapPosition;
    private readonly float[] snapRotationCoverage;
    private readonly float[] snapPositionCoverage;

    public LayerRuntime(ControllerLayer def, int boneCount)
    {
        Def = def;
        accRotation = new Quaternion[boneCount];
        accRotationWeight = new float[boneCount];
        accPosition = new Vector3[boneCount];
        accPositionWeight = new float[boneCount];
        snapRotation = new Quaternion[boneCount];
        snapPosition = new Vector3[boneCount];
        snapRotationCoverage = new float[boneCount];
        snapPositionCoverage = new float[boneCount];
        Rotation = new Quaternion[boneCount];
        Position = new Vector3[boneCount];
        RotationCoverage = new float[boneCount];
        PositionCoverage = new float[boneCount];
    }

    public ControllerLayer Def { get; }

    public float Weight;
    public PlayingState Current = PlayingState.None;
    public PlayingState Next = PlayingState.None;
    public float FadeElapsed;
    public float FadeDuration;

    /// <summary>The fade starts from a captured pose (an interrupted fade), not from a playing state.</summary>
    public bool FrozenSource;

    /// <summary>Bumped whenever what plays changes, so event delivery can notice a Play from inside an event.</summary>
    public int Version;

    /// <summary>The layer's pose of the last evaluation.</summary>
    public Quaternion[] Rotation { get; }

    public Vector3[] Position { get; }

    /// <summary>How much of each bone the layer's states key: 1 fully, 0 not at all, between while fading.</summary>
    public float[] RotationCoverage { get; }

    public float[] PositionCoverage { get; }

    public bool InTransition => Next.State >= 0;

    public float FadeWeight => FadeDuration > 0f ? Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f) : 1f;

    public void BeginAccumulate()
    {
        Array.Clear(accRotation);
        Array.Clear(accRotationWeight);
        Array.Clear(accPosition);
        Array.Clear(accPositionWeight);
    }

    public void EndAccumulate()
    {
        for (var b = 0; b < accRotation.Length; b++)
        {
            var w = accRotationWeight[b];
            RotationCoverage[b] = w >= 1f ? 1f : w;
            if (w > 0f)
            {
                var q = accRotation[b];
                var length = q.Length();
                Rotation[b] = length > 1e-6f ? q * (1f / length) : Quaternion.Identity;
            }

            var pw = accPositionWeight[b];
            PositionCoverage[b] = pw >= 1f ? 1f : pw;
            if (pw > 0f)
            {
                Position[b] = accPosition[b] / pw;
            }
        }
    }

    /// <summary>Keeps the last pose to fade from when a fade is interrupted.</summary>
    public void Snapshot()
    {
        Array.Copy(Rotation, snapRotation, Rotation.Length);
        Array.Copy(Position, snapPosition, Position.Length);
        Array.Copy(RotationCoverage, snapRotationCoverage, RotationCoverage.Length);
        Array.Copy(PositionCoverage, snapPositionCoverage, PositionCoverage.Length);
    }

    public void AccumulateSnapshot(float weight)
    {
        if (weight <= 0f)
        {
            return;
        }

        for (var b = 0; b < snapRotation.Length; b++)
        {
            if (snapRotationCoverage[b] > 0f)
            {
                AddRotation(b, snapRotation[b], weight * snapRotationCoverage[b]);
            }

            if (snapPositionCoverage[b] > 0f)
            {
                AddPosition(b, snapPosition[b], weight * snapPositionCoverage[b]);
            }
        }
    }

    /// <summary>An empty state of the base layer shows the rest pose.</summary>
    public void AccumulateRest(Quaternion[] restRotation, Vector3[] restPosition, bool[] animatedRotation, bool[] animatedPosition, float weight)
    {
        for (var b = 0; b < restRotation.Length; b++)
        {
            if (animatedRotation[b])
            {
                AddRotation(b, restRotation[b], weight);
            }

            if (animatedPosition[b])
            {
                AddPosition(b, restPosition[b], weight);
            }
        }
    }

    /// <summary>
    /// Adds one clip at a clip time. On the base layer, bones the controller animates but this clip does not
    /// key count as the rest pose, so fading between clips that key different bones never leaves a bone behind.
    /// </summary>
    public void SampleClip(ClipMotion motion, float time, bool loop, float weight, bool restFill, Quaternion[] restRotation, Vector3[] restPosition, bool[] animatedRotation, bool[] animatedPosition)
    {
        var clip = motion.Clip;
        var tracks = clip.Tracks;
        var map = motion.TrackToBone;
        for (var i = 0; i < tracks.Length; i++)
        {
            var track = tracks[i];
            var b = map[i];
            if (track.HasRotation)
            {
                AddRotation(b, AnimationClip.SampleRotation(track, time, clip.Length, loop), weight);
            }

            if (track.HasPosition)
            {
                AddPosition(b, AnimationClip.SamplePosition(track, time, clip.Length, loop), weight);
            }
        }

        if (!restFill)
        {
            return;
        }

        var keysRotation = motion.KeysRotation;
        var keysPosition = motion.KeysPosition;
        for (var b = 0; b < restRotation.Length; b++)
        {
            if (animatedRotation[b] && !keysRotation[b])
            {
                AddRotation(b, restRotation[b], weight);
            }

            if (animatedPosition[b] && !keysPosition[b])
            {
                AddPosition(b, restPosition[b], weight);
            }
        }
    }

    private void AddRotation(int bone, Quaternion q, float weight)
    {
        var acc = accRotation[bone];
        if (Quaternion.Dot(acc, q) < 0f)
        {
            q = Quaternion.Negate(q);
        }

        accRotation[bone] = acc + q * weight;
        accRotationWeight[bone] += weight;
    }

    private void AddPosition(int bone, Vector3 p, float weight)
    {
        accPosition[bone] += p * weight;
        accPositionWeight[bone] += weight;
    }
}
