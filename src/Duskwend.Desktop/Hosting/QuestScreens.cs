using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Story;
using Duskwend.Game.UI;

namespace Duskwend.Desktop.Hosting;

/// <summary>
/// The quest log for pictures: the merchant's quest set down by the hero with its targets far off, taken,
/// its carts broken and one bandit down, and the log open on it with the finished step struck through.
/// </summary>
internal static class QuestScreens
{
    private const string Record = "quests/TollsOfTheRoad";

    /// <summary>Far enough from the hero that none of it shows behind the page.</summary>
    private const float Away = 40f;

    public static bool OpenLog(World world, SceneObject hero)
    {
        if (world.FindObjectOfType<PlayerStatsMenu>(includeInactive: true) is not { } stats || InteractionMenu.Instance?.QuestRenderer is not { } page)
        {
            return false;
        }

        var at = hero.Transform.Position + new Vector3(0f, -Away, 0f);
        var giver = world.Instantiate("story/QuestGiver", at, Quaternion.Identity);
        giver.GetComponent<Quest>()!.record = Record;
        var targets = new List<Health>();
        for (var i = 0; i < 3; i++)
        {
            var bandit = world.CreateObject("QuestBandit" + i);
            bandit.Transform.Position = at + new Vector3(i, 0f, 3f);
            targets.Add(bandit.AddComponent<Health>());
            var target = bandit.AddComponent<Questable>();
            target.quest = Record;
            target.step = "bandits";
        }

        for (var i = 0; i < 2; i++)
        {
            targets.Add(world.Instantiate("world/SupplyCart", at + new Vector3(3f * i, 0f, -3f), Quaternion.Identity).GetComponent<Health>()!);
        }

        // Their first frame gathers the targets under the quest.
        world.Step(1f / 60f);
        var quest = giver.GetComponent<Quest>()!;
        page.SetQuest(quest);
        page.TakeQuest();
        foreach (var target in (Health[])[targets[0], targets[3], targets[4]])
        {
            target.TakeDamage(target.GetMaxHealth() + 1f, false, null);
        }

        stats.OpenQuestsCG();
        world.Step(1f / 60f);
        var entries = QuestLog.Instance?.questLogPlace?.Transform;
        if (entries is not null && entries.ChildCount > 1)
        {
            entries.GetChild(entries.ChildCount - 1).Object.GetComponent<QuestLogInstance>()?.OnQuestLogPress(false);
        }

        return true;
    }
}
