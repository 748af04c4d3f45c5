namespace Duskwend_AI;

/// <summary>
/// The medic's animation driver: it plays its own "Attack" and "Heal" states, so the brain's attack
/// requests animate nothing here.
/// </summary>
public sealed class MedicEnemyAnims : GenericEnemyAnimation
{
    public override void RangedEnemyAnims()
    {
    }
}
