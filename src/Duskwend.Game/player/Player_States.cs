/*
 * Runs three timed effects on the hero, each held as a flag and a countdown. Burn, Poison and Stun
 * set both, show the effect object and raise a start event, to which the class itself listens to
 * play the sound. OnUpdate then deals the damage ticks, counts the effects down and raises the
 * finish event when time is up. The Disrupt methods end an effect early, and the bonfire's sit
 * event calls all three. OnCreate must have run before an effect starts, since it fetches the
 * health and locomotion used here.
 */
using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Replays;
using Duskwend.Game.Audio;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Player;

/// <summary>
/// The hero's burning, poison and stun. Burning and poison hurt him in ticks of passive damage (no hurt
/// reaction, no blood); a stun stops his walking. Each shows its effect, sounds once as it starts, and
/// announces its start and its end for the HUD. A rest ends all three.
/// </summary>
[NeedsComponent(typeof(Health))]
[NeedsComponent(typeof(CharacterLocomotion))]
[NeedsInScene(typeof(BonFireMenu), "ends the status effects on the rest event")]
public sealed class Player_States : Component, IHashedState
{
    /// <summary>The hero's instance.</summary>
    public static Player_States? Instace => World.Running?.Services.Get<Player_States>();

    /// <summary>
    /// Gates both the ticks and the countdown in OnUpdate, and makes Burn ignore a second call
    /// while it is true.
    /// </summary>
    public bool isBurning;

    public bool isPoisoned;

    public bool playerStunned;

    /// <summary>Damage of one tick, per active damaging effect.</summary>
    public float passiveDamage = 5f;

    /// <summary>Seconds between ticks.</summary>
    public float damageTimeIncrement = 0.1f;

    public SceneObject? poisonEffect;

    public SceneObject? burnEffect;

    public SceneObject? stunEffect;

    public AudioClip? poisonClip;

    public AudioClip? burnClip;

    public AudioClip? stunClip;

    private CharacterLocomotion locomotion = null!;

    /// <summary>
    /// Seconds left, counted down only while isPoisoned is true; it can end slightly below zero, as
    /// the last frame's time is subtracted whole.
    /// </summary>
    private float poisonTimer;

    private float burnTimer;

    private float stunTimer;

    /// <summary>One tick timer shared by burning and poison.</summary>
    private float damageIncrementTimer;

    private Health health = null!;

    private AudioSource? audioSource;

    public readonly GameEvent OnBurn = new();
    public readonly GameEvent OnPoisoned = new();
    public readonly GameEvent OnStunStart = new();
    public readonly GameEvent OnBurnFinished = new();
    public readonly GameEvent OnPoisonFinished = new();
    public readonly GameEvent OnStunFinished = new();

    /// <inheritdoc />
    public void AddState(ref StateHasher hasher)
    {
        // The timers go in beside the flags because two states with the same flags can still
        // differ in when their effects end.
        hasher.Add(isBurning);
        hasher.Add(isPoisoned);
        hasher.Add(playerStunned);
        hasher.Add(burnTimer);
        hasher.Add(poisonTimer);
        hasher.Add(stunTimer);
    }

    /// <summary>Starts burning; a fire already burning keeps its own end.</summary>
    public void Burn(float burnTime)
    {
        if (isBurning)
        {
            return;
        }

        burnTimer = burnTime;
        burnEffect?.SetActive(true);
        isBurning = true;
        // Raised last, so a listener already finds the flag, the timer and the effect object set.
        OnBurn.Raise(this);
    }

    public void Poison(float poisonTime)
    {
        if (isPoisoned)
        {
            return;
        }

        poisonTimer = poisonTime;
        poisonEffect?.SetActive(true);
        isPoisoned = true;
        OnPoisoned.Raise(this);
    }

    public void Stun(float stunTime)
    {
        if (playerStunned)
        {
            return;
        }

        stunTimer = stunTime;
        stunEffect?.SetActive(true);
        playerStunned = true;
        // Player_KnockedDown writes this same flag; it keeps no count of who set it, so the last
        // write decides.
        locomotion.ovverideTheMovement = true;
        OnStunStart.Raise(this);
    }

    public void DisruptBurn()
    {
        isBurning = false;
        burnEffect?.SetActive(false);
        burnTimer = 0f;
        // Raised even when no fire was burning, as on a rest with no effect active, so listeners
        // must accept an end without a start.
        OnBurnFinished.Raise(this);
    }

    public void DisruptPoison()
    {
        isPoisoned = false;
        poisonEffect?.SetActive(false);
        poisonTimer = 0f;
        OnPoisonFinished.Raise(this);
    }

    /// <summary>Ends the stun and frees the stick, even if something else had frozen it.</summary>
    public void DisruptStun()
    {
        playerStunned = false;
        locomotion.ovverideTheMovement = false;
        stunEffect?.SetActive(false);
        OnStunFinished.Raise(this);
    }

    public void TestBurn() => Burn(2f);

    public void TestPoison() => Poison(2f);

    public void TestStun() => Stun(5f);

    protected override void OnCreate()
    {
        World.Services.Register(this);
        health = GetComponent<Health>()!;
        locomotion = GetComponent<CharacterLocomotion>()!;
        audioSource = GetComponent<AudioSource>();
    }

    protected override void OnStart()
    {
        damageIncrementTimer = damageTimeIncrement;
        poisonEffect?.SetActive(false);
        burnEffect?.SetActive(false);
        BonFireMenu.Instance?.OnSit.Subscribe(BonFireMenu_OnSit);
        // Sounds hang on the start events, so a call ignored because its effect is already running
        // plays nothing.
        OnPoisoned.Subscribe(Player_States_OnPoisoned);
        OnBurn.Subscribe(Player_States_OnBurn);
        OnStunStart.Subscribe(Player_States_OnStunStart);
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (isBurning || isPoisoned)
        {
            // The timer stands still while neither effect is active and resumes from what was
            // left. A tick falls on the first frame that finds it at or below zero: with 0.1 s
            // between ticks and frames of 0.05 s, two frames count down and the third deals
            // damage.
            if (damageIncrementTimer > 0f)
            {
                damageIncrementTimer -= dt;
            }
            else
            {
                // With both effects active one tick hits twice, 10 points at the default
                // passiveDamage of 5.
                if (isBurning)
                {
                    health.TakeDamage(passiveDamage, true, null);
                }

                if (isPoisoned)
                {
                    health.TakeDamage(passiveDamage, true, null);
                }

                damageIncrementTimer = damageTimeIncrement;
            }

            // Checked after the damage, so a tick due on the frame the fire goes out still lands.
            // With a burn of 2 s and frames of 0.5 s, four frames count down and the fifth ends
            // it.
            if (isBurning)
            {
                if (burnTimer > 0f)
                {
                    burnTimer -= dt;
                }
                else
                {
                    burnEffect?.SetActive(false);
                    isBurning = false;
                    OnBurnFinished.Raise(this);
                }
            }

            if (isPoisoned)
            {
                if (poisonTimer > 0f)
                {
                    poisonTimer -= dt;
                }
                else
                {
                    poisonEffect?.SetActive(false);
                    isPoisoned = false;
                    OnPoisonFinished.Raise(this);
                }
            }
        }

        // Stands outside the damage block because a stun must run out even when the hero neither
        // burns nor is poisoned.
        if (playerStunned)
        {
            if (stunTimer > 0f)
            {
                stunTimer -= dt;
            }
            else
            {
                playerStunned = false;
                // Movement is freed before the finish event, so a listener that freezes the hero
                // again is not overruled here.
                locomotion.ovverideTheMovement = false;
                stunEffect?.SetActive(false);
                OnStunFinished.Raise(this);
            }
        }
    }

    private void BonFireMenu_OnSit(object sender)
    {
        DisruptBurn();
        DisruptPoison();
        DisruptStun();
    }

    private void Player_States_OnPoisoned(object sender) => PlayStartClip(poisonClip);

    private void Player_States_OnBurn(object sender) => PlayStartClip(burnClip);

    private void Player_States_OnStunStart(object sender) => PlayStartClip(stunClip);

    private static void PlayStartClip(AudioClip? clip)
    {
        if (clip is not null)
        {
            AudioManager.Instance.PlaySFX(clip);
        }
    }
}
