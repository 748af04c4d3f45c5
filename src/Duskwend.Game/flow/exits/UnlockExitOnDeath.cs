using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;

namespace Duskwend.Game.Flow;

/// <summary>
/// Opens a locked level exit when its guardian dies: the way on lies behind the fight. A rest does not lock
/// it again, since a guardian that died stays dead.
/// </summary>
[NeedsComponent(typeof(Health))]
public sealed class UnlockExitOnDeath : Component
{
    /// <summary>The exit to open.</summary>
    [Required]
    public LevelTransitionTrigger? exit;

    private Health health = null!;

    protected override void OnCreate() => health = GetComponent<Health>()!;

    protected override void OnStart() => health.OnDead.Subscribe(Health_OnDead);

    private void Health_OnDead(object sender) => exit?.SetLocked(false);
}
