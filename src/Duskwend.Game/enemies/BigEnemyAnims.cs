namespace Duskwend_AI;

/// <summary>A big enemy shrugs blows off: no hurt state when it is hit.</summary>
public sealed class BigEnemyAnims : GenericEnemyAnimation
{
    protected override bool PlaysHurt => false;

    public override void PlayHealthDamagedAnims()
    {
    }
}
