/*
 * Supplies the components that the content tests name in their scene and template files. Sampler
 * gathers settings of many kinds, while the others each carry a requirement, stated by an
 * attribute or tested in CheckContent, so that a test can break one rule at a time.
 */
using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Tests.Content;

public enum Stance
{
    Idle,
    Guard,
}

/// <summary>
/// A plain data record: a scene may give it inline or by the name of a data file.
/// </summary>
public sealed class Reward
{
    public string title = "";
    public int amount;
}

/// <summary>Every kind of design setting the content format supports.</summary>
public sealed class Sampler : Component
{
    public float healthPoints = 100f;
    public int count = 3;
    public bool flag;
    public string label = "default";
    public Stance stance;
    public Vector3 offset;
    /// <summary>
    /// A default Quaternion is all zeros, which is not a valid rotation, so the field starts at
    /// identity.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public LayerMask mask;
    public float[] weights = [];
    public List<string> names = [];
    public Reward? reward;
    public Transform? target;
    public SceneObject? other;
    public Sampler? peer;
    public ObjectTemplate? spawn;

    /// <summary>
    /// Opts a private field into the settings; without the attribute, content may not set it.
    /// </summary>
    [Setting]
    private float hidden = 1f;

    // Run-time state, which content may not set: a property and a plain private field.
    public float seenAtCreate { get; private set; }

    private float runtimeOnly;

    public float Hidden => hidden;

    protected override void OnCreate()
    {
        // Copied on creation, so seenAtCreate shows whether healthPoints was already loaded then:
        // 55 from a scene, 100 if it came too late.
        runtimeOnly = healthPoints;
        seenAtCreate = runtimeOnly;
    }
}

public sealed class NeedsTarget : Component
{
    [Required]
    public Transform? target;
}

[NeedsComponent(typeof(Sampler))]
public sealed class NeedsSampler : Component
{
}

[NeedsInScene(typeof(SelfChecking), "listens to the hub")]
public sealed class NeedsHubInScene : Component
{
}

public sealed class SelfChecking : Component, IContentCheck
{
    public float min;
    public float max = 1f;

    public void CheckContent(ContentCheck check)
    {
        // With max left at 1, a min of 2 fails; equal values pass.
        if (min > max)
        {
            check.Error(nameof(min), "min is above max");
        }
    }
}

public sealed class LeadsToScene : Component, IContentCheck
{
    public string destination = "";

    public void CheckContent(ContentCheck check) => check.RequireSceneName(nameof(destination), destination);
}

/// <summary>Asks through its own check for the hub and for an object named "Hub", as a door asks for its bar and camera.</summary>
public sealed class ChecksForHub : Component, IContentCheck
{
    public void CheckContent(ContentCheck check)
    {
        check.RequireInScene<SelfChecking>("hub", "the scene needs a SelfChecking");
        if (check.IsSceneCheck && check.FindInScene("Hub") is null)
        {
            check.Error("hubName", "no object named Hub");
        }
    }
}
