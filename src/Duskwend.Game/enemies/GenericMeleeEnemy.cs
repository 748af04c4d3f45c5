using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;
using Duskwend.Game.Core;
using Duskwend.Game.Player;

namespace Duskwend_AI;

/// <summary>
/// The close-combat manners of a melee enemy: its model keeps facing its target, and while the hero swings
/// at it within reach it evades by rolling backwards. The kinds derived from it change the reaction.
/// </summary>
[NeedsComponent(typeof(AI_Base))]
[NeedsComponent(typeof(AI_Movement))]
[NeedsComponent(typeof(GenericEnemyAnimation))]
[NeedsComponent(typeof(Health))]
public class GenericMeleeEnemy : Component, INamesEnemyAnimation
{
    public const string RollState = "Roll";

    /// <summary>Per-frame chance of an evasion attempt while the target is in reach.</summary>
    public float evadeChance = 0.2f;

    /// <summary>Whether the model turns away while rolling.</summary>
    public bool lookAwayWhenEvading = true;

    /// <summary>The model, turned to face the target.</summary>
    [Required]
    public Transform? visual;

    public float rollSpeed = 3f;

    /// <summary>The roll covers rollSpeed × rollDistance units per second.</summary>
    public float rollDistance = 2f;

    private AI_Base aiBase = null!;

    protected AI_Movement ai_Movement = null!;

    protected GenericEnemyAnimation animationPlayer = null!;

    /// <summary>The target's swing animations, looked up once there is a target, then kept.</summary>
    protected MeleeAnimPlayer? enemyMeleeAnimPlayer;

    /// <summary>While true the model is not turned to the target.</summary>
    protected bool overrideTheLook;

    protected Health health = null!;

    public readonly int rollAnimationName = Animator.StringToHash(RollState);

    protected AudioSource? audioSource;

    // The target whose object was last searched for swing animations: one lookup per new target.
    private Health? searchedTarget;

    public void SetOverrideTheLook(bool newValue) => overrideTheLook = newValue;

    /// <summary>Rolls back, but only while the hero is swinging.</summary>
    public virtual void Evade()
    {
        if (enemyMeleeAnimPlayer is null || !enemyMeleeAnimPlayer.MeleeAnimationIsPlaying())
        {
            return;
        }

        animationPlayer.PlayAnimRegardless(rollAnimationName);
        if (lookAwayWhenEvading)
        {
            LookAway();
        }
    }

    /// <summary>Slides the enemy backwards while "Roll" plays; otherwise faces the target.</summary>
    public virtual void RollAnimFunc()
    {
        if (animationPlayer.AnimationIsPlaying(rollAnimationName))
        {
            aiBase.overrideAgent = true;
            if (lookAwayWhenEvading)
            {
                LookAway();
            }

            ai_Movement.AgentMove(-Transform.Forward * rollSpeed * rollDistance * Time.DeltaTime);
            return;
        }

        aiBase.overrideAgent = false;
        if (!overrideTheLook && visual is not null && aiBase.enemy is not null)
        {
            var target = aiBase.enemy.Transform.Position;
            var flat = new Vector3(target.X - visual.Position.X, 0f, target.Z - visual.Position.Z);
            if (flat.LengthSquared() > 1e-8f)
            {
                visual.Rotation = Mathx.LookRotation(flat);
            }
        }
    }

    public virtual void AddAnimationNames(EnemyAnimationNames names)
    {
        if (evadeChance > 0f)
        {
            names.State(RollState);
        }
    }

    protected override void OnCreate()
    {
        aiBase = GetComponent<AI_Base>()!;
        ai_Movement = GetComponent<AI_Movement>()!;
        animationPlayer = GetComponent<GenericEnemyAnimation>()!;
        health = GetComponent<Health>()!;
        audioSource = GetComponent<AudioSource>();
    }

    protected override void OnUpdate()
    {
        var target = aiBase.enemy;
        if (target is null)
        {
            return;
        }

        if (enemyMeleeAnimPlayer is null && target != searchedTarget)
        {
            searchedTarget = target;
            enemyMeleeAnimPlayer = target.GetComponent<MeleeAnimPlayer>();
        }

        if (!target.IsDead() && !health.IsDead() && aiBase.enemyInRange && Random.Value <= evadeChance)
        {
            Evade();
        }

        if (animationPlayer.AttackAnimationIsPlaying() || animationPlayer.AnimationIsPlaying(animationPlayer.comboHash))
        {
            if (!ai_Movement.IsStopped())
            {
                ai_Movement.Stop();
            }

            aiBase.overrideAgent = true;
        }
        else
        {
            aiBase.overrideAgent = false;
        }

        if (!health.IsDead())
        {
            RollAnimFunc();
        }
    }

    /// <summary>Turns the model to the horizontal direction opposite the enemy's forward.</summary>
    protected void LookAway()
    {
        if (visual is null)
        {
            return;
        }

        var forward = Transform.Forward;
        var away = new Vector3(-forward.X, 0f, -forward.Z);
        if (away.LengthSquared() > 1e-8f)
        {
            visual.Rotation = Mathx.LookRotation(away);
        }
    }
}
