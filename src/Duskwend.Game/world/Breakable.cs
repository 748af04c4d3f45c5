using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;

namespace Duskwend.Game.Interactables;

/// <summary>
/// A thing the hero smashes (a supply cart): when its health runs out the whole look gives way to the wreck
/// and it stops standing in the way. It stays broken; a rest mends nothing that was never alive.
/// </summary>
[NeedsComponent(typeof(Health))]
public sealed class Breakable : Component
{
    /// <summary>The look while whole.</summary>
    public SceneObject? whole;

    /// <summary>The look once broken; hidden until then.</summary>
    public SceneObject? wreck;

    private Health? health;

    /// <summary>The thing has been broken.</summary>
    public bool Broken { get; private set; }

    protected override void OnCreate() => health = GetComponent<Health>();

    protected override void OnStart()
    {
        wreck?.SetActive(false);
        health?.OnDead.Subscribe(Health_OnDead);
    }

    private void Health_OnDead(object sender)
    {
        Broken = true;
        whole?.SetActive(false);
        wreck?.SetActive(true);
        if (GetComponent<Collider>() is { } body)
        {
            body.Enabled = false;
        }
    }
}
