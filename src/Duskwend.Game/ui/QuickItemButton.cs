using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.UI;
using Duskwend.Game.Player;

namespace Duskwend.Game.UI;

/// <summary>
/// The potion button's face: the number of charges left on it, greyed out while the potion cannot be
/// drunk (no charge left, its cooldown running, or the hero dead), with the cooldown sweeping off as a shade.
/// </summary>
public sealed class QuickItemButton : Component, IContentCheck
{
    /// <summary>The HUD's hub, whose hero's quick item is shown; the one in the scene when empty.</summary>
    public PlayerUI? playerUI;

    /// <summary>Shows the charges left.</summary>
    public UILabel? chargesLabel;

    /// <summary>The images dimmed while the item is not usable (the button and its icon).</summary>
    public List<UIImage> dimmed = [];

    /// <summary>A radial fill over the button: the share of the cooldown still to run.</summary>
    public UIImage? cooldownShade;

    /// <summary>Multiplies the colours of <see cref="dimmed"/> while the item is not usable.</summary>
    public Color unusableTint = new(0.45f, 0.45f, 0.45f, 0.75f);

    // The scene colours, restored when the item is usable again.
    private Color[] usableColors = [];

    private int shownAmount = int.MinValue;

    private bool shownUsable = true;

    /// <summary>True while the button is drawn as usable.</summary>
    public bool ShowsUsable => shownUsable;

    public void CheckContent(ContentCheck check)
    {
        if (playerUI is null)
        {
            check.RequireInScene<PlayerUI>(nameof(playerUI), "the potion button shows the hero's item through the HUD's hub: the scene needs a PlayerUI");
        }
    }

    protected override void OnCreate()
    {
        playerUI ??= World.FindObjectOfType<PlayerUI>(includeInactive: true);
        usableColors = new Color[dimmed.Count];
        for (var i = 0; i < dimmed.Count; i++)
        {
            usableColors[i] = dimmed[i].color;
        }
    }

    protected override void OnStart() => Refresh();

    // Polled: charges change through rests, refill points and the button itself, and the cooldown runs
    // with the clock. Only a change touches the widgets.
    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var item = playerUI?.useItem?.quickItem;
        var amount = item?.GetItemAmount() ?? 0;
        var potion = item as HealPotion;
        var cooldown = potion is not null && potion.healCD > 0f ? potion.CooldownLeft() / potion.healCD : 0f;
        var usable = potion?.CanUse() ?? (item is not null && amount > 0);

        if (amount != shownAmount && chargesLabel is not null)
        {
            shownAmount = amount;
            chargesLabel.Text = item is null || item.GetIsInfinite() ? "" : ChargesText(amount);
        }

        if (cooldownShade is not null)
        {
            cooldownShade.FillAmount = amount > 0 ? cooldown : 0f;
        }

        if (usable != shownUsable)
        {
            shownUsable = usable;
            for (var i = 0; i < dimmed.Count; i++)
            {
                dimmed[i].color = usable ? usableColors[i] : Tint(usableColors[i], unusableTint);
            }
        }
    }

    private static Color Tint(Color c, Color t) => new(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);

    // Bold: the thin figures of the text face vanish on a small badge.
    private static readonly string[] SmallCounts = ["<b>0</b>", "<b>1</b>", "<b>2</b>", "<b>3</b>", "<b>4</b>", "<b>5</b>", "<b>6</b>", "<b>7</b>", "<b>8</b>", "<b>9</b>"];

    private static string ChargesText(int amount) =>
        amount >= 0 && amount < SmallCounts.Length
            ? SmallCounts[amount]
            : $"<b>{Math.Max(0, amount).ToString(System.Globalization.CultureInfo.InvariantCulture)}</b>";
}
