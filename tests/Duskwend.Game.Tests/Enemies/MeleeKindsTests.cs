/*
 * Covers the close fighters' special moves: the evading roll, the berserker's rage, the assassin's
 * hiding and the shield bearer's block. Tests that need an opponent use Duel, which sets the full
 * hero template in front of the enemy, and Swing, which starts a real attack that the enemy can
 * react to. The others cause damage directly and watch events, animator states and materials. A
 * rest is simulated by firing the hub's interact event, which must re-arm the moves that are spent
 * once used. Time passes only when the arena's host is stepped.
 */
using System.Numerics;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Rendering;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Enemies;

public sealed class MeleeKindsTests : IDisposable
{
    private readonly EnemyArena arena = new();

    public void Dispose() => arena.Dispose();

    /// <summary>The real hero 1.5 m in front of an enemy of that kind, both standing.</summary>
    private (SceneObject Hero, SceneObject Enemy) Duel(string kind)
    {
        var hero = arena.World.Instantiate("hero/Hero", new Vector3(0f, 0f, 1.5f), Quaternion.Identity);
        // The hero is turned towards the origin, where the enemy is spawned, so that his swings
        // point at it.
        hero.Transform.LookAt(Vector3.Zero);
        var enemy = arena.Enemy(kind, Vector3.Zero);
        arena.Host.Step(3);
        return (hero, enemy);
    }

    private static void Swing(SceneObject hero)
    {
        // Forcing the animator into Locomotion first gives the attack the same starting state each
        // time, whatever clip was playing before.
        EnemyArena.AnimatorOf(hero).Play("Locomotion");
        hero.GetComponent<Attack>()!.AttackAction();
    }

    [Fact]
    public void A_melee_enemy_in_reach_rolls_back_only_while_the_hero_swings()
    {
        var (hero, grunt) = Duel("grunt");
        // A roll stays a matter of chance, which is why the second step waits up to 20 frames for
        // it instead of expecting it on the next one.
        grunt.GetComponent<GenericMeleeEnemy>()!.evadeChance = 0.2f;

        // Step 1: the hero stands still, so the enemy never rolls.
        var rolled = arena.Host.StepUntil(() => EnemyArena.StateOf(grunt) == "Roll", 120);
        Assert.False(rolled);
        // Without this check the missing roll would prove little: an enemy that never noticed the
        // hero would not roll either.
        Assert.True(grunt.GetComponent<AI_Base>()!.enemyInRange);

        // Step 2: the hero swings: a roll comes within a few frames.
        Swing(hero);
        Assert.True(hero.GetComponent<MeleeAnimPlayer>()!.MeleeAnimationIsPlaying());
        Assert.True(arena.Host.StepUntil(() => EnemyArena.StateOf(grunt) == "Roll", 20));
    }

    [Fact]
    public void During_a_roll_the_enemy_slides_back_six_units_a_second_and_the_brain_sets_no_destination()
    {
        var (_, grunt) = Duel("grunt");
        var brain = grunt.GetComponent<AI_Base>()!;
        var movement = grunt.GetComponent<AI_Movement>()!;
        // Direction, position and destination are taken before the roll begins, because the roll
        // changes the position they are compared with.
        var back = -grunt.Transform.Forward;
        var start = grunt.Transform.Position;
        var destination = movement.GetCurrentDestination();

        // Playing the state directly takes chance and the hero's swing out of the test; only what
        // happens during the roll is measured.
        EnemyArena.AnimatorOf(grunt).Play("Roll", 0, 0f);
        arena.Host.StepSeconds(0.3f);

        Assert.Equal("Roll", EnemyArena.StateOf(grunt));
        Assert.True(brain.overrideAgent);
        // Six units a second for 0.3 s is 1.8 units. The dot product measures only movement along
        // the old backward direction, and 0.15 is the allowed error.
        Assert.Equal(6f * 0.3f, Vector3.Dot(grunt.Transform.Position - start, back), 0.15f);
        Assert.Equal(destination, movement.GetCurrentDestination());
    }

    [Theory]
    [InlineData(new[] { 10f }, true)] // 20 left: at the threshold
    [InlineData(new[] { 5f, 15f }, false)] // the first blow left 25: spent until the next rest
    [InlineData(new[] { 40f }, true)] // a killing first blow still rages before the death
    public void Only_the_first_blow_can_start_the_berserkers_rage(float[] blows, bool rages)
    {
        var berserker = arena.Enemy("berserker", Vector3.Zero);
        // Thirty points against a threshold of 20: a blow of 10 leaves exactly 20 and rages. Blows
        // of 5 and 15 leave 25 and then 10, which is below the threshold but comes too late.
        berserker.GetComponent<Health>()!.healthPoints = 30f;
        var rage = berserker.GetComponent<BerserkerEnemy>()!;
        rage.hpToActivateRage = 20f;
        arena.Host.Step();
        var health = berserker.GetComponent<Health>()!;
        var order = new List<string>();
        rage.OnRage.Subscribe(_ => order.Add("rage"));
        health.OnDead.Subscribe(_ => order.Add("dead"));

        foreach (var blow in blows)
        {
            health.TakeDamage(blow, false, null);
            arena.Host.Step();
        }

        Assert.Equal(rages, rage.rageMode);
        // With no events FirstOrDefault gives null, so the comparison is false, as the case
        // without rage expects. A death recorded before the rage would also fail here.
        Assert.Equal(rages, order.FirstOrDefault() == "rage");
        if (health.IsDead())
        {
            Assert.Equal(["rage", "dead"], order);
        }

        // A rest re-arms it.
        arena.Hub.FireInteract();
        Assert.False(rage.wasAlreadyInRage);
    }

    [Fact]
    public void A_raging_berserker_refuses_damage_runs_and_strikes_twice_as_fast_and_is_back_after_three_seconds()
    {
        var berserker = arena.Enemy("berserker", Vector3.Zero);
        arena.Host.Step();
        var health = berserker.GetComponent<Health>()!;
        var rage = berserker.GetComponent<BerserkerEnemy>()!;
        var movement = berserker.GetComponent<AI_Movement>()!;
        var body = berserker.Transform.Find("Visual")!.Object.GetComponent<RendererGroup>()!;
        var refused = 0;
        health.OnInvinsibleHit.Subscribe(_ => refused++);

        // The damage is worked out to leave exactly hpToActivateRage, which starts the rage and
        // gives the later health check a known value.
        health.TakeDamage(health.HealthPoints - rage.hpToActivateRage, false, null);
        arena.Host.Step();
        // This blow must change nothing: it raises OnInvinsibleHit once and health stays at the
        // threshold.
        health.TakeDamage(50f, false, null);

        Assert.Equal(1, refused);
        Assert.Equal(rage.hpToActivateRage, health.HealthPoints);
        Assert.Equal(movement.InitSpeed * 2f, movement.Speed);
        Assert.Same(rage.rageMaterial, body.Material);
        // The animator parameter carries the attack speed, so 2 means clips at double speed; it
        // must be back at 1 once the rage ends.
        Assert.Equal(2f, EnemyArena.AnimatorOf(berserker).GetFloat("AttackAnimSpeed"));

        arena.Host.StepSeconds(3.1f);
        Assert.False(rage.rageMode);
        Assert.False(health.isInvinsible);
        Assert.Equal(movement.InitSpeed, movement.Speed);
        Assert.Null(body.Material);
        Assert.Equal(1f, EnemyArena.AnimatorOf(berserker).GetFloat("AttackAnimSpeed"));
    }

    [Fact]
    public void The_assassin_hides_until_hit_and_then_strikes_with_plain_damage_until_the_next_rest()
    {
        var (hero, assassin) = Duel("assassin");
        var kind = assassin.GetComponent<AssasinEnemy>()!;
        var attack = assassin.GetComponent<Attack>()!;
        var events = assassin.GetComponentInChildren<AI_AnimEvents>()!;
        var heroHealth = hero.GetComponent<Health>()!;
        // The knife's material is the sign of hiding used throughout this test: the
        // semi-transparent one while hidden, another once revealed.
        Assert.Same(kind.semiTransparent, kind.knife!.Material);

        // Step 1: a blow reveals it at once.
        assassin.GetComponent<Health>()!.TakeDamage(1f, false, null);
        Assert.NotSame(kind.semiTransparent, kind.knife.Material);
        Assert.False(kind.canDoSpecialAttack);

        // Step 2: its next impact deals its plain damage and doubles nothing.
        var before = heroHealth.HealthPoints;
        // The hit event is raised by hand, so the blow lands now and is not left to the brain's
        // timing. The special attack is already spent, so the hero loses just InitDamage.
        events.Hit();
        Assert.Equal(attack.InitDamage, before - heroHealth.HealthPoints);
        Assert.Equal(attack.InitDamage, attack.damage);

        // Step 3: after a rest it hides again; its first impact doubles the damage for half a second.
        arena.Hub.FireInteract();
        Assert.Same(kind.semiTransparent, kind.knife.Material);
        events.Hit();
        Assert.Equal(attack.InitDamage * 2f, attack.damage);
        Assert.NotSame(kind.semiTransparent, kind.knife.Material);
        // Slightly more than the half second, so the doubled damage has run out when it is read.
        arena.Host.StepSeconds(0.55f);
        Assert.Equal(attack.InitDamage, attack.damage);
    }

    [Fact]
    public void The_shield_bearer_cannot_be_hurt_behind_its_raised_shield_and_raises_it_once_per_cooldown()
    {
        var recorder = new RecordingAudioBackend();
        // The recorder has to be in place before the fight starts, so that the deflect sound
        // reaches it.
        arena.World.GetSystem<AudioSystem>().Backend = recorder;
        var (hero, bearer) = Duel("shield_bearer");
        var shield = bearer.GetComponent<ShieldedEnemy>()!;
        var health = bearer.GetComponent<Health>()!;
        var sparks = bearer.Transform.Find("Sparks")!.Object.GetComponent<ParticleSystem>()!;
        // A chance of 1 makes the shield a certain answer to the swing; the cooldown is then the
        // only thing that limits it.
        shield.evadeChance = 1f;
        var raised = 0;

        Swing(hero);
        arena.Host.Step(2);
        Assert.Equal("ShieldUp", EnemyArena.StateOf(bearer));
        Assert.True(health.isInvinsible);
        var before = health.HealthPoints;
        // Cleared just before the blow, so a deflect clip found afterwards belongs to this blow
        // and not to the swing that came earlier.
        recorder.Clear();
        health.TakeDamage(10f, false, null);
        arena.Host.Step();
        Assert.Equal(before, health.HealthPoints);
        Assert.True(sparks.ParticleCount > 0);
        Assert.Contains(recorder.Played, v => v.Clip == shield.deflectClip);

        // Swinging on and on raises the shield at most once per 1.2 s.
        for (var frame = 0; frame < 150; frame++)
        {
            if (EnemyArena.StateOf(hero) == "Locomotion")
            {
                Swing(hero);
            }

            // Counts only changes from not raised to raised, so a shield held up for many frames
            // counts once. The raise checked above is left out, because the shield was already up
            // or had come down when the loop began.
            var wasUp = EnemyArena.StateOf(bearer) == "ShieldUp";
            arena.Host.Step();
            if (!wasUp && EnemyArena.StateOf(bearer) == "ShieldUp")
            {
                raised++;
            }
        }

        // At least one new raise shows that the shield is not spent after its first use; more than
        // three would mean the cooldown is not holding it back.
        Assert.InRange(raised, 1, 3);
    }
}
