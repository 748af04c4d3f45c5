using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Progression;
using Duskwend_AI;

namespace Duskwend.Game.Story;

/// <summary>
/// The village's reservoir and the choice it forces: mending it sides with the village and its guards,
/// breaking it with the attackers. Either way both groups are swapped for their fighting versions and
/// told whom to hit, the choice is written to the save record (the road's guardian follows it), and from
/// then on a stand-up at a bonfire sends the winners against the losers.
/// </summary>
[NeedsInScene(typeof(BonFireMenu), "sends the winners on after a stand-up")]
public sealed class Village_Reservoir : Component, IContentCheck
{
    public const string PlayerTag = "Player";

    /// <summary>The guards standing about before the choice; entry k pairs with entry k of <see cref="guards_Active"/>.</summary>
    public SceneObject?[] guards_Init = [];

    /// <summary>The guards after the choice, hidden until then.</summary>
    public SceneObject?[] guards_Active = [];

    /// <summary>The attackers standing about before the choice; paired with <see cref="enemies_Active"/> the same way.</summary>
    public SceneObject?[] enemies_Init = [];

    /// <summary>The attackers after the choice, hidden until then.</summary>
    public SceneObject?[] enemies_Active = [];

    /// <summary>The target mending completes.</summary>
    public Questable? fixQuestable;

    /// <summary>The target breaking completes.</summary>
    public Questable? destroyQuestable;

    /// <summary>The attackers' layers: what the guards hit once the village is mended.</summary>
    public LayerMask enemyMask;

    /// <summary>The village's people and guards: what the hero and the attackers hit once it is betrayed.</summary>
    public LayerMask npcHumanMask;

    /// <summary>Villagers and the hero: what the attackers hit once the village is mended.</summary>
    public LayerMask bothNPCandPlayerMasks;

    /// <summary>The hero and the attackers: what the guards hit once the village is betrayed.</summary>
    public LayerMask bothPlayerAndEnemyMask;

    /// <summary>The hero's attack; the one on the object tagged "Player" when empty.</summary>
    public Attack? player;

    /// <summary>The volume that opens the choice window; the first collider on this object when empty.</summary>
    public Collider? villageReservoirTrigger;

    /// <summary>The choice window, shown once when the hero first reaches the reservoir.</summary>
    public SceneObject? villageQuestUI;

    /// <summary>The save the choice is written to; the first one in the loaded scenes when empty.</summary>
    public LocalSave? localSave;

    /// <summary>The cracked sluice and low water, shown until the choice.</summary>
    public SceneObject? brokenLook;

    /// <summary>The mended sluice and full basin.</summary>
    public SceneObject? fixedLook;

    /// <summary>The smashed sluice and the emptied basin.</summary>
    public SceneObject? destroyedLook;

    /// <summary>Shown by a betrayal and hidden by a mending: what only the winning raiders offer, such as their chief's parley.</summary>
    public SceneObject?[] shownWhenDestroyed = [];

    private bool completedTheQuest;

    private EvilWon evilEnum = EvilWon.False;

    /// <summary>A choice was made.</summary>
    public bool CompletedTheQuest => completedTheQuest;

    /// <summary>The choice; <see cref="EvilWon.False"/> until one is made.</summary>
    public EvilWon EvilEnum => evilEnum;

    public SceneObject?[] ActiveEnemyArray => enemies_Active;

    public SceneObject?[] ActiveGuardArray => guards_Active;

    /// <summary>The hero, through his attack component.</summary>
    public Transform? Player => player?.Transform;

    public void CheckContent(ContentCheck check)
    {
        CheckPairs(check, nameof(guards_Init), guards_Init, nameof(guards_Active), guards_Active);
        CheckPairs(check, nameof(enemies_Init), enemies_Init, nameof(enemies_Active), enemies_Active);
    }

    /// <summary>Sides with the village: the guards fight the attackers, the attackers everyone else.</summary>
    public void FixTheReservoir()
    {
        if (completedTheQuest)
        {
            return;
        }

        completedTheQuest = true;
        evilEnum = EvilWon.False;
        fixQuestable?.SetAlreadyInteractedWith(true);
        Swap(guards_Init, guards_Active, enemyMask);
        Swap(enemies_Init, enemies_Active, bothNPCandPlayerMasks);
        ShowLook(fixedLook);
        LastCinematic.ToggleAll(shownWhenDestroyed, false);
        Record(betrayed: false);
    }

    /// <summary>Sides with the attackers: the hero and the attackers turn on the village, its guards on both.</summary>
    public void DestroyTheReservoir()
    {
        if (completedTheQuest)
        {
            return;
        }

        player?.SetAttackLayer(npcHumanMask);
        completedTheQuest = true;
        evilEnum = EvilWon.True;
        destroyQuestable?.SetAlreadyInteractedWith(true);
        Swap(guards_Init, guards_Active, bothPlayerAndEnemyMask);
        Swap(enemies_Init, enemies_Active, npcHumanMask);
        ShowLook(destroyedLook);
        LastCinematic.ToggleAll(shownWhenDestroyed, true);
        Record(betrayed: true);
    }

    /// <summary>Sends every living character of the group that has a movement to one point, read now.</summary>
    public static void SendAll(SceneObject?[] group, Vector3 to)
    {
        foreach (var member in group)
        {
            if (member is not { ActiveInHierarchy: true } || member.GetComponent<Health>() is { } health && health.IsDead())
            {
                continue;
            }

            member.GetComponent<AI_Movement>()?.SetTheDestination(to);
        }
    }

    /// <summary>Where the first entry of a group stands, or null when the group has none to aim at.</summary>
    public static Vector3? FirstPosition(SceneObject?[] group) => group.Length > 0 && group[0] is { } first ? first.Transform.Position : null;

    protected override void OnCreate()
    {
        villageReservoirTrigger ??= GetComponent<Collider>();
        localSave ??= World.FindObjectOfType<LocalSave>(includeInactive: true);
    }

    protected override void OnStart()
    {
        // Looked up here, not on creation: the hero may be laid out after the reservoir.
        player ??= World.FindWithTag(PlayerTag)?.GetComponent<Attack>();
        BonFireMenu.Instance?.OnStandUp.Subscribe(this, BonFireMenu_OnStandUp);
        ShowLook(brokenLook);
    }

    // Only the hero opens the window: a villager or a stray bolt in the basin must not spend the one showing.
    protected override void OnTriggerEnter(Collider other)
    {
        if (completedTheQuest || !other.Object.CompareTag(PlayerTag))
        {
            return;
        }

        villageQuestUI?.SetActive(true);
        if (villageReservoirTrigger is not null)
        {
            villageReservoirTrigger.Enabled = false;
        }
    }

    private void BonFireMenu_OnStandUp(object sender)
    {
        if (!completedTheQuest)
        {
            return;
        }

        if (evilEnum == EvilWon.False)
        {
            if (FirstPosition(enemies_Active) is { } attackers)
            {
                SendAll(guards_Active, attackers);
            }
        }
        else if (FirstPosition(guards_Active) is { } guards)
        {
            SendAll(enemies_Active, guards);
        }
    }

    // A missing entry on either side is skipped: the scene's check names it, the game goes on without it.
    private static void Swap(SceneObject?[] before, SceneObject?[] after, LayerMask attackLayer)
    {
        for (var k = 0; k < before.Length; k++)
        {
            before[k]?.SetActive(false);
            if (k >= after.Length || after[k] is not { } active)
            {
                continue;
            }

            active.SetActive(true);
            active.GetComponent<Attack>()?.SetAttackLayer(attackLayer);
            CarryQuest(before[k], active);
        }
    }

    // A giver swapped for his fighting self keeps the quest the hero took from him, so he can pay for it.
    private static void CarryQuest(SceneObject? before, SceneObject active)
    {
        if (before?.GetComponent<Quest>() is not { } taken || !taken.IsTaken() || active.GetComponent<Quest>() is not { } carried || carried.record != taken.record)
        {
            return;
        }

        carried.SetQuestTaken(true);
        // Only with its targets listed: an empty list counts as all done, and would pay for a quest left open.
        if (carried.GetQuestableAmount() > 0)
        {
            carried.ValidateQuestable();
        }
    }

    private void ShowLook(SceneObject? shown)
    {
        brokenLook?.SetActive(brokenLook == shown);
        fixedLook?.SetActive(fixedLook == shown);
        destroyedLook?.SetActive(destroyedLook == shown);
    }

    private void Record(bool betrayed)
    {
        if (localSave is null)
        {
            return;
        }

        localSave.data.betrayedVillage = betrayed;
        localSave.SerializeData();
    }

    private static void CheckPairs(ContentCheck check, string initName, SceneObject?[] init, string activeName, SceneObject?[] active)
    {
        if (active.Length < init.Length)
        {
            check.Error(activeName, $"needs an entry for each of the {init.Length} in '{initName}'; it has {active.Length}");
        }

        for (var k = 0; k < init.Length; k++)
        {
            if (init[k] is null)
            {
                check.Error($"{initName}[{k}]", "names no object");
            }
        }

        for (var k = 0; k < active.Length; k++)
        {
            if (active[k] is null)
            {
                check.Error($"{activeName}[{k}]", k == 0 ? "names no object; the orders after the choice aim at the first entry" : "names no object");
            }
        }
    }
}
