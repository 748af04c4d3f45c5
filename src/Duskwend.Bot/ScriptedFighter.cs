using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Core;
using Duskwend.Engine.Input;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Physics;
using Duskwend.Engine.Rendering;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend_AI;

namespace Duskwend.Bot;

/// <summary>
/// A headless player that fights with the player's own input: it writes the stick and the buttons of
/// <see cref="World.Input"/> and nothing else, and reads the world as a player reads the screen (where
/// things stand, the bars, the foe's swing). Call <see cref="Step"/> before each world step.
/// </summary>
/// <remarks>
/// It picks the nearest living foe (a boss first), locks on, closes in and strikes while the foe is out
/// of a blow, rolls out of a blow about to land, steps out of hazard zones, drinks when low and out of
/// reach, and keeps the stamina a roll needs. Its only randomness is the world's seeded one.
/// </remarks>
public sealed class ScriptedFighter : IDisposable
{
    /// <summary>The input actions and axes it uses, as the key map names them.</summary>
    public const string MoveX = "MoveX";

    /// <inheritdoc cref="MoveX"/>
    public const string MoveY = "MoveY";

    /// <inheritdoc cref="MoveX"/>
    public const string AttackAction = "Attack";

    /// <inheritdoc cref="MoveX"/>
    public const string RollAction = "Roll";

    /// <inheritdoc cref="MoveX"/>
    public const string LockOnAction = "LockOn";

    /// <inheritdoc cref="MoveX"/>
    public const string HealAction = "Heal";

    /// <inheritdoc cref="MoveX"/>
    public const string BlockAction = "Block";

    /// <summary>Seconds between two looks at the level for foes and hazards.</summary>
    public const float ScanSeconds = 0.25f;

    /// <summary>Readings of foes no longer seen that are kept before the lot is thrown away.</summary>
    public const int ForgetAfter = 64;

    /// <summary>Seconds between two presses of the lock button (a held one would release the lock).</summary>
    public const float LockPressSeconds = 0.5f;

    /// <summary>Room kept inside the hero's reach when closing in.</summary>
    public const float ReachMargin = 0.45f;

    /// <summary>Seconds a dodge of a shot (the walk across its line, the shield) lasts after it left.</summary>
    public const float AfterShotSeconds = 0.3f;

    /// <summary>Seconds the shield stays up after a blow was due.</summary>
    public const float AfterBlowSeconds = 0.15f;

    /// <summary>Beyond this distance a shot is walked out of; nearer, it lands too soon to dodge.</summary>
    public const float SidestepRange = 6f;

    /// <summary>Fraction of the stamina a spent fighter waits for before closing in again.</summary>
    public const float RecoveredStamina = 0.8f;

    /// <summary>The layer of walls, pillars and fences, which he does not roll or back into.</summary>
    public const string WallLayer = "Obstacle";

    /// <summary>How far a roll carries him, with room to spare.</summary>
    public const float RollReach = 1.7f;

    /// <summary>How far ahead a step is looked at for walls and zones.</summary>
    public const float StepReach = 0.8f;

    /// <summary>How long a swing holds the hero before he can roll again.</summary>
    public const float SwingSeconds = 0.75f;

    /// <summary>How soon after the press the hero's blow lands, with room to spare.</summary>
    public const float HeroBlowSeconds = 0.5f;

    /// <summary>Seconds he backs away from a foe that keeps up with him before he drinks in front of it.</summary>
    public const float HealRetreatSeconds = 1f;

    /// <summary>Room kept beyond a foe's reach before drinking.</summary>
    public const float SafeMargin = 0.8f;

    /// <summary>How far beyond his strike range he still guards rather than rolls (with <c>guardFlinchers</c>).</summary>
    public const float GuardSlack = 0.5f;

    /// <summary>How far beyond another foe's reach it keeps him from guarding (it would be on him within the guard).</summary>
    public const float GuardCrowd = 2f;

    /// <summary>Seconds a spent fighter backs off with the foe still on him before he takes it as cornered.</summary>
    public const float CorneredSeconds = 2f;

    /// <summary>How far a spent fighter must get while backing off for it to count as getting away.</summary>
    public const float CorneredRoom = 1f;

    /// <summary>How far past the leash a chosen foe is still fought.</summary>
    public const float LeashSlack = 4f;

    private const float BodyRadius = 0.35f;

    private static readonly Vector3 BodyHeight = new(0f, 0.9f, 0f);

    /// <summary>The turns tried, nearest first, in radians.</summary>
    private static readonly float[] Turns = [0f, MathF.PI / 4f, -MathF.PI / 4f, MathF.PI / 2f, -MathF.PI / 2f, 3f * MathF.PI / 4f, -3f * MathF.PI / 4f, MathF.PI];

    private static readonly int LocomotionHash = Animator.StringToHash(AnimationPlayer.LocomotionState);

    private readonly World world;
    private readonly FighterSettings settings;
    private readonly InputState input;
    private readonly int moveX;
    private readonly int moveY;
    private readonly int attack;
    private readonly int roll;
    private readonly int lockOn;
    private readonly int heal;
    private readonly int block;
    private readonly List<int> tapped = [];
    private readonly Dictionary<Health, FoeReading> readings = [];
    private readonly List<FoeReading> foes = [];
    private readonly HazardZones hazards = new();

    private SceneObject? hero;
    private Health? heroHealth;
    private Stamina? stamina;
    private PlayerTargetLock? targetLock;
    private UseItem? items;
    private Animator? heroAnimator;
    private Attack? heroAttack;
    private float rollCost = 15f;
    private float swingCost = 20f;
    private float heroReach = 2.3f;
    private FoeReading? foe;
    private PhysicsWorld physics = null!;
    private LayerMask walls;
    private Camera? camera;
    private Vector3 dodge;
    private float dodgeUntil = float.NegativeInfinity;
    private float nextScan = float.NegativeInfinity;
    private float nextHeroSearch = float.NegativeInfinity;
    private float lastLockPress = float.NegativeInfinity;
    private float startTime = float.NaN;
    private bool wasDead;
    private int sideSign;
    private bool guarding;
    private float guardUntil = float.NegativeInfinity;
    private bool recovering;
    private bool rollPending;
    private bool stickHeld;
    private float retreatSince = float.NaN;
    private float sidestepUntil = float.NegativeInfinity;
    private bool finished;
    private Vector3 leashCenter;
    private float leashRadius;
    private float lastSwing;
    private float pressedSince = float.NaN;
    private Vector3 pressedAt;

    /// <summary>A fighter for the hero of the world (the object tagged "Player"), found on the first step.</summary>
    public ScriptedFighter(World world, FighterSettings? settings = null)
    {
        this.world = world;
        this.settings = settings ?? new FighterSettings();
        input = world.Input;
        physics = world.GetSystem<PhysicsWorld>();
        walls = world.Content.Layers.TryGetValue(WallLayer, out var wallLayer) ? LayerMask.Of(wallLayer) : LayerMask.None;
        foreach (var name in this.settings.moreWallLayers)
        {
            if (world.Content.Layers.TryGetValue(name, out var layer))
            {
                walls = walls.With(layer);
            }
        }

        moveX = input.Id(MoveX);
        moveY = input.Id(MoveY);
        attack = input.Id(AttackAction);
        roll = input.Id(RollAction);
        lockOn = input.Id(LockOnAction);
        heal = input.Id(HealAction);
        block = input.Id(BlockAction);
    }

    /// <summary>How the fight has gone so far.</summary>
    public FightRecord Record { get; } = new();

    /// <summary>The foe it fights now; null when none is near.</summary>
    public Health? Foe => foe?.Health;

    /// <summary>
    /// True while it has a foe to fight or a roll to finish: then it owns the stick and the buttons; otherwise
    /// it leaves the stick alone (except to step out of a hazard), so a walker can steer the hero.
    /// </summary>
    public bool Engaged => foe is not null || world.Time.TimeF < dodgeUntil;

    /// <summary>
    /// Keeps the fight to foes within <paramref name="radius"/> of a point on the ground (bosses as well), so a
    /// walker sets the pace: a foe further off is not gone for, and one chased beyond it is let go. A radius
    /// of 0 or less takes the leash off.
    /// </summary>
    public void Leash(Vector3 center, float radius)
    {
        leashCenter = center;
        leashRadius = radius;
    }

    /// <summary>The hero's health, once found.</summary>
    public Health? HeroHealth => heroHealth;

    /// <summary>Reads the world and writes this frame's input.</summary>
    public void Step()
    {
        ReleaseTaps();
        if (finished || !FindHero())
        {
            return;
        }

        var now = world.Time.TimeF;
        if (float.IsNaN(startTime))
        {
            startTime = now;
        }

        Record.GameSeconds = now - startTime;
        if (heroHealth!.IsDead())
        {
            if (!wasDead)
            {
                Record.HeroDeaths++;
            }

            wasDead = true;
            Move(Vector3.Zero);
            return;
        }

        wasDead = false;
        if (settings.standStill)
        {
            return;
        }

        if (now >= nextScan)
        {
            nextScan = now + ScanSeconds;
            Scan();
        }

        if (foe is not { Alive: true })
        {
            foe = Nearest();
        }

        Fight(now);
    }

    /// <summary>Ends the fight: the record is closed and the stick and buttons are let go.</summary>
    public void Finish(bool won)
    {
        if (finished)
        {
            return;
        }

        ReleaseTaps();
        Move(Vector3.Zero);
        input.SetHeld(block, false);
        Record.Won = won;
        Record.Lost = !won;
        if (!float.IsNaN(startTime))
        {
            Record.GameSeconds = world.Time.TimeF - startTime;
        }

        finished = true;
    }

    /// <summary>Stops counting the hero's hits.</summary>
    public void Dispose()
    {
        heroHealth?.OnDamaged.Unsubscribe(HeroDamaged);
        heroHealth = null;
    }

    private bool FindHero()
    {
        if (hero is { IsDestroyed: false } && heroHealth is not null)
        {
            return true;
        }

        // Between scenes there may be no hero for a while: looked for a few times a second, not every frame.
        var now = world.Time.TimeF;
        if (now < nextHeroSearch)
        {
            return false;
        }

        nextHeroSearch = now + ScanSeconds;
        hero = world.FindWithTag("Player");
        if (hero?.GetComponent<Health>() is not { } health)
        {
            return false;
        }

        nextScan = float.NegativeInfinity;

        heroHealth?.OnDamaged.Unsubscribe(HeroDamaged);
        heroHealth = health;
        heroHealth.OnDamaged.Subscribe(HeroDamaged);
        stamina = hero.GetComponent<Stamina>();
        targetLock = hero.GetComponent<PlayerTargetLock>();
        items = hero.GetComponent<UseItem>();
        heroAttack = hero.GetComponent<Attack>();
        heroAnimator = hero.GetComponentInChildren<Animator>();
        heroReach = heroAttack?.attackDistance ?? heroReach;
        rollCost = hero.GetComponent<CharacterLocomotion>()?.staminaDecreasePerRoll ?? rollCost;
        swingCost = hero.GetComponent<Melee>()?.staminaSpending ?? swingCost;
        return true;
    }

    private void HeroDamaged(object sender, bool passive)
    {
        if (!passive)
        {
            Record.HitsTaken++;
        }
    }

    private void Fight(float now)
    {
        var position = hero!.Transform.Position;
        var wayOut = hazards.WayOut(position);
        var free = heroAnimator is null || heroAnimator.IsCurrentState(LocomotionHash, 0);

        // A roll goes where the stick points for its whole length.
        if (now < dodgeUntil)
        {
            Move(dodge);
            if (rollPending)
            {
                rollPending = false;
                Tap(roll);
                Record.Rolls++;
            }

            return;
        }

        // With no foe about the stick is left to whoever walks the hero (a level bot), save to leave a zone.
        if (foe is null)
        {
            Lower();
            if (wayOut != Vector3.Zero || stickHeld)
            {
                // Let go once as the fight ends, or the hero walks on where the last dodge pointed.
                Move(wayOut);
                stickHeld = wayOut != Vector3.Zero;
            }

            return;
        }

        stickHeld = true;

        var toFoe = (foe.Transform.Position - position).Flat();
        var distance = toFoe.Length();
        var towards = distance > 1e-4f ? toFoe / distance : Vector3.UnitZ;
        var blowIn = foe.SecondsToBlow(out var shot);
        var inFoesReach = distance <= foe.Reach + ReachMargin;

        LockOn(now, distance);

        // Low, he drinks out of reach; in front of a foe that keeps up with him (or with a wall at his back)
        // once he has tried to get away for a while, as the drink takes no time; floored or nearly dead, at
        // once, whatever else he does this frame.
        var retreatToDrink = false;
        var low = heroHealth!.HealthNormalized() < settings.healBelow;
        if (low && settings.heal && items?.quickItem is { } potion && CanDrink(potion))
        {
            if (float.IsNaN(retreatSince))
            {
                retreatSince = now;
            }

            var desperate = !free || heroHealth.HealthNormalized() < settings.healBelow * 0.5f;
            if (desperate || distance > SafeDistance(foe) || now - retreatSince >= HealRetreatSeconds)
            {
                Tap(heal);
                Record.Heals++;
                retreatSince = float.NaN;
            }
            else
            {
                retreatToDrink = true;
            }
        }
        else
        {
            retreatSince = float.NaN;
        }

        // Whoever swings soonest is dodged, the foe he fights or another that came up beside it.
        var (threat, threatIn, threatShot) = SoonestThreat(position);
        if (threat is not null && threat != foe && threatIn < blowIn)
        {
            var toThreat = (threat.Transform.Position - position).Flat();
            var threatDistance = toThreat.Length();
            var fromThreat = threatDistance > 1e-4f ? toThreat / threatDistance : towards;
            if (settings.rollOnWindUps && Dodge(now, threat, threatIn, threatShot, threatDistance, true, fromThreat, wayOut, free))
            {
                return;
            }
        }
        else if (settings.rollOnWindUps && Dodge(now, foe, blowIn, shot, distance, inFoesReach, towards, wayOut, free))
        {
            return;
        }

        if (now < sidestepUntil && !guarding)
        {
            Move(Open(Vector3.Normalize(Side(towards) + towards * 0.5f), StepReach));
            return;
        }

        if (now >= guardUntil)
        {
            Lower();
        }

        if (wayOut != Vector3.Zero)
        {
            Move(wayOut);
            return;
        }

        if (retreatToDrink)
        {
            Move(Open(Homeward(-towards, towards), StepReach));
            return;
        }

        // Spent, he keeps out of reach until his stamina is back, so he is not caught without a roll.
        var cornered = false;
        if (settings.rollOnWindUps && Spent())
        {
            var pressed = distance < SafeDistance(foe);
            if (!pressed)
            {
                pressedSince = float.NaN;
            }
            else if (float.IsNaN(pressedSince) || (position - pressedAt).Flat().Length() > CorneredRoom)
            {
                pressedSince = now;
                pressedAt = position;
            }

            // Held against a wall or a bystander with the foe on him, backing off gets him nowhere and he never
            // gets his breath back (the guard eats it): then he strikes in its openings with what stamina he has.
            cornered = pressed && now - pressedSince > CorneredSeconds;
            if (!cornered)
            {
                // Circling back rather than straight back, so a chasing foe does not drive him into a wall.
                Move(pressed ? Open(Homeward(Vector3.Normalize(Side(towards) - towards * 0.6f), towards), StepReach) : Vector3.Zero);
                return;
            }
        }
        else
        {
            pressedSince = float.NaN;
        }

        // Out of every dodge: the next one draws its side afresh.
        sideSign = 0;

        // Without the stamina to roll, a blow on its way is awaited just out of reach, the opening after it taken.
        if (settings.rollOnWindUps && !shot && blowIn < float.PositiveInfinity && !inFoesReach && stamina?.HasStamina(rollCost) == false)
        {
            Move(Vector3.Zero);
            return;
        }

        var strikeRange = heroReach - ReachMargin;
        if (distance > strikeRange)
        {
            Move(Open(towards, 1f));
            return;
        }

        // Close enough: hold still facing it (the lock turns him) and strike in its openings.
        Move(distance < 1f ? -towards * 0.5f : Vector3.Zero);

        // A foe that flinches is beaten to its blow by a swing landing first; one that does not must be out
        // of its swing for the whole of the hero's, and, once its blow has passed, have enough of its attack
        // left that the next one cannot land inside his swing either.
        var opening = foe.Flinches ? blowIn > HeroBlowSeconds
            : blowIn > settings.windUpSeconds + SwingSeconds && foe.SecondsLeftInAttack() + EnemyAnimationNames.LeastWindUpSeconds > SwingSeconds;

        // Nor while another foe at his side is about to land a blow inside the swing.
        opening &= threat is null || threat == foe || threatIn > settings.windUpSeconds + SwingSeconds;

        // A foe whose blows come round faster than a careful swing never leaves that opening: after a while
        // he trades, striking once the next blow is further off than his own (the shield or a roll takes it).
        opening |= settings.tradeAfter > 0f && now - lastSwing > settings.tradeAfter && blowIn > HeroBlowSeconds
            && (threat is null || threat == foe);
        // Behind its shield a foe is struck only by a blow timed to land as the shield comes down.
        if (settings.shieldDropSeconds > 0f && foe.SecondsBehindShield() is var behind && !float.IsNaN(behind))
        {
            opening = behind + HeroBlowSeconds >= settings.shieldDropSeconds && (threat is null || threat == foe);
        }

        var spare = stamina is null || stamina.HasStamina(cornered ? swingCost : swingCost + rollCost);
        if (free && opening && spare)
        {
            Tap(attack);
            Record.Swings++;
            lastSwing = now;
        }
    }

    /// <summary>
    /// Gets out of the way of a blow about to land (a roll away and aside; the shield when caught in his
    /// own swing; a walk back when spent) or of a shot from afar (a walk across its line); true when it did.
    /// </summary>
    private bool Dodge(float now, FoeReading from, float blowIn, bool shot, float distance, bool inFoesReach, Vector3 towards, Vector3 wayOut, bool free)
    {
        if (blowIn > settings.windUpSeconds || (!shot && !inFoesReach))
        {
            return false;
        }

        var canRoll = free && stamina?.HasStamina(rollCost) != false;
        var canGuard = stamina?.HasStamina(Player_BlockAttacks.BlockStamina + 1f) != false;
        if (shot)
        {
            sidestepUntil = now + blowIn + AfterShotSeconds;
            if (distance > SidestepRange)
            {
                Move(Open(Vector3.Normalize(Side(towards) + towards * 0.5f), StepReach));
            }
            else
            {
                // Up close a bolt lands before any dodge: pressing in ends the shooting soonest.
                sidestepUntil = now;
                return false;
            }

            return true;
        }

        // Against a foe that flinches he may stand his ground behind the shield, so he is still in reach to
        // strike first once the blow has passed; a roll away leaves him too far to beat the next one.
        if (settings.guardFlinchers && from.Flinches && !from.Shoots && canGuard && distance <= heroReach - ReachMargin + GuardSlack
            && !OthersNear(from))
        {
            Guard(now + blowIn + AfterBlowSeconds);
            Move(Vector3.Zero);
            return true;
        }

        if (canRoll)
        {
            // A foe that shoots is fought up close: rolled past, not away from, into the bolts.
            Roll(now, from.Shoots ? Inwards(towards, wayOut) : DodgeDirection(towards, wayOut));
        }
        else if (canGuard)
        {
            Guard(now + blowIn + AfterBlowSeconds);
            Move(Vector3.Zero);
        }
        else
        {
            Move(Open(-towards, StepReach));
        }

        return true;
    }

    /// <summary>Where a foe cannot touch him: out of its reach, or for one that shoots, far enough to walk out of its bolts.</summary>
    private static float SafeDistance(FoeReading foe) => foe.Shoots ? SidestepRange + SafeMargin : foe.Reach + SafeMargin;

    /// <summary>In and to one side: a roll that keeps him close under its cover.</summary>
    private Vector3 Inwards(Vector3 towards, Vector3 wayOut) =>
        wayOut != Vector3.Zero ? wayOut : Open(Vector3.Normalize(towards * 0.6f + Side(towards) * 0.8f), RollReach);

    /// <summary>True from the moment stamina will not pay for a swing and a roll until it is mostly back.</summary>
    private bool Spent()
    {
        if (stamina is null)
        {
            return false;
        }

        if (!recovering && !stamina.HasStamina(swingCost + rollCost))
        {
            recovering = true;
        }
        else if (recovering && stamina.StaminaNormalized() >= RecoveredStamina)
        {
            recovering = false;
        }

        return recovering;
    }

    private static bool CanDrink(QuickItem item) => item switch
    {
        HealPotion potion => potion.CanUse(),
        _ => item.GetItemAmount() > 0 || item.GetIsInfinite(),
    };

    private void LockOn(float now, float distance)
    {
        if (targetLock is null || now - lastLockPress < LockPressSeconds || distance > targetLock.targetObtainRadius - 0.3f)
        {
            return;
        }

        var lockedOnFoe = targetLock.targetMode && targetLock.target == foe!.Transform;
        if (!lockedOnFoe)
        {
            Tap(lockOn);
            lastLockPress = now;
        }
    }

    private void Roll(float now, Vector3 direction)
    {
        // The roll button reads the stick of the frame before: pressed over a resting stick it only steps
        // back. So the stick goes over first and the button follows on the next step.
        dodge = direction;
        dodgeUntil = now + CharacterLocomotion.RollDuration + world.Time.DeltaTime;
        rollPending = true;
        Move(direction);
    }

    /// <summary>Away and to one side of a blow; out of a zone first.</summary>
    private Vector3 DodgeDirection(Vector3 towards, Vector3 wayOut) =>
        wayOut != Vector3.Zero ? wayOut : Open(Homeward(Vector3.Normalize(-towards * 0.8f + Side(towards) * 0.6f), towards), RollReach);

    /// <summary>
    /// A way back from a foe, turned towards the leash's middle once he has been driven past its edge (and the
    /// middle does not lie through the foe), so backing off does not lead him off into the next room.
    /// </summary>
    private Vector3 Homeward(Vector3 away, Vector3 towards)
    {
        if (leashRadius <= 0f || hero is null)
        {
            return away;
        }

        var home = (leashCenter - hero.Transform.Position).Flat();
        var far = home.Length();
        if (far <= leashRadius || far < 1e-3f)
        {
            return away;
        }

        home /= far;
        return Vector3.Dot(home, towards) > 0.5f ? away : Vector3.Normalize(away * 0.3f + home * 0.7f);
    }

    /// <summary>The side this dodge goes to: drawn once per threat, so the stick does not flick from side to side.</summary>
    private Vector3 Side(Vector3 towards)
    {
        var side = new Vector3(towards.Z, 0f, -towards.X);
        if (sideSign == 0)
        {
            // On a leash he dodges back towards its middle (a doorway he holds), so a fight does not wander
            // off into the next room's foes; else either side.
            var home = leashRadius > 0f && hero is not null ? (leashCenter - hero.Transform.Position).Flat() : Vector3.Zero;
            sideSign = home.Length() > LeashSlack * 0.5f ? (Vector3.Dot(side, home) >= 0f ? 1 : -1)
                : (world.Random.NextUInt() & 1) == 0 ? 1 : -1;
        }

        return side * sideSign;
    }

    /// <summary>
    /// Of the foes around, the one whose blow (while he stands in its reach) or shot (from a foe in sight)
    /// comes soonest, with the seconds to it; none when nothing is coming.
    /// </summary>
    private (FoeReading? Foe, float Seconds, bool Shot) SoonestThreat(Vector3 position)
    {
        FoeReading? soonest = null;
        var seconds = float.PositiveInfinity;
        var shot = false;
        foreach (var candidate in foes)
        {
            if (!candidate.Alive)
            {
                continue;
            }

            var distance = Vector3.Distance(candidate.Transform.Position.Flat(), position.Flat());
            if (distance > settings.engageRadius)
            {
                continue;
            }

            var t = candidate.SecondsToBlow(out var isShot);
            if (t < seconds && (isShot || distance <= candidate.Reach + ReachMargin))
            {
                soonest = candidate;
                seconds = t;
                shot = isShot;
            }
        }

        return (soonest, seconds, shot);
    }

    /// <summary>
    /// The way nearest to the one wanted (turned by 45° steps, either side) that stays clear of walls and
    /// hazard zones for that distance: a roll into a wall goes nowhere and a cornered fighter is beaten.
    /// </summary>
    private Vector3 Open(Vector3 wanted, float distance)
    {
        var position = hero!.Transform.Position;
        foreach (var turn in Turns)
        {
            var (sin, cos) = MathF.SinCos(sideSign < 0 ? -turn : turn);
            var candidate = new Vector3(wanted.X * cos + wanted.Z * sin, 0f, wanted.Z * cos - wanted.X * sin);
            if (!hazards.InAny(position + candidate * distance)
                && !physics.SphereCast(position + BodyHeight, BodyRadius, candidate, out _, distance, walls, QueryTriggers.Ignore))
            {
                return candidate;
            }
        }

        return wanted;
    }

    /// <summary>True when another living foe stands close enough to strike him while he guards the one before him.</summary>
    private bool OthersNear(FoeReading guarded)
    {
        var position = hero!.Transform.Position;
        foreach (var other in foes)
        {
            if (other != guarded && other.Alive && (other.Transform.Position - position).Flat().Length() < other.Reach + GuardCrowd)
            {
                return true;
            }
        }

        return false;
    }

    // One that has come up to him is fought wherever the leash is.
    private bool InLeash(FoeReading candidate, float slack) =>
        leashRadius <= 0f || (candidate.Transform.Position - leashCenter).Flat().Length() <= leashRadius + slack
        || (hero is not null && (candidate.Transform.Position - hero.Transform.Position).Flat().Length() < LeashSlack);

    private FoeReading? Nearest()
    {
        var position = hero!.Transform.Position;
        FoeReading? best = null;
        var bestDistance = float.MaxValue;
        var bestIsBoss = false;
        foreach (var candidate in foes)
        {
            if (!candidate.Alive)
            {
                continue;
            }

            var isBoss = candidate.Boss is not null;
            if (!InLeash(candidate, 0f))
            {
                continue;
            }

            var d = Vector3.Distance(candidate.Transform.Position, position);
            if (d > (isBoss ? settings.bossEngageRadius : settings.engageRadius) || (bestIsBoss && !isBoss))
            {
                continue;
            }

            if ((isBoss && !bestIsBoss) || d < bestDistance)
            {
                best = candidate;
                bestDistance = d;
                bestIsBoss = isBoss;
            }
        }

        return best;
    }

    /// <summary>One walk over the loaded scenes: the foes that can be struck and the hazard zones.</summary>
    private void Scan()
    {
        foes.Clear();
        hazards.Clear();
        camera = null;
        LookAll(world.Scenes.Persistent.RootObjects);
        var scenes = world.Scenes.Loaded;
        for (var i = 0; i < scenes.Count; i++)
        {
            LookAll(scenes[i].RootObjects);
        }

        // Foes of unloaded scenes are forgotten once they outnumber the living by far.
        if (readings.Count > foes.Count + ForgetAfter)
        {
            readings.Clear();
            foreach (var reading in foes)
            {
                readings[reading.Health] = reading;
            }
        }

        // A foe chosen before keeps its place only while it still stands, and is not chased far off the leash.
        if (foe is not null && (!foe.Alive || !InLeash(foe, LeashSlack)))
        {
            foe = null;
        }

        var nearest = Nearest();
        if (nearest is not null && (foe is null || (nearest.Boss is not null && foe.Boss is null)))
        {
            foe = nearest;
        }
        else if (foe is not null && nearest is not null && nearest != foe && !foe.Swinging
            && Vector3.Distance(nearest.Transform.Position, hero!.Transform.Position) + 1.5f < Vector3.Distance(foe.Transform.Position, hero.Transform.Position))
        {
            foe = nearest;
        }
    }

    private void LookAll(IReadOnlyList<SceneObject> roots)
    {
        for (var r = 0; r < roots.Count; r++)
        {
            Look(roots[r].Transform);
        }
    }

    private void Look(Transform at)
    {
        var obj = at.Object;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        hazards.Look(obj);
        if (obj.CompareTag(Camera.MainCameraTag) && obj.GetComponent<Camera>() is { Enabled: true } seen)
        {
            camera = seen;
        }

        if (obj != hero && obj.GetComponent<Health>() is { } health && IsFoe(obj) && !health.IsDead())
        {
            if (!readings.TryGetValue(health, out var reading))
            {
                reading = new FoeReading(health, settings);
                readings[health] = reading;
            }

            foes.Add(reading);
        }

        for (var c = 0; c < at.ChildCount; c++)
        {
            Look(at.GetChild(c));
        }
    }

    /// <summary>What the hero's blows can strike: a boss, or a body on the layers his swing hits.</summary>
    private bool IsFoe(SceneObject obj) =>
        obj.GetComponent<Duskwend_AI.Boss>() is not null
        || (heroAttack is not null ? heroAttack.attackLayer.Contains(obj.Layer) : obj.CompareTag("Enemy"));

    private void Move(Vector3 direction)
    {
        // The stick is read against the camera's flat heading, as the player sees the screen.
        var forward = Vector3.UnitZ;
        if (camera is { IsDestroyed: false })
        {
            var f = camera.Transform.Forward.Flat();
            if (f.LengthSquared() > 1e-6f)
            {
                forward = Vector3.Normalize(f);
            }
        }

        var right = new Vector3(forward.Z, 0f, -forward.X);
        input.SetAxis(moveX, Vector3.Dot(direction, right));
        input.SetAxis(moveY, Vector3.Dot(direction, forward));
    }

    /// <summary>Holds the guard up until then (a later call may hold it longer).</summary>
    private void Guard(float until)
    {
        guardUntil = MathF.Max(guardUntil, until);
        if (!guarding)
        {
            input.SetHeld(block, true);
            guarding = true;
        }
    }

    private void Lower()
    {
        if (guarding)
        {
            input.SetHeld(block, false);
            guarding = false;
        }
    }

    private void Tap(int action)
    {
        input.SetHeld(action, true);
        tapped.Add(action);
    }

    private void ReleaseTaps()
    {
        foreach (var action in tapped)
        {
            input.SetHeld(action, false);
        }

        tapped.Clear();
    }
}
