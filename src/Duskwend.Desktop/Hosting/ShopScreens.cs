using Duskwend.Engine.Core;
using Duskwend.Game.Core;
using Duskwend.Game.Monetisation;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;

namespace Duskwend.Desktop.Hosting;

/// <summary>The coin screens for pictures: the death screen's rewarded break, and the bonfire's boost shop.</summary>
internal static class ShopScreens
{
    /// <summary>The hero falls and asks for the revive's break; it loads, then counts down.</summary>
    public static bool AskForRevive(World world)
    {
        if (PlayerDeath.Instance is not { } death || world.FindWithTag("Player")?.GetComponent<Health>() is not { } hero)
        {
            return false;
        }

        hero.TakeDamage(hero.GetMaxHealth() + hero.HealthPoints, false, null);
        death.ShowNow();
        death.ReviveForAd();
        return true;
    }

    /// <summary>A rest at the bonfire (which draws the half-price offer), the shop opened and the stamina boost chosen.</summary>
    public static bool OpenShop()
    {
        if (BonFireMenu.Instance is not { } menu || World.Running?.FindObjectOfType<InGameShopUI>() is not { } shop || shop.boostShop is not { } boosts)
        {
            return false;
        }

        menu.FireInteract();
        shop.OpenShop();
        boosts.ChangeToStaminaIncrease();
        return true;
    }
}
