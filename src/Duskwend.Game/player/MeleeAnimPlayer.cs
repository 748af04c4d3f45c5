using Duskwend.Engine.Animation;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Game.Audio;
using Duskwend.Game.Core;

namespace Duskwend.Game.Player;

/// <summary>
/// Turns the hero's attack request into the next swing of a fixed cycle (Attack1, Attack2, ...), paid with
/// stamina only when the swing really starts.
/// </summary>
[NeedsComponent(typeof(Attack))]
public sealed class MeleeAnimPlayer : Component, IContentCheck
{
    public const string AttackStateFormat = "Attack{0}";

    /// <summary>How many attack clips the cycle has.</summary>
    public int numberOfAnims = 2;

    /// <summary>Swing sounds, one at random per swing.</summary>
    public List<AudioClip> attackClips = [];

    private AudioSource? audioSource;

    public AnimationPlayer? animationPlayer;

    /// <summary>The pool swings are paid from; without one they are free.</summary>
    public Stamina? stamina;

    /// <summary>Supplies the cost of a swing.</summary>
    public Melee? melee;

    /// <summary>The trail switched on when a swing starts.</summary>
    public SceneObject? swordTrail;

    private Attack attack = null!;

    /// <summary>The number of the next clip of the cycle.</summary>
    public int animCount { get; private set; } = 1;

    public bool canAttack { get; private set; }

    private string[] stateNames = [];
    private int[] stateHashes = [];

    public void CheckContent(ContentCheck check)
    {
        if (numberOfAnims < 1)
        {
            check.Error(nameof(numberOfAnims), $"the attack cycle needs at least one clip, not {numberOfAnims}");
        }

        if (animationPlayer is null && Object.GetComponent<AnimationPlayer>() is null)
        {
            check.Error(nameof(animationPlayer), "swings are started through an AnimationPlayer: set one or add it to this object");
        }

        if (stamina is not null && melee is null && Object.GetComponent<Melee>() is null)
        {
            check.Error(nameof(melee), "paid swings read their cost from a Melee: set one or add it to this object");
        }
    }

    public void TryPlayMeleeAnimation()
    {
        if (!canAttack)
        {
            return;
        }

        var name = stateNames[animCount - 1];
        if (stamina is null)
        {
            PlayAttackAnim(name);
            return;
        }

        var cost = melee?.staminaSpending ?? 0f;
        if (stamina.HasStamina(cost) && PlayAttackAnim(name))
        {
            stamina.TrySpendStamina(cost);
        }
    }

    public bool PlayAttackAnim(string name)
    {
        if (animationPlayer is null || !animationPlayer.TryPlayAnimation(HashOf(name), false, 0))
        {
            return false;
        }

        animCount = animCount + 1 > numberOfAnims ? 1 : animCount + 1;
        PlayAttackAudio();
        swordTrail?.SetActive(true);
        return true;
    }

    public void PlayAttackAudio()
    {
        if (attackClips.Count > 0)
        {
            AudioManager.Instance.PlaySFX(attackClips[Random.Range(0, attackClips.Count)], audioSource);
        }
    }

    /// <summary>
    /// True while one of the clips before the next one of the cycle plays: right after the last clip of
    /// the cycle started, the counter is back at 1 and this says no.
    /// </summary>
    public bool MeleeAnimationIsPlaying()
    {
        if (animationPlayer is null)
        {
            return false;
        }

        for (var i = 1; i < animCount; i++)
        {
            if (animationPlayer.AnimationIsPlaying(stateHashes[i - 1], 0))
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnCreate()
    {
        audioSource = GetComponent<AudioSource>();
        animationPlayer ??= GetComponent<AnimationPlayer>();
        melee ??= GetComponent<Melee>();
        attack = GetComponent<Attack>()!;

        var count = Math.Max(numberOfAnims, 1);
        stateNames = new string[count];
        stateHashes = new int[count];
        for (var i = 0; i < count; i++)
        {
            stateNames[i] = string.Format(System.Globalization.CultureInfo.InvariantCulture, AttackStateFormat, i + 1);
            stateHashes[i] = Animator.StringToHash(stateNames[i]);
        }

        numberOfAnims = count;
    }

    protected override void OnStart()
    {
        attack.AttackEvent.Subscribe(Attack_AttackEvent);
        canAttack = true;
    }

    private void Attack_AttackEvent(object sender) => TryPlayMeleeAnimation();

    private int HashOf(string name)
    {
        var i = Array.IndexOf(stateNames, name);
        return i >= 0 ? stateHashes[i] : Animator.StringToHash(name);
    }
}
