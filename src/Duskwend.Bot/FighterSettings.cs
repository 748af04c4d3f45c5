namespace Duskwend.Bot;

/// <summary>How the scripted fighter plays; the defaults are a careful player's.</summary>
public sealed class FighterSettings
{
    /// <summary>A hero who gives no input at all: the yardstick a fight must kill.</summary>
    public static FighterSettings StandStill => new() { standStill = true };

    /// <summary>Gives no input at all.</summary>
    public bool standStill;

    /// <summary>Rolls out of a blow about to land; without it the fighter only walks back when out of stamina.</summary>
    public bool rollOnWindUps = true;

    /// <summary>Drinks the quick item when low and out of reach.</summary>
    public bool heal = true;

    /// <summary>Fraction of the maximum health below which the fighter drinks.</summary>
    public float healBelow = 0.35f;

    /// <summary>A blow due within this many seconds is rolled away from.</summary>
    public float windUpSeconds = 0.35f;

    /// <summary>Foes farther than this are left alone (bosses: <see cref="bossEngageRadius"/>).</summary>
    public float engageRadius = 12f;

    /// <summary>How far a living boss is sought.</summary>
    public float bossEngageRadius = 40f;

    /// <summary>A foe's reach when it has no <c>Attack</c> to read it from (bosses).</summary>
    public float defaultFoeReach = 3.5f;

    /// <summary>
    /// Seconds in reach without an opening after which he trades blows, striking as soon as the foe's next
    /// blow is further off than his own; 0 never (a foe that strikes again within a swing is then never hit).
    /// </summary>
    public float tradeAfter;

    /// <summary>
    /// Against a foe that flinches, a blow due while he stands in his own striking range is taken on the
    /// shield (stamina allowing) instead of rolled from, so the opening after it is his.
    /// </summary>
    public bool guardFlinchers;

    /// <summary>
    /// Seconds a foe's raised shield stays up (its fade down included): against a shielded foe he swings only
    /// so that his blow lands as the shield comes down, not into it; 0 swings whenever the foe leaves an opening.
    /// </summary>
    public float shieldDropSeconds;

    /// <summary>
    /// Layers besides "Obstacle" that a roll or a step back is turned away from: "Default" holds the unseen
    /// edges of the works' pits, which a roll otherwise runs into on a narrow deck and goes nowhere.
    /// </summary>
    public string[] moreWallLayers = [];

    /// <summary>Clip events of a foe that loose a shot: dodged at any distance.</summary>
    public string[] shotEvents = ["ShootAnimEvent"];
}
