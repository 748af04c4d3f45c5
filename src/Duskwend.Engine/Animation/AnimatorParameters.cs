using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Animation;

/// <summary>
/// The parameter values of one animator (floats, ints, bools and triggers, indexed like the controller's
/// parameters) and the tests transitions make on them. Sized once per controller, so setting and testing
/// allocate nothing.
/// </summary>
internal sealed class AnimatorParameters
{
    private readonly AnimatorWarnings warnings;
    private AnimatorController? controller;
    private AnimatorParameterType[] types = [];
    private float[] floats = [];
    private float[] floatVelocity = [];
    private int[] ints = [];

    // Bools and triggers share one array: a trigger is a bool that a transition clears when it takes it.
    private bool[] flags = [];

    public AnimatorParameters(AnimatorWarnings warnings) => this.warnings = warnings;

    /// <summary>Every float by parameter index, for blends and speed parameters.</summary>
    public ReadOnlySpan<float> Floats => floats;

    /// <summary>Takes the controller's parameters at their defaults.</summary>
    public void Bind(AnimatorController c)
    {
        controller = c;
        var count = c.Parameters.Count;
        types = new AnimatorParameterType[count];
        floats = new float[count];
        floatVelocity = new float[count];
        ints = new int[count];
        flags = new bool[count];
        for (var i = 0; i < count; i++)
        {
            var p = c.Parameters[i];
            types[i] = p.Type;
            floats[i] = p.DefaultFloat;
            ints[i] = p.DefaultInt;
            flags[i] = p.DefaultBool;
        }
    }

    /// <summary>The index of a parameter of that type, or -1 (reported once) when it is unknown or of another type.</summary>
    public int Find(int hash, AnimatorParameterType type, string? name)
    {
        if (controller is null)
        {
            return -1;
        }

        var i = controller.ParameterIndex(hash);
        if (i >= 0 && types[i] == type)
        {
            return i;
        }

        // Only the failure path builds text: this runs every frame for every parameter set.
        var what = name is null ? $"hash {hash}" : $"'{name}'";
        if (i < 0)
        {
            warnings.ReportOnce($"param:{hash}", $"has no parameter {what}");
            return -1;
        }

        warnings.ReportOnce($"type:{hash}:{type}", $"parameter {what} is a {types[i].ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}");
        return -1;
    }

    public float Float(int index) => floats[index];

    /// <summary>Sets a float outright, which also stops any damped glide on it.</summary>
    public void SetFloat(int index, float value)
    {
        floats[index] = value;
        floatVelocity[index] = 0f;
    }

    /// <summary>Moves a float towards target, critically damped over about dampTime seconds, for one frame.</summary>
    public void DampFloat(int index, float target, float dampTime, float deltaTime)
    {
        if (!(dampTime > 0f))
        {
            SetFloat(index, target);
            return;
        }

        floats[index] = Mathx.SmoothDamp(floats[index], target, ref floatVelocity[index], dampTime, MathF.Max(0f, deltaTime));
    }

    public int Int(int index) => ints[index];

    public void SetInt(int index, int value) => ints[index] = value;

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool Flag(int index) => flags[index];

    public void SetFlag(int index, bool value) => flags[index] = value;

    /// <summary>Whether a transition's condition holds on the values now; greater and less compare ints too.</summary>
    public bool Holds(in ConditionDef c) => c.Mode switch
    {
        ConditionMode.If => flags[c.Parameter],
        ConditionMode.IfNot => !flags[c.Parameter],
        ConditionMode.Greater => Number(c.Parameter) > c.Threshold,
        ConditionMode.Less => Number(c.Parameter) < c.Threshold,
        ConditionMode.Equals => ints[c.Parameter] == (int)c.Threshold,
        ConditionMode.NotEqual => ints[c.Parameter] != (int)c.Threshold,
        _ => false,
    };

    /// <summary>Clears the triggers a taken transition tested, so one trigger takes one transition.</summary>
    public void ConsumeTriggers(ConditionDef[] conditions)
    {
        for (var i = 0; i < conditions.Length; i++)
        {
            var p = conditions[i].Parameter;
            if (types[p] == AnimatorParameterType.Trigger)
            {
                flags[p] = false;
            }
        }
    }

    private float Number(int index) => types[index] == AnimatorParameterType.Int ? ints[index] : floats[index];
}
