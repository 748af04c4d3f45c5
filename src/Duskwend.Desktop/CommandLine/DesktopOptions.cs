namespace Duskwend.Desktop.CommandLine;

/// <summary>What the program was asked to do, from its command line.</summary>
internal sealed record DesktopOptions
{
    /// <summary>The scene the game starts with: the main menu.</summary>
    public const string DefaultScene = "MainMenu_Scene";

    public string Scene { get; init; } = DefaultScene;

    /// <summary>The data folder, or null for DUSKWEND_DATA_DIR or the default.</summary>
    public string? DataDir { get; init; }

    public bool Windowed { get; init; }

    public bool Fullscreen { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>The random seed, or null for one taken from the clock (and logged).</summary>
    public int? Seed { get; init; }

    /// <summary>Frames to run before exiting, or null to run until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save the last frame as a PNG.</summary>
    public string? Screenshot { get; init; }

    public bool NoAudio { get; init; }

    /// <summary>Seconds to measure frame times for, with vsync off, or null.</summary>
    public double? BenchmarkSeconds { get; init; }

    public float RenderScale { get; init; } = 1f;

    public float UiScale { get; init; } = 1f;

    public bool NoShadows { get; init; }

    /// <summary>Load every scene and template without a window, report, and exit (0 when all are sound).</summary>
    public bool CheckContent { get; init; }

    /// <summary>Debug lines and the window library's own information lines go to the log too.</summary>
    public bool Verbose { get; init; }

    /// <summary>A screen of the game opened once the scene is running, for pictures of it.</summary>
    public ShownScreen Show { get; init; }

    /// <summary>A thermal warning level (0 to 2) the device seems to report from the start, or null for its own sensors.</summary>
    public Engine.Device.ThermalWarningLevel? ThermalLevel { get; init; }

    /// <summary>Record the session (seed, data files, every frame's input and time) into this file.</summary>
    public string? Record { get; init; }

    /// <summary>Play this recorded session instead of the devices and the clock.</summary>
    public string? Replay { get; init; }

    /// <summary>The campaign bot plays through the game's input; the keys and the mouse still work beside it.</summary>
    public bool Bot { get; init; }

    /// <summary>The bot's reservoir choice when none is given.</summary>
    public const string DefaultBotReservoir = "fix";

    /// <summary>The reservoir choice the bot makes: fix or destroy.</summary>
    public string BotReservoir { get; init; } = DefaultBotReservoir;

    /// <summary>True for runs nobody watches (a frame count or a benchmark): losing focus does not pause them.</summary>
    public bool Unattended => Frames is not null || BenchmarkSeconds is not null;
}

/// <summary>The screens <c>--show</c> opens.</summary>
internal enum ShownScreen
{
    None,

    /// <summary>The hero rests at the bonfire with its menu open.</summary>
    FireMenu,

    /// <summary>The hero has fallen and the death screen shows its buttons.</summary>
    DeathScreen,

    /// <summary>The hero stands before the level's nearest enemy, locked on to it, and the fight is on.</summary>
    Fight,

    /// <summary>The settings page of the scene is open.</summary>
    Settings,

    /// <summary>The loading screen of a timed load to the level's exit's destination, held up for half a minute.</summary>
    Loading,

    /// <summary>The end-of-level screen with the level's counts and the next-level button.</summary>
    EndOfLevel,

    /// <summary>The hero stands before the level's locked door.</summary>
    Door,

    /// <summary>The level's lever bridge has dropped into place and the hero stands at its near end.</summary>
    Bridge,

    /// <summary>The level is paused with its pause menu open.</summary>
    PauseMenu,

    /// <summary>Practice launchers around the hero fire every kind of projectile at him, over and over.</summary>
    Projectiles,

    /// <summary>One of each short-lived hazard zone lies before the hero, kept from going away.</summary>
    Hazards,

    /// <summary>The busy level: 40 enemies, a third of them ranged, and 60 projectiles in flight round the hero.</summary>
    Busy,

    /// <summary>The hero steps through the boss's arena gate and its introduction plays.</summary>
    BossIntro,

    /// <summary>The boss's fight without its introduction: the gate shut, the bar up and the boss on the hero.</summary>
    BossFight,

    /// <summary>The quest log open on the merchant's quest, taken and half done.</summary>
    QuestLog,

    /// <summary>The game's end: the closing sentences on the black screen.</summary>
    Ending,

    /// <summary>The hero fallen and a revive asked for: the rewarded break counting down.</summary>
    RewardedBreak,

    /// <summary>Resting at the bonfire with its boost shop open and a boost chosen.</summary>
    BoostShop,

    /// <summary>The village's reservoir with its choice window open before the hero.</summary>
    Reservoir,
}
