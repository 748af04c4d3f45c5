using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Rendering;

/// <summary>The built-in meshes every look in the game is made of.</summary>
public enum PrimitiveMesh
{
    /// <summary>A unit cube centred on the origin.</summary>
    Box,

    /// <summary>A sphere of diameter 1.</summary>
    Sphere,

    /// <summary>A capsule 1 wide and 2 tall along Y.</summary>
    Capsule,

    /// <summary>A cylinder 1 wide and 1 tall along Y.</summary>
    Cylinder,

    /// <summary>A cone 1 wide at the base and 1 tall along Y.</summary>
    Cone,

    /// <summary>A flat 1 x 1 square in the XZ plane, facing up.</summary>
    Plane,

    /// <summary>A ramp: a unit cube cut diagonally, rising from -Z (low) to +Z (high).</summary>
    Wedge,
}

/// <summary>
/// Draws one primitive mesh with the object's transform. Characters are trees of these on bone objects,
/// so animating the bones animates the look; the desktop only reads these fields.
/// </summary>
public sealed class MeshRenderer : Component
{
    /// <summary>Design setting: which mesh to draw.</summary>
    public PrimitiveMesh mesh = PrimitiveMesh.Box;

    /// <summary>Design setting: the mesh's size in the object's local space, on top of the transform's scale.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Design setting: the mesh's offset from the object's origin, in local space.</summary>
    public Vector3 offset = Vector3.Zero;

    /// <summary>Design setting: the mesh's rotation against the object, in Euler degrees.</summary>
    public Vector3 rotation = Vector3.Zero;

    /// <summary>Design setting: the surface colour; alpha below 1 draws it transparent.</summary>
    public Color color = Color.White;

    /// <summary>Design setting: light the surface gives off by itself (glowing eyes, embers).</summary>
    public Color emission = Color.Clear;

    /// <summary>Design setting: whether the mesh casts shadows.</summary>
    public bool castShadows = true;

    /// <summary>Design setting: false hides the mesh without disabling anything else.</summary>
    public bool visible = true;

    /// <summary>
    /// Design setting: the material the renderer was given. When set at creation it supplies
    /// <see cref="color"/> and <see cref="emission"/>; afterwards use <see cref="SetMaterial"/>.
    /// </summary>
    public Material? material;

    /// <summary>True when the colour is not fully opaque.</summary>
    public bool IsTransparent => color.A < 0.999f;

    /// <summary>
    /// The current look as a material: the one last set, or (once, on first ask) one made from the
    /// authored colour and emission, so code can keep it and put it back later.
    /// </summary>
    public Material Material
    {
        get
        {
            material ??= new Material(color, emission, Object is null ? "" : Object.Name);
            return material;
        }
    }

    /// <summary>Swaps the whole look: colour (with its transparency) and emission come from the material.</summary>
    public void SetMaterial(Material newMaterial)
    {
        ArgumentNullException.ThrowIfNull(newMaterial);
        material = newMaterial;
        color = newMaterial.color;
        emission = newMaterial.emission;
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (material is not null)
        {
            color = material.color;
            emission = material.emission;
        }
    }

    /// <summary>The matrix from mesh space to world space (row vectors).</summary>
    public Matrix4x4 MeshToWorld =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(Mathx.Euler(rotation)) * Matrix4x4.CreateTranslation(offset) * Transform.LocalToWorld;
}

/// <summary>The kinds of light.</summary>
public enum LightKind
{
    /// <summary>Parallel rays along the object's forward, like the sun or the moon.</summary>
    Directional,

    /// <summary>Light from a point that fades with distance.</summary>
    Point,
}

/// <summary>A light. The first active directional light lights the scene and casts the shadow map.</summary>
public sealed class Light : Component
{
    /// <summary>Design setting: the kind of light.</summary>
    public LightKind kind = LightKind.Directional;

    /// <summary>Design setting: the light's colour.</summary>
    public Color color = new(1f, 0.95f, 0.85f);

    /// <summary>Design setting: the light's strength.</summary>
    public float intensity = 1f;

    /// <summary>Design setting: reach of a point light in metres.</summary>
    public float range = 10f;

    /// <summary>Design setting: whether a directional light casts shadows.</summary>
    public bool shadows = true;
}

/// <summary>
/// A scene's environment: ambient light, fog and sky. The first active one in the loaded scenes is used.
/// </summary>
public sealed class RenderEnvironment : Component
{
    /// <summary>Design setting: light that reaches every surface from all sides.</summary>
    public Color ambient = new(0.25f, 0.25f, 0.3f);

    /// <summary>Design setting: the sky's colour at the horizon (also the clear colour).</summary>
    public Color skyHorizon = new(0.55f, 0.5f, 0.5f);

    /// <summary>Design setting: the sky's colour overhead.</summary>
    public Color skyTop = new(0.15f, 0.18f, 0.28f);

    /// <summary>Design setting: the fog's colour.</summary>
    public Color fogColor = new(0.5f, 0.48f, 0.5f);

    /// <summary>Design setting: distance at which fog starts.</summary>
    public float fogStart = 20f;

    /// <summary>Design setting: distance at which fog hides everything.</summary>
    public float fogEnd = 90f;

    /// <summary>
    /// Design setting: the light that rims characters' silhouettes, so that they stand out from walls of their
    /// own colour; clear (the default) rims them faintly with the ambient light.
    /// </summary>
    public Color characterRim = Color.Clear;
}
