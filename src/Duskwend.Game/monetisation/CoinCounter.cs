/*
 * Writes the wallet's amount into a label once at start and again on each change event, rereading
 * the total from the wallet both times.
 */
using System.Globalization;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;

namespace Duskwend.Game.Monetisation;

/// <summary>A label that shows the coins held and follows every change of the wallet.</summary>
public sealed class CoinCounter : Component
{
    public UILabel? countText;

    private CoinContainer? wallet;

    protected override void OnStart()
    {
        countText ??= GetComponent<UILabel>();
        wallet = CoinContainer.Instance;
        if (wallet is null)
        {
            Log.Warning($"{this}: no coin wallet in the scene; the counter stays empty.");
            return;
        }

        wallet.OnMoneyAmountChanged.Subscribe(this, _ => Refresh());
        // Shows the starting amount at once, without waiting for the first change of coins.
        Refresh();
    }

    private void Refresh()
    {
        if (countText is not null && wallet is not null)
        {
            // Invariant culture keeps the text the same under any system locale.
            countText.Text = wallet.MoneyAmount.ToString(CultureInfo.InvariantCulture);
        }
    }
}
