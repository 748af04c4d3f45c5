using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Engine.Tweens;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Player;

/// <summary>
/// A refill point: walking into it gives the hero's heal potion its full count back, once until the
/// next rest. With the potion already full it stays ready.
/// </summary>
[NeedsInScene(typeof(BonFireMenu), "is ready again after a rest")]
public sealed class RestoreHpTrigger : Component
{
    /// <summary>Seconds the floating sign takes to rise.</summary>
    public const float RiseSeconds = 0.5f;

    /// <summary>The idle glow, hidden while the point is used up.</summary>
    public SceneObject? healthVFX;

    /// <summary>The sign shown as the potion fills; it rises and hides.</summary>
    public SceneObject? theRestoredText;

    /// <summary>The trigger volume; the one on this object when empty.</summary>
    public Collider? myCollider;

    /// <summary>How far above the point the sign rises, in metres.</summary>
    public float upDirection = 5f;

    private float initTextYPos;

    private Tween? rise;

    /// <summary>True while the point would refill a potion that is not full.</summary>
    public bool IsReady => myCollider is null || myCollider.Enabled;

    protected override void OnCreate()
    {
        myCollider ??= GetComponent<Collider>();
        if (myCollider is null)
        {
            Log.Warning($"{Object.Path}: a refill point without a trigger volume never refills (set myCollider or add a collider)");
        }
    }

    protected override void OnStart()
    {
        if (theRestoredText is not null)
        {
            initTextYPos = theRestoredText.Transform.Position.Y;
        }

        BonFireMenu.Instance?.OnSit.Subscribe(BonFireMenu_OnSit);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsReady || !other.Object.CompareTag("Player") || other.GetComponent<RestoreItem>() is not { } restore)
        {
            return;
        }

        if (restore.HasMaxHealPotions())
        {
            return;
        }

        restore.RestoreHealPotion();
        healthVFX?.SetActive(false);
        if (theRestoredText is not null)
        {
            var text = theRestoredText;
            text.SetActive(true);
            var from = text.Transform.Position;
            rise?.Kill();
            rise = World.Tweens.Move(text.Transform, new Vector3(from.X, Transform.Position.Y + upDirection, from.Z), RiseSeconds)
                .OnComplete(() => text.SetActive(false));
        }

        if (myCollider is not null)
        {
            myCollider.Enabled = false;
        }
    }

    private void BonFireMenu_OnSit(object sender)
    {
        rise?.Kill();
        rise = null;
        if (theRestoredText is not null)
        {
            var p = theRestoredText.Transform.Position;
            theRestoredText.Transform.Position = new Vector3(p.X, initTextYPos, p.Z);
            theRestoredText.SetActive(false);
        }

        if (myCollider is not null)
        {
            myCollider.Enabled = true;
        }

        healthVFX?.SetActive(true);
    }
}
