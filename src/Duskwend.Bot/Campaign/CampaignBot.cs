using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Diagnostics;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend_AI;

namespace Duskwend.Bot.Campaign;

/// <summary>How the campaign bot plays.</summary>
public sealed class BotOptions
{
    /// <summary>The choices the routes ask for (a step's "when"), e.g. reservoir = fix or destroy.</summary>
    public IReadOnlyDictionary<string, string> Choices { get; init; } = new Dictionary<string, string> { ["reservoir"] = "fix" };

    /// <summary>Deaths a level allows; one more fails the run.</summary>
    public int DeathsAllowed { get; init; } = 3;

    /// <summary>Game seconds without progress that count as stuck.</summary>
    public float StuckSeconds { get; init; } = 30f;

    /// <summary>Writes a line a second to the log: the hero's place and health, his foe, the foes coming for him.</summary>
    public bool Trace { get; init; }

    /// <summary>Where the routes are read from; the world's content root when null.</summary>
    public string? RouteRoot { get; init; }
}

/// <summary>How one level of the run went.</summary>
public sealed class LevelRecord
{
    /// <summary>The level's scene.</summary>
    public required string Scene { get; init; }

    /// <summary>Game time when the bot entered the level.</summary>
    public float EnteredAt { get; init; }

    /// <summary>Game seconds spent in the level (to now while it runs).</summary>
    public float GameSeconds { get; internal set; }

    /// <summary>Times the hero fell in the level.</summary>
    public int Deaths { get; internal set; }

    /// <summary>Every step of the level's route was done.</summary>
    public bool Completed { get; internal set; }
}

/// <summary>
/// The campaign bot: a player who walks each level along its route (content/bot/SCENE.bot.json), fights what
/// he meets with the <see cref="ScriptedFighter"/>, rests, pulls, picks, takes exits and clicks the screen's
/// buttons, all through the player's input (the actions and axes of <c>World.Input</c>, and a pointer on the
/// buttons), reading the world only as the screen shows it. Call <see cref="Step"/> before each world step.
/// </summary>
public sealed class CampaignBot : IDisposable
{
    /// <summary>The pointer the bot clicks with: apart from the mouse's and the fingers'.</summary>
    public const int PointerId = 901;

    /// <summary>The death screen's revive-at-the-bonfire button.</summary>
    public const string ReviveButton = "MainCanvas/LoopHUD/DeathScreen/ReviveButton";

    /// <summary>The button that shows by a bonfire.</summary>
    public const string BonfireButton = "MainCanvas/LoopHUD/BonfireButton";

    /// <summary>The rest menu by the fire.</summary>
    public const string FireMenu = "MainCanvas/LoopHUD/FireMenu";

    /// <summary>The level exit's "Go on" button.</summary>
    public const string LeaveButton = "MainCanvas/ExitHUD/LeaveButton";

    /// <summary>The end-of-level screen's "Onward" button.</summary>
    public const string OnwardButton = "EndOfLevel/Panel/NextButton";

    private const float ScanSeconds = 0.25f;

    /// <summary>The potion's charges as the heal button shows them.</summary>
    private const string PotionCount = "MainCanvas/Controls/HealButton/Charges/Count";

    /// <summary>Below this share of his health a hero with nothing on him drinks.</summary>
    private const float TopUpBelow = 0.6f;

    /// <summary>Seconds a fight may stand still, no step and no swing, before the walker leads round.</summary>
    private const float PinnedSeconds = 3f;

    /// <summary>Seconds of pushing the stick without getting anywhere before a step aside.</summary>
    private const float BlockedSeconds = 1.5f;

    /// <summary>How far from a held doorway he goes after a foe.</summary>
    private const float HoldLeash = 5f;

    /// <summary>Seconds he waits by a foe to draw that does not come for him.</summary>
    private const float PullPatienceSeconds = 4f;

    /// <summary>Seconds with nothing coming for him before a held doorway is left.</summary>
    private const float HoldQuietSeconds = 3f;

    /// <summary>How near a foe comes before the walking hero turns on it.</summary>
    private const float WalkLeash = 6f;
    private const float StickDeadZone = 1e-4f;

    private readonly World world;
    private readonly BotOptions options;
    private readonly string routeRoot;
    private readonly NavMeshPath path = new();
    private readonly List<AI_Base> enemies = [];
    private readonly List<Boss> bosses = [];
    private readonly List<Health> foes = [];
    private readonly List<LevelRecord> levels = [];
    private readonly Dictionary<string, (SceneObject? Object, double Until)> seen = new(StringComparer.Ordinal);
    private readonly List<(string Title, string Tip)> loadingScreens = [];
    private readonly LogTail tail = new(12);
    private readonly int moveX;
    private readonly int moveY;

    private BotRoute? route;
    private ScriptedFighter? fighter;
    private LevelRecord? level;
    private string sceneName = "";
    private int stepIndex;
    private int checkpoint;
    private float stepStarted;
    private int phase;
    private float phaseAt;
    private int bought;
    private int heldAction = -1;
    private int tappedAction = -1;
    private float nextTap;
    private bool pointerDown;
    private Vector2 pointerAt;
    private float nextScan;
    private Vector3 nextCorner;
    private float nextPath;
    private bool dead;
    private Vector3 progressAt;
    private float progressTime;
    private int progressMoves;
    private SceneObject? hero;
    private Vector3 pinnedAt;
    private int pinnedSwings;
    private float pinnedSince;
    private bool loadingSeen;
    private Vector3 blockedAt;
    private float blockedSince;
    private float sideStepUntil;
    private float sideStepSign = 1f;
    private float nextDrink;
    private float traceAt;

    /// <summary>A bot for the world; it starts on the scene the world shows.</summary>
    public CampaignBot(World world, BotOptions? options = null)
    {
        this.world = world;
        this.options = options ?? new BotOptions();
        routeRoot = this.options.RouteRoot ?? world.Content.Root;
        moveX = world.Input.Id(ScriptedFighter.MoveX);
        moveY = world.Input.Id(ScriptedFighter.MoveY);
        world.Log.AddSink(tail);
    }

    /// <summary>Why the run failed (stuck, too many deaths, the chain broken, a bad route), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once the route of a level ended without leading on: the campaign's end.</summary>
    public bool Finished { get; private set; }

    /// <summary>The levels met so far, in order.</summary>
    public IReadOnlyList<LevelRecord> Levels => levels;

    /// <summary>The scene the bot plays now.</summary>
    public string Scene => sceneName;

    /// <summary>The step the bot is on, in words.</summary>
    public string CurrentStep => route is not null && stepIndex < route.Steps.Count ? route.Steps[stepIndex].Describe() : "no step";

    /// <summary>The hero's position, or zero when there is none.</summary>
    public Vector3 HeroPosition => hero is { IsDestroyed: false } ? hero.Transform.Position : Vector3.Zero;

    /// <summary>The last log lines, oldest first.</summary>
    public IReadOnlyList<string> LastLogLines => tail.Lines;

    /// <summary>Reads the screen and writes this frame's input.</summary>
    public void Step()
    {
        if (Failure is not null || Finished)
        {
            return;
        }

        var now = world.Time.TimeF;
        var active = world.Scenes.ActiveScene?.Name ?? "";
        if (active != sceneName)
        {
            EnterScene(active, now);
            if (Failure is not null)
            {
                return;
            }
        }

        level!.GameSeconds = now - level.EnteredAt;
        ReleaseTap();
        if (pointerDown)
        {
            // A click is the pointer down one frame and up the next, over the same spot.
            world.Input.SetPointer(PointerId, pointerAt, false);
            pointerDown = false;
        }

        if (hero is not { IsDestroyed: false } || !hero.ActiveInHierarchy)
        {
            hero = world.FindWithTag("Player");
        }

        var health = hero?.GetComponent<Health>();
        if (health is not null && health.IsDead())
        {
            Died(now);
            return;
        }

        if (dead)
        {
            // Revived at the bonfire: the route goes on from the last rest.
            dead = false;
            StartStep(WokenAt(), now);
            Note($"revived; on from {CurrentStep}");
        }

        if (now >= nextScan)
        {
            nextScan = now + ScanSeconds;
            ScanFoes();
        }

        if (options.Trace && now - traceAt > 1f)
        {
            traceAt = now;
            TraceLine();
        }

        ReadLoadingScreen();
        CheckProgress(now);
        if (Failure is not null || route is null)
        {
            return;
        }

        while (stepIndex < route.Steps.Count && !Applies(route.Steps[stepIndex]))
        {
            stepIndex++;
        }

        if (stepIndex >= route.Steps.Count)
        {
            level.Completed = true;
            Finished = true;
            Note($"the route of {sceneName} is done: the campaign's end");
            Stick(Vector3.Zero);
            return;
        }

        var step = route.Steps[stepIndex];
        if (step.Kind != BotStepKind.Rest && IsShown(FireMenu))
        {
            // A revive rests him at the bonfire: he stands up before going on.
            Stick(Vector3.Zero);
            if (now >= nextTap)
            {
                nextTap = now + 0.5f;
                Click(FireMenu + "/StandUpButton");
            }

            return;
        }

        if (now - stepStarted > step.Timeout)
        {
            Fail($"{step.Describe()} took over {step.Timeout:0} s");
            return;
        }

        if (step.Fight && step.Kind != BotStepKind.Fight)
        {
            // On the way he answers what comes at him, and leaves the rest to the route.
            if (!fighter!.Engaged)
            {
                fighter.Leash(HeroPosition, WalkLeash);
            }

            fighter.Step();
            if (fighter.Engaged)
            {
                Unpin(now);
                return;
            }

            TopUp(health, now);
        }

        if (Play(step, now))
        {
            Note($"{sceneName}: {step.Describe()} done at {Format(HeroPosition)} after {now - stepStarted:0.0} s, health {health?.HealthPoints ?? 0:0}; {fighter!.Record}");
            if (step.Kind == BotStepKind.Rest)
            {
                checkpoint = stepIndex + 1;
            }

            StartStep(stepIndex + 1, now);
        }
    }

    /// <summary>What each loading screen of the run showed: the title and the tip, as read off it.</summary>
    public IReadOnlyList<(string Title, string Tip)> LoadingScreens => loadingScreens;

    /// <summary>Stops listening to the log and lets go of the hero.</summary>
    public void Dispose()
    {
        world.Log.RemoveSink(tail);
        fighter?.Dispose();
        fighter = null;
    }

    /// <summary>For a route's author: where he is, whom he fights and how it goes.</summary>
    private void TraceLine()
    {
        var hunting = 0;
        for (var i = 0; i < enemies.Count; i++)
        {
            hunting += enemies[i].GetEnemyHealth() is not null && !enemies[i].myHealth.IsDead() ? 1 : 0;
        }

        Note($"trace {Format(HeroPosition)} hp {hero?.GetComponent<Health>()?.HealthPoints:0} foe {fighter?.Foe?.Object.Name} at {Format(fighter?.Foe?.Transform.Position ?? default)} hunting {hunting} {fighter?.Record}");
    }

    private void ReadLoadingScreen()
    {
        var loader = Duskwend.Game.Flow.LoadLevel.Instance;
        var shown = loader?.loadingScreen is { ActiveInHierarchy: true };
        if (shown && !loadingSeen && loader!.sceneNameText is { } title && loader.tipText is { } tip)
        {
            loadingScreens.Add((title.Text, tip.Text));
            Note($"the loading screen shows \"{title.Text}\" and the tip \"{tip.Text}\"");
        }

        loadingSeen = shown;
    }

    /// <summary>Closes the record of the level being played (the run stops as the next one loads).</summary>
    public void LeaveLevel()
    {
        if (level is null)
        {
            return;
        }

        level.GameSeconds = world.Time.TimeF - level.EnteredAt;
        level.Completed |= route is not null && stepIndex >= route.Steps.Count - 1 && world.Scenes.ActiveScene?.Name != sceneName;
    }

    private void EnterScene(string active, float now)
    {
        LeaveLevel();

        sceneName = active;
        seen.Clear();
        level = new LevelRecord { Scene = active, EnteredAt = now };
        levels.Add(level);
        fighter?.Dispose();
        fighter = null;
        hero = null;
        dead = false;
        var errors = new List<ContentError>();
        route = BotRoute.Load(routeRoot, active, errors);
        if (route is null)
        {
            Fail($"the chain breaks at '{active}': {string.Join("; ", errors)}");
            return;
        }

        fighter = new ScriptedFighter(world, route.Fighter);
        checkpoint = 0;
        StartStep(0, now);
        Note($"entered {active}: {route.Steps.Count} steps");
    }

    private void StartStep(int index, float now)
    {
        ReleaseHeld();
        Stick(Vector3.Zero);
        stepIndex = index;
        stepStarted = now;
        if (route is not null && index < route.Steps.Count && route.Steps[index].Resume)
        {
            checkpoint = index;
        }

        phase = 0;
        phaseAt = now;
        bought = 0;
        nextTap = now;
        nextPath = now;
        MarkProgress(now);
    }

    /// <summary>
    /// The step after the rest at the bonfire he was revived by (the level's current bonfire may be one he
    /// only walked past), or a step marked <c>resume</c> he reached after a button pressed since that rest, else
    /// the last checkpoint.
    /// </summary>
    private int WokenAt()
    {
        var steps = route!.Steps;
        for (var i = steps.Count - 1; i >= 0; i--)
        {
            if (steps[i].Kind == BotStepKind.Rest && world.Find(steps[i].Target) is { } fire
                && Flat(fire.Transform.Position - HeroPosition).Length() < 4f)
            {
                // A button pressed since this rest (a choice, a talk) stays pressed through it, and may have
                // hidden what the steps after the rest look for: a resume mark reached after it is where the
                // stretch picks up again. Without one, the rest brought back every foe on the way there.
                if (checkpoint > i + 1 && Between(i + 1, checkpoint, BotStepKind.Press) && !Between(i + 1, checkpoint, BotStepKind.Rest))
                {
                    return checkpoint;
                }

                // A stretch may want to be played again from a step before its fire (the doorway it holds).
                for (var j = i - 1; j >= 0 && steps[j].Kind != BotStepKind.Rest; j--)
                {
                    if (steps[j].Resume)
                    {
                        return j;
                    }
                }

                return i + 1;
            }
        }

        return checkpoint;
    }

    private bool Between(int from, int to, BotStepKind kind)
    {
        for (var i = from; i < to; i++)
        {
            if (route!.Steps[i].Kind == kind)
            {
                return true;
            }
        }

        return false;
    }

    private bool Applies(BotStep step)
    {
        foreach (var (key, value) in step.When)
        {
            if (!options.Choices.TryGetValue(key, out var chosen) || chosen != value)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Plays one frame of the step; true when it is done.</summary>
    private bool Play(BotStep step, float now)
    {
        if (step.Kind != BotStepKind.Exit && step.Until.Kind != BotConditionKind.None && Holds(step.Until, now))
        {
            ReleaseHeld();
            Stick(Vector3.Zero);
            return true;
        }

        switch (step.Kind)
        {
            case BotStepKind.Walk:
                return WalkTo(Goal(step), step.Near, now) && step.Until.Kind == BotConditionKind.None;
            case BotStepKind.Key:
                if (HasGoal(step) && !WalkTo(Goal(step), step.Near, now))
                {
                    return false;
                }

                Stick(Vector3.Zero);
                PressAction(step, now);
                return false;
            case BotStepKind.Press:
                Stick(Vector3.Zero);
                if (now >= nextTap && Click(step.Target))
                {
                    nextTap = now + step.Every;
                    return step.Until.Kind == BotConditionKind.None;
                }

                return false;
            case BotStepKind.Fight:
                return FightRound(step, now);
            case BotStepKind.Rest:
                return Rest(step, now);
            case BotStepKind.Exit:
                return TakeExit(step, now);
            default:
                Stick(Vector3.Zero);
                return false;
        }
    }

    /// <summary>
    /// A fight that stands still (a bonfire or a font between the hero and his foe, which the fighter's straight
    /// approach does not go round): after a while without a step or a swing the walker leads him round by the
    /// walkable way for a moment.
    /// </summary>
    private void Unpin(float now)
    {
        var swings = fighter!.Record.Swings;
        if (Flat(HeroPosition - pinnedAt).Length() > 0.4f || swings != pinnedSwings)
        {
            pinnedAt = HeroPosition;
            pinnedSwings = swings;
            pinnedSince = now;
            return;
        }

        if (now - pinnedSince > PinnedSeconds && fighter.Foe is { } foe)
        {
            nextPath = Math.Min(nextPath, now);
            WalkTo(foe.Transform.Position, 1f, now);
            if (now - pinnedSince > PinnedSeconds + 1f)
            {
                pinnedSince = now;
            }
        }
    }

    /// <summary>Between fights a hurt hero drinks while the potion's counter shows charges left.</summary>
    private void TopUp(Health? health, float now)
    {
        if (health is null || health.HealthNormalized() >= TopUpBelow || now < nextDrink
            || Seen(PotionCount)?.GetComponent<UILabel>() is not { } count || Charges(count.Text) <= 0)
        {
            return;
        }

        nextDrink = now + 1.5f;
        world.Input.SetHeld(ScriptedFighter.HealAction, true);
        tappedAction = world.Input.Id(ScriptedFighter.HealAction);
    }

    /// <summary>The number a counter shows, its markup left out.</summary>
    private static int Charges(string text)
    {
        var value = 0;
        var inTag = false;
        foreach (var c in text)
        {
            inTag = c == '<' || (inTag && c != '>');
            if (!inTag && c is >= '0' and <= '9')
            {
                value = value * 10 + (c - '0');
            }
        }

        return value;
    }

    private void PressAction(BotStep step, float now)
    {
        var id = world.Input.Id(step.Action);
        if (step.Hold)
        {
            world.Input.SetHeld(id, true);
            heldAction = id;
            return;
        }

        if (now >= nextTap)
        {
            nextTap = now + step.Every;
            world.Input.SetHeld(id, true);
            tappedAction = id;
        }
    }

    private bool FightRound(BotStep step, float now)
    {
        var center = step.To ?? (step.Target.Length > 0 && Seen(step.Target) is { } target ? target.Transform.Position : HeroPosition);
        fighter!.Leash(center, step.HoldGround ? MathF.Min(step.Radius, HoldLeash) : step.Radius);
        fighter.Step();

        if (fighter.Engaged)
        {
            Unpin(now);
            return false;
        }

        if (step.HoldGround)
        {
            // The foe to draw is walked up to until it comes for him (phase 1 once it has), then he goes back.
            var pulled = step.Pull.Length > 0 ? Seen(step.Pull)?.GetComponent<AI_Base>() : null;
            if (pulled is not null && !pulled.myHealth.IsDead() && phase == 0)
            {
                // One that will not come even when he stands by it (asleep, or held by a prop) is left to the sweep.
                var close = Flat(pulled.Transform.Position - HeroPosition).Length() < 3f;
                if (pulled.GetEnemyHealth() is not null || (close && now - phaseAt > PullPatienceSeconds))
                {
                    phase = 1;
                    phaseAt = now;
                }
                else
                {
                    WalkTo(pulled.Transform.Position, 1.5f, now);
                    if (!close)
                    {
                        phaseAt = now;
                    }

                    return false;
                }
            }

            // Back to the doorway; done once nothing in the round has been coming for a while.
            WalkTo(center, step.Near, now);
            if (Hunting(center, step.Radius))
            {
                phaseAt = now;
            }

            return now - phaseAt > HoldQuietSeconds && step.Until.Kind == BotConditionKind.None;
        }

        // No foe on him: go for the nearest one left in the round, or to its middle.
        var nearest = NearestFoe(center, step.Radius);
        if (nearest is null)
        {
            if (step.Until.Kind != BotConditionKind.None)
            {
                WalkTo(center, step.Near, now);
                return false;
            }

            return true;
        }

        WalkTo(nearest.Transform.Position, 1f, now);
        return false;
    }

    private bool Rest(BotStep step, float now)
    {
        var bonfire = Seen(step.Target);
        if (bonfire is null)
        {
            Fail($"{step.Describe()}: no bonfire '{step.Target}' in {sceneName}");
            return false;
        }

        switch (phase)
        {
            case 0:
                // Up to the fire until its button shows.
                if (IsShown(BonfireButton) && Flat(HeroPosition - bonfire.Transform.Position).Length() < step.Near + 2f)
                {
                    Stick(Vector3.Zero);
                    NextPhase(now);
                }
                else
                {
                    WalkTo(bonfire.Transform.Position, step.Near, now);
                }

                return false;
            case 1:
                if (IsShown(FireMenu))
                {
                    NextPhase(now);
                }
                else if (now - phaseAt > 0.5f)
                {
                    Click(BonfireButton);
                    phaseAt = now;
                }

                return false;
            case 2:
                // The upgrade page, once, when there is something to buy.
                if (step.Buy.Count == 0)
                {
                    phase = 4;
                    return false;
                }

                if (IsShown("MainCanvas/LoopHUD/UpgradePage"))
                {
                    NextPhase(now);
                }
                else if (now - phaseAt > 0.5f)
                {
                    Click(FireMenu + "/UpgradeButton");
                    phaseAt = now;
                }

                return false;
            case 3:
                if (now - phaseAt < 0.4f)
                {
                    return false;
                }

                phaseAt = now;
                if (bought < step.Buy.Count)
                {
                    // A purchase the souls do not cover does nothing: the bot goes on without it.
                    Click("MainCanvas/LoopHUD/UpgradePage/" + step.Buy[bought]);
                    bought++;
                    return false;
                }

                if (!IsShown("MainCanvas/LoopHUD/UpgradePage"))
                {
                    NextPhase(now);
                }
                else
                {
                    Click("MainCanvas/LoopHUD/UpgradePage/BackButton");
                }

                return false;
            default:
                if (!IsShown(FireMenu))
                {
                    return now - phaseAt > 0.5f;
                }

                if (now - phaseAt > 0.5f)
                {
                    Click(FireMenu + "/StandUpButton");
                    phaseAt = now;
                }

                return false;
        }
    }

    private bool TakeExit(BotStep step, float now)
    {
        if (phase == 2)
        {
            // The loader runs; the scene's change starts the next level's route.
            Stick(Vector3.Zero);
            return false;
        }

        if (IsShown(OnwardButton) || IsShown(LeaveButton))
        {
            Stick(Vector3.Zero);
            if (now - phaseAt > 0.5f)
            {
                phaseAt = now;
                if (Click(IsShown(OnwardButton) ? OnwardButton : LeaveButton))
                {
                    phase = 2;
                }
            }

            return false;
        }

        var exit = Seen(step.Target);
        if (exit is null)
        {
            Fail($"{step.Describe()}: no exit '{step.Target}' in {sceneName}");
            return false;
        }

        var volume = exit.Transform.Find("Volume")?.Object ?? exit;
        WalkTo(volume.Transform.Position, step.Near == 1.2f ? 0.3f : step.Near, now);
        return false;
    }

    private void Died(float now)
    {
        if (!dead)
        {
            dead = true;
            level!.Deaths++;
            ReleaseHeld();
            Stick(Vector3.Zero);
            Note($"the hero fell in {sceneName} at {Format(HeroPosition)} ({level.Deaths} deaths here), on {CurrentStep}");
            if (level.Deaths > options.DeathsAllowed)
            {
                Fail($"the hero died {level.Deaths} times in {sceneName}");
                return;
            }

            phaseAt = now;
            MarkProgress(now);
        }

        fighter?.Step();
        if (now - phaseAt > 0.5f && IsShown(ReviveButton))
        {
            phaseAt = now;
            Click(ReviveButton);
        }

        CheckProgress(now);
    }

    private void CheckProgress(float now)
    {
        var moves = fighter is null ? 0 : fighter.Record.Swings + fighter.Record.Rolls;
        if (Flat(HeroPosition - progressAt).Length() > 1.5f || moves != progressMoves)
        {
            MarkProgress(now);
            return;
        }

        if (now - progressTime > options.StuckSeconds)
        {
            Fail($"stuck for {options.StuckSeconds:0} s of game time");
        }
    }

    private void MarkProgress(float now)
    {
        progressAt = HeroPosition;
        progressTime = now;
        progressMoves = fighter is null ? 0 : fighter.Record.Swings + fighter.Record.Rolls;
    }

    private void NextPhase(float now)
    {
        phase++;
        phaseAt = now;
    }

    private bool HasGoal(BotStep step) => step.To is not null || step.Target.Length > 0;

    private Vector3 Goal(BotStep step)
    {
        if (step.To is { } point)
        {
            return point;
        }

        if (Seen(step.Target) is { } target)
        {
            return target.Transform.Position;
        }

        Fail($"{step.Describe()}: no object '{step.Target}' in {sceneName}");
        return HeroPosition;
    }

    /// <summary>Pushes the stick along the walkable way; true once within near of the point.</summary>
    private bool WalkTo(Vector3 point, float near, float now)
    {
        var from = HeroPosition;
        var way = Flat(point - from);
        if (way.Length() < near)
        {
            Stick(Vector3.Zero);
            return true;
        }

        if (now >= nextPath)
        {
            nextPath = now + ScanSeconds;
            nextCorner = point;
            var nav = world.GetSystem<NavigationSystem>();
            if (nav.CalculatePath(from, point, path) && path.CornerCount > 1)
            {
                nextCorner = path.Corners[1];
            }
        }

        // Past a corner within a step: aim at the point until the next path.
        var toCorner = Flat(nextCorner - from);
        var aim = toCorner.Length() > 0.2f ? toCorner : way;

        // Held by a crate's corner or a prop the way does not know: a moment to one side, then on.
        if (now < sideStepUntil)
        {
            aim = new Vector3(aim.Z, 0f, -aim.X) * sideStepSign + aim * 0.3f;
        }
        else if (now - blockedSince > BlockedSeconds)
        {
            if (Flat(from - blockedAt).Length() < 0.3f)
            {
                sideStepSign = -sideStepSign;
                sideStepUntil = now + 0.6f;
            }

            blockedAt = from;
            blockedSince = now;
        }

        Stick(aim);
        return false;
    }

    private void Stick(Vector3 way)
    {
        if (way.LengthSquared() < StickDeadZone)
        {
            world.Input.SetAxis(moveX, 0f);
            world.Input.SetAxis(moveY, 0f);
            return;
        }

        // The stick is read against the camera's heading.
        way = Vector3.Normalize(way);
        var camera = world.MainCamera?.Transform.Forward ?? Vector3.UnitZ;
        var forward = Flat(camera);
        forward = forward.LengthSquared() > StickDeadZone ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        world.Input.SetAxis(moveX, Vector3.Dot(way, right));
        world.Input.SetAxis(moveY, Vector3.Dot(way, forward));
    }

    private void ReleaseTap()
    {
        if (tappedAction >= 0)
        {
            world.Input.SetHeld(tappedAction, false);
            tappedAction = -1;
        }
    }

    private void ReleaseHeld()
    {
        ReleaseTap();
        if (heldAction >= 0)
        {
            world.Input.SetHeld(heldAction, false);
            heldAction = -1;
        }
    }

    /// <summary>Puts the pointer down on the middle of a button that shows; the next step lifts it.</summary>
    private bool Click(string name)
    {
        var widget = Seen(name);
        var rect = widget?.GetComponent<UIRect>();
        if (widget is null || rect is null || rect.Canvas is null || !rect.GroupInteractable || !rect.GroupBlocksRaycasts)
        {
            return false;
        }

        // Only what a finger would hit: the button itself or a picture on it, not a panel over it.
        var center = rect.ScreenRect.Center;
        var hit = world.GetSystem<UISystem>().Raycast(center);
        if (hit is null || !IsWithin(hit.Transform, widget.Transform))
        {
            return false;
        }

        world.Input.SetPointer(PointerId, center, true);
        pointerDown = true;
        pointerAt = center;
        return true;
    }

    private static bool IsWithin(Transform child, Transform parent)
    {
        for (var t = child; t is not null; t = t.Parent)
        {
            if (t == parent)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The object of a name or path as the screen shows it now; looked up again a few times a second (a walk
    /// over the scenes), or at once when the one seen is gone.
    /// </summary>
    private SceneObject? Seen(string name)
    {
        var now = world.Time.UnscaledTime;
        if (seen.TryGetValue(name, out var known) && now < known.Until && known.Object is null or { IsDestroyed: false, ActiveInHierarchy: true })
        {
            return known.Object;
        }

        var found = world.Find(name);
        seen[name] = (found, now + ScanSeconds);
        return found;
    }

    private bool IsShown(string name)
    {
        var obj = Seen(name);
        if (obj is null)
        {
            return false;
        }

        var rect = obj.GetComponent<UIRect>();
        return rect is null || rect.GroupAlpha >= 0.5f;
    }

    private bool Holds(BotCondition condition, float now)
    {
        switch (condition.Kind)
        {
            case BotConditionKind.Scene:
                return sceneName == condition.Name;
            case BotConditionKind.Shown:
                return IsShown(condition.Name);
            case BotConditionKind.Hidden:
                return !IsShown(condition.Name);
            case BotConditionKind.Text:
                return Seen(condition.Name)?.GetComponent<UILabel>() is { } label && label.Text.Contains(condition.Contains, StringComparison.Ordinal);
            case BotConditionKind.Gone:
                return Seen(condition.Name) is null;
            case BotConditionKind.Dead:
                var obj = Seen(condition.Name);
                var health = obj?.GetComponent<Health>() ?? obj?.GetComponentInChildren<Health>();
                return obj is null || (health is not null && health.IsDead());
            case BotConditionKind.Seconds:
                return now - stepStarted >= condition.Seconds;
            default:
                return false;
        }
    }

    private void ScanFoes()
    {
        foes.Clear();
        enemies.Clear();
        bosses.Clear();
        world.FindObjectsOfType(enemies);
        world.FindObjectsOfType(bosses);
        for (var i = 0; i < enemies.Count; i++)
        {
            foes.Add(enemies[i].myHealth);
        }

        for (var i = 0; i < bosses.Count; i++)
        {
            foes.Add(bosses[i].GetHealth());
        }
    }

    /// <summary>True while a living foe within the radius has the hero for its target (it comes at him).</summary>
    private bool Hunting(Vector3 center, float radius)
    {
        for (var i = 0; i < enemies.Count; i++)
        {
            var foe = enemies[i];
            if (!foe.IsDestroyed && !foe.myHealth.IsDead() && foe.GetEnemyHealth() is not null && Flat(foe.Transform.Position - center).Length() <= radius)
            {
                return true;
            }
        }

        return false;
    }

    private Health? NearestFoe(Vector3 center, float radius)
    {
        Health? best = null;
        var bestDistance = float.MaxValue;
        var from = HeroPosition;
        for (var i = 0; i < foes.Count; i++)
        {
            var foe = foes[i];
            if (foe.IsDestroyed || foe.IsDead() || !foe.Object.ActiveInHierarchy || Flat(foe.Transform.Position - center).Length() > radius)
            {
                continue;
            }

            var distance = Flat(foe.Transform.Position - from).Length();
            if (distance < bestDistance)
            {
                best = foe;
                bestDistance = distance;
            }
        }

        return best;
    }

    private void Fail(string why)
    {
        if (Failure is not null)
        {
            return;
        }

        Failure = $"{sceneName}: {why}; the hero at {Format(HeroPosition)}, on {CurrentStep}";
        Note("failed: " + Failure);

        // Whoever watches it play in the window sees why it stopped; the keys are theirs again.
        world.Notices.Post($"The bot stops: {why}.");
        ReleaseHeld();
        Stick(Vector3.Zero);
    }

    private void Note(string line) => world.Log.Info("Bot: " + line);

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    private static string Format(Vector3 p) => FormattableString.Invariant($"({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})");

    /// <summary>Keeps the last lines of the world's log for a failure's report.</summary>
    private sealed class LogTail(int count) : ILogSink
    {
        private readonly Queue<string> lines = new(count + 1);

        public IReadOnlyList<string> Lines => [.. lines];

        public void Write(LogLevel level, string message)
        {
            if (level < LogLevel.Info)
            {
                return;
            }

            lines.Enqueue($"[{level}] {message}");
            while (lines.Count > count)
            {
                lines.Dequeue();
            }
        }
    }
}
