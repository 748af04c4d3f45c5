using Duskwend.Engine.Animation;
using Duskwend.Engine.Cameras;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Interactables;
using Duskwend_AI;

namespace Duskwend.Game.Story;

/// <summary>
/// Puts the road's guardian in its arena as the level starts: the butcher when the save records that the
/// village was betrayed, else the knight. The chosen boss is named to the arena door, given the exit portal
/// (which it hides until its death), and its death turns the guide arrow to that portal. The arena's
/// introduction, authored without a boss, is pointed at the chosen one with that boss's line and pose.
/// </summary>
public sealed class RoadBossDeterminer : Component, IContentCheck
{
    /// <summary>The save whose record is read; the first one in the loaded scenes when empty.</summary>
    public LocalSave? localSave;

    /// <summary>The guardian of a road whose village was spared (or never reached).</summary>
    [Required]
    public ObjectTemplate? knightBoss;

    /// <summary>The guardian of a road whose village was betrayed.</summary>
    [Required]
    public ObjectTemplate? butcherBoss;

    /// <summary>Where the boss stands; its rotation is the boss's, so an unturned marker faces +Z.</summary>
    [Required]
    public Transform? bossSpawnPlace;

    /// <summary>The arena door that starts the fight; the first one in the loaded scenes when empty.</summary>
    public BossDoorTrigger? bossDoorTrigger;

    /// <summary>The way on, shown by the boss's death.</summary>
    public SceneObject? portalToOtherLevel;

    /// <summary>The locked exit the chosen boss's death opens; may be empty.</summary>
    public LevelTransitionTrigger? exitToUnlock;

    /// <summary>The knight's line in the introduction.</summary>
    public TextObject? knightLine;

    /// <summary>The state the knight plays while she speaks.</summary>
    public string knightAnimation = "Intro";

    /// <summary>The butcher's line in the introduction.</summary>
    public TextObject? butcherLine;

    /// <summary>The state the butcher plays while he speaks.</summary>
    public string butcherAnimation = "Taunt";

    private Boss? boss;

    /// <summary>The boss created for this load; null before the first frame or when the template has no boss.</summary>
    public Boss? ChosenBoss => boss;

    public void CheckContent(ContentCheck check)
    {
        if (localSave is null)
        {
            check.RequireInScene<LocalSave>(nameof(localSave), "the road's boss follows the save record: the scene needs a LocalSave");
        }

        if (bossDoorTrigger is null)
        {
            check.RequireInScene<BossDoorTrigger>(nameof(bossDoorTrigger), "the chosen boss is started by an arena door: the scene needs a BossDoorTrigger");
        }
    }

    protected override void OnCreate()
    {
        localSave ??= World.FindObjectOfType<LocalSave>(includeInactive: true);
        bossDoorTrigger ??= World.FindObjectOfType<BossDoorTrigger>(includeInactive: true);
    }

    protected override void OnStart()
    {
        // The record as it stands now: a choice made later in this scene changes the next load, not this one.
        var betrayed = localSave?.data.betrayedVillage ?? false;
        var template = betrayed ? butcherBoss : knightBoss;
        if (template is null || bossSpawnPlace is null)
        {
            Log.Warning($"{Object.Path}: no {(betrayed ? nameof(butcherBoss) : nameof(knightBoss))} or {nameof(bossSpawnPlace)}; the road has no boss");
            return;
        }

        var created = World.Instantiate(template, bossSpawnPlace.Position, bossSpawnPlace.Rotation);
        boss = created.GetComponent<Boss>();
        if (boss is null)
        {
            return;
        }

        bossDoorTrigger?.SetBoss(boss);
        boss.SetPortal(portalToOtherLevel);
        boss.GetComponent<Health>()?.OnDead.Subscribe(this, Boss_OnDead);
        if (exitToUnlock is not null)
        {
            created.AddComponent(new UnlockExitOnDeath { exit = exitToUnlock });
        }

        PointIntroductionAt(betrayed ? butcherLine : knightLine, betrayed ? butcherAnimation : knightAnimation);
    }

    private void PointIntroductionAt(TextObject? line, string animationName)
    {
        if (bossDoorTrigger?.cinematic is not { } cinematic)
        {
            return;
        }

        cinematic.animator = boss!.Object.GetComponentInChildren<Animator>();
        cinematic.animationName = animationName;
        cinematic.SetLine(line?.GetText() ?? "");
        if (cinematic.bossCamera?.GetComponent<VirtualCamera>() is { } camera)
        {
            camera.follow = boss.Transform;
            camera.lookAt = boss.Transform;
        }
    }

    private void Boss_OnDead(object sender)
    {
        if (portalToOtherLevel is not null)
        {
            Pointer.Instance?.SetPointerTarget(portalToOtherLevel.Transform);
        }
    }
}
