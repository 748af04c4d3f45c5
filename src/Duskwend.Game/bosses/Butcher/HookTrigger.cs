using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;

namespace Duskwend_AI;

/// <summary>The butcher's hook volume: the hero running into it is caught.</summary>
public sealed class HookTrigger : Component
{
    /// <summary>The butcher found in the parents when empty.</summary>
    public Butcher? butcher;

    protected override void OnCreate() => butcher ??= GetComponentInParent<Butcher>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("Player"))
        {
            butcher?.ButcherHook();
        }
    }
}
