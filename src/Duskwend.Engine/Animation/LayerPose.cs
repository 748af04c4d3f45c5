using System.Numerics;

namespace Duskwend.Engine.Animation;

/// <summary>
/// The pose of one layer of one animator: the buffers its playing states are accumulated in, the result,
/// and the pose captured when a fade is interrupted. Every buffer is sized once, so a frame allocates nothing.
/// </summary>
internal sealed class LayerPose
{
    private readonly Quaternion[] restRotation;
    private readonly Vector3[] restPosition;
    private readonly bool[] animatedRotation;
    private readonly bool[] animatedPosition;
    private readonly Quaternion[] accRotation;
    private readonly float[] accRotationWeight;
    private readonly Vector3[] accPosition;
    private readonly float[] accPositionWeight;
    private readonly Quaternion[] snapRotation;
    private readonly Vector3[] snapPosition;
    private readonly float[] snapRotationCoverage;
    private readonly float[] snapPositionCoverage;

    /// <summary>The rest pose and which bones the controller animates are shared with the other layers, never copied.</summary>
    public LayerPose(Quaternion[] restRotation, Vector3[] restPosition, bool[] animatedRotation, bool[] animatedPosition)
    {
        this.restRotation = restRotation;
        this.restPosition = restPosition;
        this.animatedRotation = animatedRotation;
        this.animatedPosition = animatedPosition;
        var boneCount = restRotation.Length;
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

    /// <summary>The <see cref="LayerPlayback.Interruptions"/> the captured pose belongs to.</summary>
    public int CapturedInterruption { get; private set; }

    /// <summary>The layer's pose of the last evaluation.</summary>
    public Quaternion[] Rotation { get; }

    public Vector3[] Position { get; }

    /// <summary>How much of each bone the layer's states key: 1 fully, 0 not at all, between while fading.</summary>
    public float[] RotationCoverage { get; }

    public float[] PositionCoverage { get; }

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
    public void Capture(int interruption)
    {
        CapturedInterruption = interruption;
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
    public void AccumulateRest(float weight)
    {
        // Held in locals so the bone loop need not reach through the object for every bone.
        var restRotation = this.restRotation;
        var restPosition = this.restPosition;
        var animatedRotation = this.animatedRotation;
        var animatedPosition = this.animatedPosition;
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
    public void SampleClip(ClipMotion motion, float time, bool loop, float weight, bool restFill)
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
        var restRotation = this.restRotation;
        var restPosition = this.restPosition;
        var animatedRotation = this.animatedRotation;
        var animatedPosition = this.animatedPosition;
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
