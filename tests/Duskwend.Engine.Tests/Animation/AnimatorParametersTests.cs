/*
 * Checks how conditions read int, float, bool and trigger values, and how taking a transition uses
 * up triggers. The constructor writes a small controller to a content folder, loads it through a
 * headless host, binds it to a separately built parameter store and gives each parameter a value.
 * The tests then call that store directly, with no animator and no frame stepped. xUnit builds a
 * new instance for each case, so a consumed trigger can't leak into another one.
 */
using Duskwend.Engine.Animation;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Tests.Content;

namespace Duskwend.Engine.Tests.Animation;

/// <summary>The tests transitions make on parameter values, on the parameter store alone.</summary>
public sealed class AnimatorParametersTests : IDisposable
{
    private readonly ContentFolder content = new();
    private readonly HeadlessHost host;
    private readonly AnimatorController controller;
    private readonly AnimatorParameters parameters;

    public AnimatorParametersTests()
    {
        content.Write("animation/Gate.controller.json", """
            { "parameters": { "Count": "int", "Speed": "float", "Armed": "bool", "Go": "trigger" },
              "layers": [ { "states": { "Idle": {} } } ] }
            """);
        host = content.Host();
        controller = host.World.Content.LoadAsset<AnimatorController>("animation/Gate");
        parameters = new AnimatorParameters(new AnimatorWarnings(new EventRecorder()));
        // Binding comes before the setters, because they take indices handed out by this
        // controller.
        parameters.Bind(controller);
        parameters.SetInt(Index("Count"), 2);
        parameters.SetFloat(Index("Speed"), 0.5f);
        parameters.SetFlag(Index("Armed"), true);
        parameters.SetFlag(Index("Go"), true);
    }

    public void Dispose()
    {
        // The host goes first, as it was created over the content folder.
        host.Dispose();
        content.Dispose();
    }

    [Theory]
    [InlineData("Count", "Greater", 1.5f, true)] // greater and less compare an int as a number
    [InlineData("Count", "Less", 2f, false)]
    [InlineData("Count", "Equals", 2f, true)]
    [InlineData("Count", "Equals", 2.9f, true)] // an int threshold written with a fraction is truncated
    [InlineData("Count", "NotEqual", 2f, false)]
    [InlineData("Speed", "Greater", 0.5f, false)] // strictly greater
    [InlineData("Speed", "Less", 0.6f, true)]
    [InlineData("Armed", "If", 0f, true)]
    [InlineData("Armed", "IfNot", 0f, false)]
    [InlineData("Go", "If", 0f, true)]
    public void A_condition_tests_the_value_of_its_parameter(string parameter, string mode, float threshold, bool holds) =>
        Assert.Equal(holds, parameters.Holds(new ConditionDef(Index(parameter), Enum.Parse<ConditionMode>(mode), threshold)));

    [Fact]
    public void A_taken_transition_clears_the_triggers_it_tested_and_leaves_bools_set()
    {
        // Both conditions hold before the call, so the kind of the parameter, not its value,
        // decides what is cleared.
        parameters.ConsumeTriggers([new ConditionDef(Index("Go"), ConditionMode.If, 0f), new ConditionDef(Index("Armed"), ConditionMode.If, 0f)]);

        Assert.False(parameters.Flag(Index("Go")));
        Assert.True(parameters.Flag(Index("Armed")));
    }

    private int Index(string name) => controller.ParameterIndex(name);
}
