using Duskwend.Engine.Core;

namespace Duskwend.Engine.Navigation;

/// <summary>
/// A scene's navigation bake settings: the agent the mesh is made for and the grid it is made on. The
/// first active one in the loaded scenes is used; without one, the defaults below apply.
/// </summary>
public sealed class NavMeshSettings : Component
{
    /// <summary>Design setting: the agents' radius; the walkable area keeps this far from walls and ledges.</summary>
    public float agentRadius = 0.5f;

    /// <summary>Design setting: the agents' height; lower gaps are not walkable.</summary>
    public float agentHeight = 2f;

    /// <summary>Design setting: the steepest walkable slope in degrees.</summary>
    public float maxSlope = 45f;

    /// <summary>Design setting: the highest step between neighbouring cells that agents climb.</summary>
    public float stepHeight = 0.4f;

    /// <summary>Design setting: the size of a grid cell in metres (0.25 to 0.5 suits box-built levels).</summary>
    public float cellSize = 0.25f;

    internal BakeSettings ToBake() => new(agentRadius, agentHeight, maxSlope, stepHeight, cellSize);
}

/// <summary>The numbers a bake runs with.</summary>
public readonly record struct BakeSettings(float AgentRadius, float AgentHeight, float MaxSlope, float StepHeight, float CellSize)
{
    /// <summary>The defaults of <see cref="NavMeshSettings"/>.</summary>
    public static BakeSettings Default => new(0.5f, 2f, 45f, 0.4f, 0.25f);
}

/// <summary>
/// Changes how the colliders of this object and its children enter the navigation bake: leaves them out,
/// or gives their walkable tops an area type.
/// </summary>
public sealed class NavMeshModifier : Component
{
    /// <summary>Design setting: leave these colliders out of the bake (a door that opens, a moving platform).</summary>
    public bool ignoreFromBuild;

    /// <summary>Design setting: give the walkable tops <see cref="area"/> instead of the default area 0.</summary>
    public bool overrideArea;

    /// <summary>Design setting: the area type (0 Walkable, 1 Not Walkable, 2 Jump, 3-31 the game's own).</summary>
    public int area;
}
