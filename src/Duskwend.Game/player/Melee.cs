using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;

namespace Duskwend.Game.Player;

/// <summary>
/// The blow itself, dealt on the hit frame of a swing: the assigned target if it is within reach, or,
/// without one, whatever hostile stands in front of the fighter. The hero and every melee enemy use it.
/// </summary>
[NeedsComponent(typeof(Attack))]
public sealed class Melee : Engine.Core.Component, IContentCheck
{
    /// <summary>Hit sounds handed to the victim; one at random, none when the list is empty.</summary>
    public List<AudioClip> damageClips = [];

    /// <summary>The facing the hit cone is measured from; found on creation when empty.</summary>
    public Engine.Core.Transform? visual;

    /// <summary>Editor aid only.</summary>
    public bool drawDebugRay;

    /// <summary>True on the hero: his visual model is the object of his animation events, not his first child.</summary>
    public bool player;

    /// <summary>The hit cone in degrees; both bounds are strict.</summary>
    public float minAngle = -50f;

    public float maxAngle = 50f;

    /// <summary>Stamina cost of one swing, read by the hero's attack animation.</summary>
    public float staminaSpending = 20f;

    private Attack attack = null!;

    private Collider[] results = new Collider[3];

    // The fighters already struck by the blow of this frame: one swing hurts each of them once, however
    // many of their colliders lie on the attack layers and however many receivers hear the hit event.
    private readonly List<Health> struck = new(3);

    private long struckFrame = -1;

    /// <summary>Raised after a blow at the assigned target that was within reach.</summary>
    public readonly Engine.Events.GameEvent<Health> OnDamageTheEnemy = new();

    private PhysicsWorld physics = null!;

    public void CheckContent(ContentCheck check)
    {
        if (player && visual is null)
        {
            check.RequireInScene<Player_AnimEvents>(nameof(visual), "the hero's Melee measures its hit cone from the visual model: the scene needs a Player_AnimEvents");
        }
    }

    /// <summary>The hit frame.</summary>
    public void MeleeAnimEvent()
    {
        var target = attack.attackTarget;
        if (target is null || target.IsDestroyed)
        {
            ObtainTarget();
            return;
        }

        if (Attack.CloseEnough(Transform, target.Transform, attack.attackDistance))
        {
            Damage(target);

            // Raised for every blow in reach, even one the cone refused: the knock-down roll listens.
            OnDamageTheEnemy.Raise(this, target);
        }
    }

    /// <summary>Hits every hostile collider around the visual model; returns how many were found.</summary>
    public int ObtainTarget()
    {
        var n = physics.OverlapSphere(VisualTransform.Position, attack.attackDistance, results, attack.attackLayer);
        for (var i = 0; i < n; i++)
        {
            if (results[i].GetComponent<Health>() is { } health)
            {
                Damage(health);
            }
        }

        return n;
    }

    /// <summary>True when the target lies strictly inside the hit cone of the visual model's facing.</summary>
    public bool IsWithinAngle(Engine.Core.Transform target)
    {
        var from = VisualTransform;
        var angle = Mathx.Angle(from.Forward, target.Position - from.Position);
        return angle > minAngle && angle < maxAngle;
    }

    public void Damage(Health target)
    {
        if (Time.FrameCount != struckFrame)
        {
            struckFrame = Time.FrameCount;
            struck.Clear();
        }

        if (struck.Contains(target))
        {
            return;
        }

        if (!IsWithinAngle(target.Transform))
        {
            return;
        }

        if (!Attack.CloseEnough(Transform, target.Transform, attack.attackDistance))
        {
            return;
        }

        struck.Add(target);
        target.TakeDamage(attack.damage, false, RandomClip());
    }

    /// <summary>Finds the visual model: the hero's animation-event receiver, or an enemy's first child.</summary>
    public Engine.Core.Transform? ObtainVisual()
    {
        if (player)
        {
            visual = World.FindObjectOfType<Player_AnimEvents>(includeInactive: true)?.Transform;
        }
        else if (Transform.ChildCount > 0)
        {
            visual = Transform.GetChild(0);
        }

        return visual;
    }

    public void SetStaminaSpending(float value) => staminaSpending = value;

    public float GetStaminaSpending() => staminaSpending;

    protected override void OnCreate()
    {
        attack = GetComponent<Attack>()!;
        physics = World.GetSystem<PhysicsWorld>();
        if (visual is null)
        {
            ObtainVisual();
        }
    }

    // A childless fighter measures the cone from its own facing.
    private Engine.Core.Transform VisualTransform => visual ?? Transform;

    private AudioClip? RandomClip() => damageClips.Count == 0 ? null : damageClips[Random.Range(0, damageClips.Count)];
}
