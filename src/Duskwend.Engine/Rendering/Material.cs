using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Rendering;

/// <summary>
/// A surface look that renderers can swap as a whole (an assassin turning see-through, a berserker's rage
/// glow). Set inline in content as {"color": ..., "emission": ...} or by the name of a data file. Materials
/// are shared: change a renderer's look with <see cref="MeshRenderer.SetMaterial"/>, not by editing one.
/// </summary>
public sealed class Material
{
    /// <summary>Design setting: a name for logs and tools.</summary>
    public string name = "";

    /// <summary>Design setting: the surface colour; alpha below 1 draws it transparent.</summary>
    public Color color = Color.White;

    /// <summary>Design setting: light the surface gives off by itself.</summary>
    public Color emission = Color.Clear;

    /// <summary>A white material.</summary>
    public Material()
    {
    }

    /// <summary>A material of a colour and emission.</summary>
    public Material(Color color, Color emission = default, string name = "")
    {
        this.color = color;
        this.emission = emission;
        this.name = name;
    }

    /// <summary>True when the colour is not fully opaque.</summary>
    public bool IsTransparent => color.A < 0.999f;

    /// <inheritdoc />
    public override string ToString() => name.Length > 0 ? name : $"Material({color})";
}
