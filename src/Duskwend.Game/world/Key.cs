using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Physics;

namespace Duskwend.Game.Interactables;

/// <summary>
/// A key lying in the world. There is no inventory: walking into it raises <see cref="OnKeyPickup"/>,
/// which is what opens the doors listening to it, and the key is gone until the scene loads again.
/// </summary>
public sealed class Key : Component, IContentCheck
{
    /// <summary>Raised when the hero walks into the key, before it vanishes; the key is the sender.</summary>
    public readonly GameEvent OnKeyPickup = new();

    public void CheckContent(ContentCheck check)
    {
        foreach (var component in Object.Components)
        {
            if (component is Collider { isTrigger: true })
            {
                return;
            }
        }

        check.Error("components", "a key is picked up by walking into it: it needs a trigger collider on its own object");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(InteractionTrigger.PlayerTag))
        {
            return;
        }

        OnKeyPickup.Raise(this);
        Object.SetActive(false);
    }
}
