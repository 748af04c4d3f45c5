using System.Collections;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Engine.Routines;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;

namespace Duskwend_AI;

/// <summary>
/// The volume at an arena's entrance. The hero walking in starts the fight: the boss's introduction the
/// first time (when the arena has one), then the health bar, whose intro activates the boss, and 2 s later
/// the arena's door closes behind him. A rest opens the door again.
/// </summary>
public sealed class BossDoorTrigger : Component, IContentCheck
{
    /// <summary>Seconds from the bar's start to the door closing.</summary>
    public const float DoorDelaySeconds = 2f;

    /// <summary>The boss's introduction, played on the first entry; none starts the bar at once.</summary>
    public BossCinematic? cinematic;

    /// <summary>The boss of this arena.</summary>
    public Boss? _boss;

    /// <summary>The health bar; the one in the loaded scenes when empty.</summary>
    public BossHPAppear? _bossHpAppear;

    /// <summary>The arena's door: active is closed. May be empty.</summary>
    public SceneObject? doorToActivate;

    private static readonly WaitSeconds DoorWait = new(DoorDelaySeconds);

    /// <summary>Set once the introduction has started; it plays at most once per scene load.</summary>
    public bool hasDoneCinematics { get; private set; }

    /// <summary>Sets the boss this arena starts.</summary>
    public void SetBoss(Boss newBoss) => _boss = newBoss;

    public void CheckContent(ContentCheck check)
    {
        // The kit leaves the boss to the scene that places it.
        // A road's guardian is chosen as the level starts, and named to the door then.
        if (check.IsSceneCheck && _boss is null && !check.HasInScene<Duskwend.Game.Story.RoadBossDeterminer>())
        {
            check.Error(nameof(_boss), "an arena door starts its boss: set the Boss of the arena");
        }

        if (_bossHpAppear is null)
        {
            check.RequireInScene<BossHPAppear>(nameof(_bossHpAppear), "an arena door shows the boss's health bar: the scene needs a BossHPAppear (the HUD has one)");
        }
    }

    protected override void OnCreate()
    {
        _bossHpAppear ??= World.FindObjectOfType<BossHPAppear>(includeInactive: true);
    }

    protected override void OnStart()
    {
        if (_bossHpAppear is not null)
        {
            BonFireMenu.Instance?.OnSit.Subscribe(this, BonFireMenu_Sit);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player") || _boss is null)
        {
            return;
        }

        if (_boss.activated || _boss.GetComponent<Health>() is { } health && health.IsDead())
        {
            return;
        }

        if (cinematic is null || hasDoneCinematics)
        {
            StartFight();
            return;
        }

        cinematic.Changes();
        cinematic.BossTalkEventFinish.Subscribe(this, BossCinematic_BossTalkEventFinish);
        hasDoneCinematics = true;
    }

    private void StartFight()
    {
        _bossHpAppear?.TurnOnTheUI(_boss!);
        StartRoutine(ActivateDoorWithDelay());
    }

    private IEnumerator ActivateDoorWithDelay()
    {
        yield return DoorWait;
        doorToActivate?.SetActive(true);
    }

    private void BossCinematic_BossTalkEventFinish(object sender) => StartFight();

    private void BonFireMenu_Sit(object sender)
    {
        // A door still waiting to close would shut the hero out of the arena he was just sent back from.
        StopAllRoutines();
        doorToActivate?.SetActive(false);
    }
}
