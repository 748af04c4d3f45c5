using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Game.Showcase;

/// <summary>
/// Swings a primitive character's limbs from how far its root moved: legs and arms in opposition, knees
/// bending on the forward swing, a bob of the hips, a breath when standing. A stand-in until the keyframed
/// clips of the animation system drive the same bones.
/// </summary>
public sealed class ProceduralWalk : Component
{
    /// <summary>Design setting: metres covered by one full stride (two steps).</summary>
    public float strideLength = 1.4f;

    /// <summary>Design setting: how far the thighs swing, in degrees.</summary>
    public float legSwing = 30f;

    /// <summary>Design setting: how far the knees bend on the forward swing, in degrees.</summary>
    public float kneeBend = 50f;

    /// <summary>Design setting: how far the free arm swings, in degrees.</summary>
    public float armSwing = 24f;

    /// <summary>Design setting: how far the hips rise and fall, in metres.</summary>
    public float bob = 0.045f;

    /// <summary>Design setting: the speed at which the full walk plays, in metres per second.</summary>
    public float fullWalkSpeed = 1.4f;

    private Bone hips, spine, chest, head;
    private Bone upperArmL, lowerArmL, upperArmR, lowerArmR;
    private Bone upperLegL, lowerLegL, footL, upperLegR, lowerLegR, footR;
    private Vector3 hipsRest;
    private Vector3 lastPosition;
    private bool hasLast;
    private float phase;
    private float weight;

    /// <summary>The stride phase in radians; one turn is one full stride.</summary>
    public float Phase => phase;

    /// <summary>How much of the walk plays, 0 standing to 1 walking.</summary>
    public float WalkWeight => weight;

    private struct Bone
    {
        public Transform? Transform;
        public Quaternion Rest;

        public readonly void Pose(float pitch, float yaw = 0f, float roll = 0f)
        {
            if (Transform is not null)
            {
                Transform.LocalRotation = Rest * Mathx.Euler(pitch, yaw, roll);
            }
        }
    }

    protected override void OnCreate()
    {
        hips = Find("Hips");
        spine = Find("Spine");
        chest = Find("Chest");
        head = Find("Head");
        upperArmL = Find("UpperArm.L");
        lowerArmL = Find("LowerArm.L");
        upperArmR = Find("UpperArm.R");
        lowerArmR = Find("LowerArm.R");
        upperLegL = Find("UpperLeg.L");
        lowerLegL = Find("LowerLeg.L");
        footL = Find("Foot.L");
        upperLegR = Find("UpperLeg.R");
        lowerLegR = Find("LowerLeg.R");
        footR = Find("Foot.R");
        hipsRest = hips.Transform?.LocalPosition ?? Vector3.Zero;
    }

    private Bone Find(string name)
    {
        var t = Transform.FindDeep(name);
        if (t is null)
        {
            Log.Warning($"{this}: no bone '{name}'; that part stays still.");
        }

        return new Bone { Transform = t, Rest = t?.LocalRotation ?? Quaternion.Identity };
    }

    protected override void OnLateUpdate()
    {
        var dt = Time.DeltaTime;
        var position = Transform.Position;
        var moved = hasLast ? (position - lastPosition).Flat().Length() : 0f;
        lastPosition = position;
        hasLast = true;
        if (dt <= 0f)
        {
            return;
        }

        var speed = moved / dt;
        weight = Mathx.MoveTowards(weight, Mathx.Clamp01(speed / MathF.Max(0.01f, fullWalkSpeed)), dt * 3f);
        phase = (phase + moved / MathF.Max(0.1f, strideLength) * 2f * MathF.PI) % (2f * MathF.PI);
        var time = Time.TimeF;
        var s = MathF.Sin(phase);
        var c = MathF.Cos(phase);
        var w = weight;

        // Positive pitch swings a hanging limb backwards; the left leg leads while sin(phase) > 0.
        var thighL = -s * legSwing * w;
        var thighR = s * legSwing * w;
        var kneeL = (MathF.Max(0f, c) * kneeBend + 6f) * w + 4f * (1f - w);
        var kneeR = (MathF.Max(0f, -c) * kneeBend + 6f) * w + 4f * (1f - w);
        upperLegL.Pose(thighL);
        upperLegR.Pose(thighR);
        lowerLegL.Pose(kneeL);
        lowerLegR.Pose(kneeR);
        footL.Pose(-(thighL + kneeL) * 0.6f);
        footR.Pose(-(thighR + kneeR) * 0.6f);

        // The shield arm stays raised in front; the sword arm swings a little, blade low.
        var breath = MathF.Sin(time * 1.7f);
        upperArmL.Pose(-12f + s * armSwing * 0.25f * w, 0f, 8f);
        lowerArmL.Pose(-62f);
        upperArmR.Pose(-6f - s * armSwing * w + breath * 1.5f * (1f - w), 0f, -6f);
        lowerArmR.Pose(-34f - MathF.Max(0f, -s) * 12f * w);

        if (hips.Transform is not null)
        {
            hips.Transform.LocalPosition = hipsRest + new Vector3(0f, bob * w * (MathF.Abs(c) - 0.6f) - 0.015f * (1f - w) * (breath * 0.5f + 0.5f), 0f);
        }

        hips.Pose(0f, s * 6f * w, 0f);
        spine.Pose(4f * w + breath * 1.2f * (1f - w), 0f, 0f);
        chest.Pose(breath * 1.5f * (1f - w), -s * 9f * w, 0f);
        head.Pose(-3f * w, s * 3f * w, 0f);
    }
}
