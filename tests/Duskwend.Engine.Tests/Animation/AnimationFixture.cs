/*
 * Gives animation tests a ready character in a headless world and a way to see what its animator
 * did. AnimationFixture writes the controller JSON to a content folder, loads it and builds the
 * bones with an Animator and an EventRecorder on the root object. Tests then drive Animator and
 * Host, and read the result through Current, Angle and the recorder's calls.
 */
using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Tests.Content;

namespace Duskwend.Engine.Tests.Animation;

/// <summary>A receiver declared on a base class still hears its events.</summary>
public abstract class EventRecorderBase : Component
{
    /// <summary>
    /// Kept in the order of arrival, so a test can check the sequence as well as the number of
    /// events.
    /// </summary>
    public readonly List<string> calls = [];

    public void Hit() => calls.Add("Hit");
}

/// <summary>Records the animation events it receives, by the methods' own names.</summary>
public sealed class EventRecorder : EventRecorderBase
{

    public void FootR() => calls.Add("FootR");

    public void FootL() => calls.Add("FootL");

    /// <summary>
    /// An event's argument becomes part of the entry: the string hey in the Attack clip is recorded
    /// as Say:hey.
    /// </summary>
    public void Say(string word) => calls.Add("Say:" + word);

    public void Count(int n) => calls.Add("Count:" + n);

    /// <summary>
    /// The invariant culture keeps 0.25 as Lean:0.25 on machines that write a decimal comma.
    /// </summary>
    public void Lean(float amount) => calls.Add("Lean:" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Compares the whole entry, argument included: Count:3 matches, Count alone does not.
    /// </summary>
    public int CountOf(string call) => calls.FindAll(c => c == call).Count;

    // Private on purpose: clips reach non-public receivers too.
    private void Breath() => calls.Add("Breath");
}

/// <summary>
/// A small character (Hero > Hips > Spine > ArmR, ArmL) playing a controller with idle, run, attack,
/// death, a 2D locomotion blend and an upper-body block layer.
/// </summary>
internal sealed class AnimationFixture : IDisposable
{
    /// <summary>
    /// Poses are chosen to be easy to tell apart: Spine yaw is 0 in Idle, 90 in Run and -90 in
    /// Left, so a blend shows up as a value between them. Death has no clip. Speed starts at 1, so
    /// Attack plays at its normal rate until a test changes it. The Block layer starts at weight 0
    /// and its mask holds only ArmL, although its clip also turns ArmR, which makes the effect of
    /// the mask visible.
    /// </summary>
    public const string Controller = """
    {
      "skeleton": "test",
      "parameters": {
        "Run": "bool", "Dead": "bool", "Attack": "trigger", "Forward": "float", "Strafe": "float",
        "Speed": { "type": "float", "default": 1 }
      },
      "clips": {
        "Idle":   { "skeleton": "test", "loop": true, "length": 1,
                    "bones": { "Spine": { "rot": [0, 0, 0] }, "Hips": { "rot": [[0, 0, 0, 0], [0.5, 0, 20, 0]] } },
                    "events": { "Breath": 0 } },
        "Run":    { "loop": true, "length": 0.5,
                    "bones": { "Spine": { "rot": [0, 90, 0] }, "Hips": { "pos": [[0, 0, 1, 0], [0.25, 0, 1.2, 0]] } },
                    "events": { "FootR": 0.1, "FootL": 0.35 } },
        "Left":   { "loop": true, "length": 0.5, "bones": { "Spine": { "rot": [0, -90, 0] } } },
        "Attack": { "length": 1, "bones": { "ArmR": { "rot": [[0, 0, 0, 0], [1, 90, 0, 0]] } },
                    "events": [ { "time": 0.4, "name": "Hit" }, { "time": 0.5, "name": "Say", "string": "hey" }, { "time": 0.6, "name": "Count", "int": 3 }, { "time": 0.65, "name": "Lean", "float": 0.25 } ] },
        "Block":  { "bones": { "ArmL": { "rot": [0, 0, 40] }, "ArmR": { "rot": [0, 0, 40] } } }
      },
      "layers": [
        { "name": "Base", "default": "Idle",
          "states": {
            "Idle": { "clip": "Idle" },
            "Run": { "clip": "Run" },
            "Attack": { "clip": "Attack", "speedParameter": "Speed" },
            "Death": {},
            "Locomotion": { "blend": { "x": "Strafe", "y": "Forward", "motions": [
              { "clip": "Idle", "at": [0, 0] }, { "clip": "Run", "at": [0, 1] }, { "clip": "Left", "at": [-1, 0] } ] } }
          },
          "transitions": [
            { "from": "Idle", "to": "Run", "when": "Run", "duration": 0.2 },
            { "from": "Run", "to": "Idle", "when": "!Run", "duration": 0.2 },
            { "from": "Idle", "to": "Attack", "when": "Attack", "duration": 0 },
            { "from": "Attack", "to": "Idle", "exitTime": 1, "duration": 0.25 },
            { "from": "any", "to": "Death", "when": "Dead", "duration": 0 }
          ] },
        { "name": "Block", "weight": 0, "mask": ["ArmL"], "default": "Block", "states": { "Block": { "clip": "Block" } } }
      ]
    }
    """;

    private readonly ContentFolder content = new();

    /// <summary>
    /// The file has to be written before LoadAsset reads it. A controller passed in is stored under
    /// the same name, and its clips should key the bone names built below.
    /// </summary>
    public AnimationFixture(float frameTime = 1f / 60f, string controller = Controller)
    {
        content.Write("animation/Test.controller.json", controller);
        Host = new HeadlessHost(new HeadlessOptions { ContentRoot = content.Root, FrameTime = frameTime });
        var asset = Host.World.Content.LoadAsset<AnimatorController>("animation/Test");
        Hero = ObjectBuilder.Create(Host.World, "Hero")
            .With<EventRecorder>(out var recorder)
            .With<Animator>(out var animator, a => a.controller = asset)
            .Child("Hips", hips => hips.Child("Spine", spine => spine.Child("ArmR", _ => { }).Child("ArmL", _ => { })))
            .Build();
        Animator = animator;
        Recorder = recorder;
    }

    public HeadlessHost Host { get; }

    public SceneObject Hero { get; }

    public Animator Animator { get; }

    public EventRecorder Recorder { get; }

    public Transform Bone(string name) => Hero.Transform.FindDeep(name)!;

    /// <summary>The bone's local yaw (or another Euler axis) in degrees, in -180..180.</summary>
    public float Angle(string bone, int axis = 1)
    {
        var e = Mathx.ToEuler(Bone(bone).LocalRotation);
        var v = axis == 0 ? e.X : axis == 1 ? e.Y : e.Z;
        // Brings the upper half of the circle below zero: 270 becomes -90, the yaw written in the
        // Left clip, while 180 itself stays.
        return v > 180f ? v - 360f : v;
    }

    /// <summary>
    /// Layer 0 is Base and layer 1 is Block in the default controller.
    /// </summary>
    public string Current(int layer = 0) => Animator.GetCurrentStateInfo(layer).Name;

    /// <summary>
    /// The host goes first because the folder is its content root.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        content.Dispose();
    }
}
