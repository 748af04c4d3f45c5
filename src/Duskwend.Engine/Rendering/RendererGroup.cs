using Duskwend.Engine.Core;

namespace Duskwend.Engine.Rendering;

/// <summary>
/// All mesh renderers of a model (a character is many primitive parts on its bones) handled as one body:
/// swap every part's material at once and put each part's own look back later, or hide the whole model.
/// The parts are collected once, at creation.
/// </summary>
public sealed class RendererGroup : Component
{
    private readonly List<MeshRenderer> renderers = [];
    private Material[] ownLooks = [];

    /// <summary>The parts.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>The material every part wears, or null while each wears its own authored look.</summary>
    public Material? Material { get; private set; }

    /// <summary>Shows or hides every part.</summary>
    public bool Visible
    {
        get => renderers.Count == 0 || renderers[0].visible;
        set
        {
            foreach (var r in renderers)
            {
                r.visible = value;
            }
        }
    }

    /// <summary>Gives every part the material; null puts each part's own look back.</summary>
    public void SetMaterial(Material? newMaterial)
    {
        Material = newMaterial;
        for (var i = 0; i < renderers.Count; i++)
        {
            renderers[i].SetMaterial(newMaterial ?? ownLooks[i]);
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Object.GetComponentsInChildren(renderers, includeInactive: true);
        ownLooks = new Material[renderers.Count];
        for (var i = 0; i < renderers.Count; i++)
        {
            ownLooks[i] = new Material(renderers[i].material?.color ?? renderers[i].color, renderers[i].material?.emission ?? renderers[i].emission);
        }
    }
}
