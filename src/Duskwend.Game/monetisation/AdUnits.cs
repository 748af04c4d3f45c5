using Duskwend.Engine.Core;

namespace Duskwend.Game.Monetisation;

/// <summary>
/// The advertising units the game asks for, as the advertising console issued them, and the one keyword
/// every request carries: a data record (data/advertising/AdUnits), so a new unit never needs a build.
/// </summary>
public sealed class AdUnits
{
    /// <summary>The record the advertising components read when none is set on them.</summary>
    public const string DefaultRecord = "advertising/AdUnits";

    public string bannerUnit = "";

    public string interstitialUnit = "";

    /// <summary>The rewarded unit of the shop's coin button.</summary>
    public string coinsRewardUnit = "";

    /// <summary>The rewarded unit of the death screen's revive.</summary>
    public string reviveRewardUnit = "";

    /// <summary>The keyword sent with every request, and nothing else.</summary>
    public string requestKeyword = "";

    /// <summary>The world's record; an empty one, with a log line, when it cannot be read.</summary>
    public static AdUnits Of(World world)
    {
        try
        {
            if (world.Content.DataExists(DefaultRecord) && world.Content.TryLoadAsset<AdUnits>(DefaultRecord, out var units) && units is not null)
            {
                return units;
            }
        }
        catch (Engine.Content.ContentException ex)
        {
            world.Log.Error($"The advertising units could not be read ({ex.Message}); no advertisement can be asked for.");
            return new AdUnits();
        }

        world.Log.Error($"No data record \"{DefaultRecord}\"; no advertisement can be asked for.");
        return new AdUnits();
    }
}
