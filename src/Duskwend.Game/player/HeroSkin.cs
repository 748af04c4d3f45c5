using System.Numerics;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Rendering;

namespace Duskwend.Game.Player;

/// <summary>
/// One look of the hero's model, as data (a record under data/characters/skins): which parts change
/// colour, size or shape, which are hidden, and which pieces are added (a hood, a cloak). The base model
/// stays the same skeleton, so every animation and every effect on it keeps working in every skin.
/// </summary>
public sealed class HeroSkin
{
    /// <summary>The skin's name, for the log.</summary>
    public string name = "";

    /// <summary>
    /// The palette swap: every part authored in a swap's <see cref="PaletteSwap.from"/> colour (the hero's
    /// steel, cloth, leather) wears its <see cref="PaletteSwap.to"/> colour, so a skin recolours a whole
    /// material in one line.
    /// </summary>
    public List<PaletteSwap> palette = [];

    /// <summary>The parts of the base model this skin changes, after the palette.</summary>
    public List<HeroSkinPart> parts = [];

    /// <summary>The pieces this skin adds to the base model.</summary>
    public List<HeroSkinPiece> pieces = [];
}

/// <summary>One colour of the base model and the colour a skin gives it instead.</summary>
public sealed class PaletteSwap
{
    public Color from;

    public Color to;
}

/// <summary>The hero's looks by skin index (a record under data/characters): 0 the base hero, then the five skins.</summary>
public sealed class HeroSkins
{
    public List<HeroSkin> looks = [];
}

/// <summary>A change to one part of the base model, named by its object's name.</summary>
public sealed class HeroSkinPart
{
    /// <summary>The part's object name in the model ("Plume", "Shield").</summary>
    public string part = "";

    /// <summary>A new surface colour, or null to keep it.</summary>
    public Color? color;

    /// <summary>A new mesh size, or null to keep it.</summary>
    public Vector3? size;

    /// <summary>A new mesh, or null to keep it.</summary>
    public PrimitiveMesh? mesh;

    /// <summary>A new mesh rotation against the part in Euler degrees, or null to keep it.</summary>
    public Vector3? rotation;

    /// <summary>True hides the part.</summary>
    public bool hidden;
}

/// <summary>A piece the skin adds, under a part of the base model, moving with it.</summary>
public sealed class HeroSkinPiece
{
    /// <summary>The part it hangs on, by object name.</summary>
    public string parent = "";

    /// <summary>The piece's own object name.</summary>
    public string name = "Piece";

    public PrimitiveMesh mesh = PrimitiveMesh.Box;

    public Vector3 position = Vector3.Zero;

    /// <summary>The mesh's rotation against its parent, in Euler degrees.</summary>
    public Vector3 rotation = Vector3.Zero;

    public Vector3 size = Vector3.One;

    public Color color = Color.White;
}
