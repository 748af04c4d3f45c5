using System.Numerics;
using Duskwend.Engine.Core;

namespace Duskwend.Engine.Animation;

/// <summary>
/// Turns what the layers of one animator play into bone transforms: samples the clips of each layer's
/// playing states (and blend children) into that layer's pose, lays the upper layers over the base by
/// weight and mask, and writes the result onto the bones. Owns the bones found below the animator and
/// their rest pose.
/// </summary>
internal sealed class PoseBlender
{
    private readonly Component owner;
    private Transform?[] bones = [];
    private Quaternion[] restRotation = [];
    private Vector3[] restPosition = [];
    private Quaternion[] finalRotation = [];
    private Vector3[] finalPosition = [];
    private bool[] animatedRotation = [];
    private bool[] animatedPosition = [];
    private LayerPose[] poses = [];

    public PoseBlender(Component owner) => this.owner = owner;

    /// <summary>Bone names the controller animates that were not found below the animator.</summary>
    public IReadOnlyList<string> MissingBones { get; private set; } = [];

    /// <summary>Finds the controller's bones below the animator; their pose now is the rest pose. A missing bone is logged and stays still.</summary>
    public void Bind(AnimatorController c)
    {
        var boneCount = c.BoneNames.Length;
        bones = new Transform?[boneCount];
        restRotation = new Quaternion[boneCount];
        restPosition = new Vector3[boneCount];
        finalRotation = new Quaternion[boneCount];
        finalPosition = new Vector3[boneCount];
        animatedRotation = c.BoneHasRotation;
        animatedPosition = c.BoneHasPosition;
        var root = owner.Object?.Transform;
        var missing = new List<string>();
        for (var b = 0; b < boneCount; b++)
        {
            var bone = root?.FindDeep(c.BoneNames[b]);
            bones[b] = bone;
            restRotation[b] = bone?.LocalRotation ?? Quaternion.Identity;
            restPosition[b] = bone?.LocalPosition ?? Vector3.Zero;
            if (bone is null)
            {
                missing.Add(c.BoneNames[b]);
            }
        }

        MissingBones = missing;
        if (missing.Count > 0 && owner.Object is { } obj)
        {
            obj.World.Log.Warning($"Animator on {obj.Path} ({c.Path}): no bone object named {string.Join(", ", missing)} below it; those bones stay still.");
        }

        poses = new LayerPose[c.Layers.Length];
        for (var l = 0; l < poses.Length; l++)
        {
            poses[l] = new LayerPose(restRotation, restPosition, animatedRotation, animatedPosition);
        }
    }

    /// <summary>
    /// Blends this frame's pose: each layer mixes its fade (from a playing state or, after an interruption, the
    /// captured pose), then the upper layers override the base on the bones they key, by weight and mask.
    /// </summary>
    public void Blend(ReadOnlySpan<LayerPlayback> layers, ReadOnlySpan<float> floats)
    {
        var boneCount = bones.Length;
        for (var l = 0; l < layers.Length; l++)
        {
            var layer = layers[l];
            var pose = poses[l];
            if (pose.CapturedInterruption != layer.Interruptions)
            {
                // Nothing has been blended since the interruption, so the layer's last pose is the one on screen then.
                pose.Capture(layer.Interruptions);
            }

            pose.BeginAccumulate();
            if (layer.Current.State < 0)
            {
                continue;
            }

            var w = layer.InTransition ? layer.FadeWeight : 0f;
            if (layer.FrozenSource)
            {
                pose.AccumulateSnapshot(1f - w);
            }
            else
            {
                AccumulateState(pose, layer.Def.States[layer.Current.State], layer.Current.Normalized, 1f - w, l == 0, floats);
            }

            if (layer.InTransition)
            {
                AccumulateState(pose, layer.Def.States[layer.Next.State], layer.Next.Normalized, w, l == 0, floats);
            }

            pose.EndAccumulate();
        }

        var basePose = poses[0];
        for (var b = 0; b < boneCount; b++)
        {
            finalRotation[b] = basePose.RotationCoverage[b] > 0f ? basePose.Rotation[b] : restRotation[b];
            finalPosition[b] = basePose.PositionCoverage[b] > 0f ? basePose.Position[b] : restPosition[b];
        }

        for (var l = 1; l < layers.Length; l++)
        {
            var layer = layers[l];
            var weight = layer.Weight;
            if (weight <= 0f || layer.Current.State < 0)
            {
                continue;
            }

            var pose = poses[l];
            var mask = layer.Def.Mask;
            for (var b = 0; b < boneCount; b++)
            {
                if (mask is not null && !mask[b])
                {
                    continue;
                }

                // Coverage below 1 means the layer fades between a state that keys the bone and one that does not.
                var rw = weight * pose.RotationCoverage[b];
                if (rw > 0f)
                {
                    finalRotation[b] = rw >= 1f ? pose.Rotation[b] : Quaternion.Slerp(finalRotation[b], pose.Rotation[b], rw);
                }

                var pw = weight * pose.PositionCoverage[b];
                if (pw > 0f)
                {
                    finalPosition[b] = Vector3.Lerp(finalPosition[b], pose.Position[b], pw);
                }
            }
        }
    }

    /// <summary>Writes the blended pose onto the bones the controller animates; the others are never touched.</summary>
    public void Write()
    {
        for (var b = 0; b < bones.Length; b++)
        {
            var bone = bones[b];
            if (bone is null)
            {
                continue;
            }

            if (animatedRotation[b])
            {
                bone.LocalRotation = finalRotation[b];
            }

            if (animatedPosition[b])
            {
                bone.LocalPosition = finalPosition[b];
            }
        }
    }

    private static void AccumulateState(LayerPose pose, StateDef state, double normalized, float weight, bool restFill, ReadOnlySpan<float> floats)
    {
        if (weight <= 0f)
        {
            return;
        }

        switch (state.Motion)
        {
            case ClipMotion clip:
                SampleClip(pose, clip, normalized, state.Loop, weight, restFill);
                break;
            case BlendMotion blend:
                {
                    Span<float> weights = stackalloc float[blend.Children.Length];
                    blend.Weights(floats, weights);
                    for (var i = 0; i < blend.Children.Length; i++)
                    {
                        if (weights[i] > 1e-4f)
                        {
                            SampleClip(pose, blend.Children[i], normalized, state.Loop, weight * weights[i], restFill);
                        }
                    }

                    break;
                }

            default:
                if (restFill)
                {
                    pose.AccumulateRest(weight);
                }

                break;
        }
    }

    /// <summary>A looping state wraps its normalized time into the clip; one that does not holds its last frame.</summary>
    private static void SampleClip(LayerPose pose, ClipMotion motion, double normalized, bool loop, float weight, bool restFill)
    {
        var length = motion.Clip.Length;
        var time = loop
            ? (float)((normalized - Math.Floor(normalized)) * length)
            : (float)(Math.Clamp(normalized, 0.0, 1.0) * length);
        pose.SampleClip(motion, time, loop, weight, restFill);
    }
}
