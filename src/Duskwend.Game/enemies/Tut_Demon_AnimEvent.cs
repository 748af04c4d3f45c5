using Duskwend.Engine.Core;

namespace Duskwend_AI;

/// <summary>Receives the tutorial demon's animation events on its model; only the strike does anything.</summary>
public sealed class Tut_Demon_AnimEvent : Component, INamesEnemyAnimation
{
    /// <summary>The demon this model belongs to; the nearest among the parents when empty.</summary>
    public TutorialDemon? demon;

    public void Hit() => demon?.DemonAttackEvent();

    // The run clip raises its footsteps for every model; the demon walks silently.
    public void FootR()
    {
    }

    public void FootL()
    {
    }

    public void AddAnimationNames(EnemyAnimationNames names)
    {
        names.Event(nameof(Hit));
        names.Event(nameof(FootR));
        names.Event(nameof(FootL));
    }

    protected override void OnCreate() => demon ??= GetComponentInParent<TutorialDemon>();
}
