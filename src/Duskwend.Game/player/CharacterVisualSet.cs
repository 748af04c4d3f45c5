using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Rendering;
using Duskwend.Game.Flow;

namespace Duskwend.Game.Player;

/// <summary>
/// Dresses the hero's model in the skin chosen on the character page, read from the save record's
/// <see cref="JsonData.selectedCharacter"/> when a scene starts. A skin is data (<see cref="HeroSkin"/>):
/// parts recoloured, resized, reshaped or hidden and pieces added on the same skeleton, so the model never
/// changes bones and every animation, effect and weapon path keeps working. Index 0 is the base look.
/// </summary>
public sealed class CharacterVisualSet : Component
{
    /// <summary>The save; the scene's save when not set, else one of its own on this object.</summary>
    public LocalSave? localSave;

    /// <summary>The model dressed; the object named "Character_Hero_Knight_Male" under this one when not set.</summary>
    public SceneObject? model;

    /// <summary>The looks by skin index: 0 the base hero, then the five skins in the save record's order.</summary>
    public HeroSkins? skins;

    /// <summary>The skin worn (set from the save record unless <see cref="test"/>).</summary>
    public int index;

    /// <summary>When true the save record is not consulted and <see cref="index"/> is worn as authored.</summary>
    public bool test;

    private readonly List<Original> originals = [];
    private readonly List<SceneObject> added = [];
    private readonly List<MeshRenderer> found = [];

    /// <summary>The skin worn now, after <see cref="SetNewVisual"/>.</summary>
    public int Worn { get; private set; } = -1;

    /// <summary>Sets the skin index and dresses the model in it.</summary>
    public void SetIndex(int newIndex)
    {
        index = newIndex;
        SetNewVisual();
    }

    /// <summary>
    /// Puts the base look back, then applies <see cref="skins"/>[<see cref="index"/>]. An index outside the
    /// list, or a part the model lacks, is a log line and the base look, never a half-dressed hero.
    /// </summary>
    public void SetNewVisual()
    {
        if (model is null)
        {
            Log.Error($"CharacterVisualSet on '{Object.Path}': no model to dress.");
            return;
        }

        Restore();
        Worn = 0;
        if (index == 0)
        {
            return;
        }

        var looks = skins?.looks.Count ?? 0;
        if (index < 0 || index >= looks)
        {
            Log.Warning($"CharacterVisualSet on '{Object.Path}': no skin {index} (there are {looks}); the base look is worn.");
            return;
        }

        if (!Apply(skins!.looks[index]))
        {
            Restore();
            return;
        }

        Worn = index;
    }

    protected override void OnCreate()
    {
        model ??= Object.Transform.FindDeep("Character_Hero_Knight_Male")?.Object;
        localSave ??= World.FindObjectOfType<LocalSave>();
        if (localSave is null && !test)
        {
            // A level without a save of its own still dresses the hero as the player chose.
            localSave = Object.AddComponent<LocalSave>();
        }
    }

    protected override void OnStart()
    {
        if (!test && localSave is not null)
        {
            index = localSave.data.selectedCharacter;
        }

        SetNewVisual();
    }

    private bool Apply(HeroSkin skin)
    {
        if (skin.palette.Count > 0)
        {
            ApplyPalette(skin);
        }

        foreach (var change in skin.parts)
        {
            if (Part(change.part) is not { } renderer)
            {
                return false;
            }

            Remember(renderer);
            if (change.color is { } color)
            {
                renderer.SetMaterial(new Material(color, renderer.emission, renderer.Object.Name));
            }

            renderer.size = change.size ?? renderer.size;
            renderer.mesh = change.mesh ?? renderer.mesh;
            renderer.rotation = change.rotation ?? renderer.rotation;
            renderer.visible &= !change.hidden;
        }

        foreach (var piece in skin.pieces)
        {
            var parent = model!.Transform.FindDeep(piece.parent) ?? (piece.parent.Length == 0 ? model.Transform : null);
            if (parent is null)
            {
                Log.Error($"CharacterVisualSet on '{Object.Path}': skin {index} hangs '{piece.name}' on a part '{piece.parent}' the model does not have.");
                return false;
            }

            var obj = World.CreateObject(piece.name, parent);
            obj.Transform.LocalPosition = piece.position;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.mesh = piece.mesh;
            renderer.size = piece.size;
            renderer.rotation = piece.rotation;
            renderer.SetMaterial(new Material(piece.color, Color.Clear, piece.name));
            added.Add(obj);
        }

        return true;
    }

    private void ApplyPalette(HeroSkin skin)
    {
        model!.GetComponentsInChildren(found, includeInactive: true);
        foreach (var renderer in found)
        {
            var authored = Authored(renderer);
            foreach (var swap in skin.palette)
            {
                if (Near(swap.from, authored))
                {
                    Remember(renderer);
                    renderer.SetMaterial(new Material(swap.to, renderer.emission, renderer.Object.Name));
                    break;
                }
            }
        }

        found.Clear();
    }

    // The colour the part was authored with, even when an earlier skin has recoloured it.
    private Color Authored(MeshRenderer renderer)
    {
        foreach (var original in originals)
        {
            if (ReferenceEquals(original.Renderer, renderer))
            {
                return original.Look.color;
            }
        }

        return renderer.color;
    }

    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.002f && MathF.Abs(a.G - b.G) < 0.002f && MathF.Abs(a.B - b.B) < 0.002f;

    private MeshRenderer? Part(string name)
    {
        var renderer = model!.Transform.FindDeep(name)?.Object.GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            Log.Error($"CharacterVisualSet on '{Object.Path}': skin {index} changes a part '{name}' the model does not have.");
        }

        return renderer;
    }

    private void Remember(MeshRenderer renderer)
    {
        foreach (var original in originals)
        {
            if (ReferenceEquals(original.Renderer, renderer))
            {
                return;
            }
        }

        originals.Add(new Original(renderer, renderer.Material, renderer.size, renderer.mesh, renderer.rotation, renderer.visible));
    }

    private void Restore()
    {
        foreach (var original in originals)
        {
            original.Renderer.SetMaterial(original.Look);
            original.Renderer.size = original.Size;
            original.Renderer.mesh = original.Mesh;
            original.Renderer.rotation = original.Rotation;
            original.Renderer.visible = original.Visible;
        }

        foreach (var obj in added)
        {
            World.DestroyImmediate(obj);
        }

        added.Clear();
    }

    private readonly record struct Original(MeshRenderer Renderer, Material Look, System.Numerics.Vector3 Size, PrimitiveMesh Mesh, System.Numerics.Vector3 Rotation, bool Visible);
}
