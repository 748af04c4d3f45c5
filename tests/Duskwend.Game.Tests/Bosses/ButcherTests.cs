/*
 * Checks each phase of the butcher's cycle in a fresh yard: the hook, the eating, the rage, plain
 * melee and the leap back. CatchTheHero and DodgeTheHook are the two ways into a fight; a catch
 * leads to the bites, while a miss passes through Eating into the rage. Tests pin the random
 * choice by setting chanceToOrdinarySwitch to 0 or 1 before the fight reaches it. Stages are noted
 * only while stepping through the yard's StepUntil, so plain host steps can delay an entry's
 * recorded time.
 */
using System.Numerics;
using Duskwend.Engine.Rendering;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Bosses;

/// <summary>The butcher's cycle in its yard: the hook, the bite, the rage and its slam, plain melee, the jump back, the rest.</summary>
public sealed class ButcherTests : IDisposable
{
    /// <summary>
    /// The spot he holds before a fight and returns to after a rest; hero positions are given
    /// relative to it.
    /// </summary>
    private static readonly Vector3 BossStart = new(0f, 0f, 17f);

    private readonly ButcherYard yard = new();

    public void Dispose() => yard.Dispose();

    private Butcher Boss => yard.Butcher;

    private Player_KnockedDown KnockDown => yard.Hero.GetComponent<Player_KnockedDown>()!;

    /// <summary>
    /// Null while no material is set on the renderer group, which is how the tests recognise his
    /// normal look.
    /// </summary>
    private Material? BodyLook => Boss.GetComponentInChildren<RendererGroup>()!.Material;

    /// <summary>The hero takes the throw by standing in its line; the fight starts with him 8 m in front.</summary>
    private void CatchTheHero()
    {
        // Puts the hero at z = 9, facing distance 8 m on the line the throw will take.
        yard.PlaceHero(BossStart + new Vector3(0f, 0f, -8f));
        yard.Start();
        Assert.True(yard.StepUntil(() => Boss.HeroOnHook, 1f), "the first throw catches a hero standing in its line");
    }

    /// <summary>A hero who steps out of the throw's line as it leaves.</summary>
    private void DodgeTheHook()
    {
        var at = BossStart + new Vector3(0f, 0f, -8f);
        yard.PlaceHero(at);
        yard.Start();
        // One frame lets the throw leave along the old line. Moving the hero before it would let
        // the butcher aim at the new place.
        yard.Host.Step();
        yard.PlaceHero(at + new Vector3(3f, 0f, 0f));
        yard.Host.StepSeconds(0.5f);
    }

    [Theory]
    [InlineData(0f, ButcherStage.AfterRage)]
    [InlineData(1f, ButcherStage.Ordinary)]
    public void A_caught_hero_is_reeled_in_stunned_and_bitten_twice_then_the_bite_or_melee_choice_follows(float chanceToOrdinary, ButcherStage after)
    {
        // With 0 he goes from the bites to AfterRage, with 1 to Ordinary, so neither case depends
        // on the seed.
        Boss.chanceToOrdinarySwitch = chanceToOrdinary;
        CatchTheHero();
        // The catch itself costs one full blow, before any bite.
        Assert.Equal(100f - Boss.damage, yard.Hero.HealthPoints);

        // The catch cuts the throw short: from the next frame the hook comes back.
        var outward = Vector3.Distance(Boss.hook!.Position, Boss.hookStart!.Position);
        yard.Host.Step();
        Assert.True(Vector3.Distance(Boss.hook.Position, Boss.hookStart.Position) < outward);
        Assert.Equal("ReelBack", yard.BossState);

        Assert.True(yard.StepUntilStage(ButcherStage.Eating, 3f), "the hook comes home within the reel time");
        Assert.False(Boss.HeroOnHook);
        Assert.True(yard.Distance <= Boss.eatDistance, $"the hero is dragged to the butcher's feet, not past him ({yard.Distance:0.00} m)");
        Assert.InRange(yard.Hero.Transform.Position.Y, -0.05f, 0.15f);
        Assert.False(yard.Butcher.hook!.Object.ActiveSelf, "the hook is put away once home");

        yard.Host.Step();
        // Read one frame after the stage begins, so the stun has to come with the start of the
        // eating and not with the first bite half a second later.
        Assert.True(yard.HeroStates.playerStunned, "the bite stuns him");
        Assert.True(yard.StepUntil(() => Boss.stage != ButcherStage.Eating, 3f));

        // 0.5 s between bites, the first one interval after the eat clip opens: two bites in its window.
        Assert.Equal(100f - Boss.damage - (2 * Boss.damage * 0.5f), yard.Hero.HealthPoints);
        // The opening Hook entry comes from Start, the others from the yard's stepping. Eating has
        // to appear once and lead straight to the expected stage.
        Assert.Equal([ButcherStage.Hook, ButcherStage.Eating, after], yard.StageOrder);
        Assert.False(Boss.Biting);
        yard.Host.StepSeconds(0.7f);
        Assert.False(yard.HeroStates.playerStunned, "the stun runs its two seconds and ends");
    }

    [Fact]
    public void A_missed_hook_comes_back_twice_as_fast_and_sends_the_butcher_into_a_rage_at_once()
    {
        DodgeTheHook();
        Assert.False(Boss.HeroOnHook);
        Assert.Equal(100f, yard.Hero.HealthPoints);

        // Out for the throw time, then hauled in empty at hookSpeed x hookSpeedMultiplier.
        yard.Host.StepSeconds(0.6f);
        // About 1.1 s have passed since the start: one frame and 0.5 s in DodgeTheHook, then 0.6 s
        // here. The hook must be on its way back by now.
        var hook = Boss.hook!;
        var before = hook.Position;
        yard.Host.Step();
        var step = Vector3.Distance(before, hook.Position);
        Assert.Equal(Boss.hookSpeed * Boss.hookSpeedMultiplier * yard.Host.FrameTime, step, 0.01f);

        Assert.True(yard.StepUntilStage(ButcherStage.InRage, 5f));
        Assert.Equal([ButcherStage.Hook, ButcherStage.Eating, ButcherStage.InRage], yard.StageOrder);
        var eating = yard.Stages[1];
        var rage = yard.Stages[2];
        // With nobody to bite, Eating may last a single frame: 1/60 s is about 0.017, just inside
        // the 0.02 limit.
        Assert.InRange(rage.At - eating.At, 0f, 0.02f);
        // The Hook stage covers the throw and the haul back; the extra second above leaves room
        // for when the hook is taken as home.
        Assert.InRange(eating.At - yard.Stages[0].At, Boss.maxThrowTime + Boss.maxHookTime - 0.05f, Boss.maxThrowTime + Boss.maxHookTime + 1f);
    }

    [Fact]
    public void A_hook_thrown_at_the_wall_bites_into_it_and_comes_back_from_there()
    {
        // The hero by the east wall steps aside as the hook leaves: its line runs into the wall.
        var at = new Vector3(9f, 0f, BossStart.Z);
        yard.PlaceHero(at);
        yard.Start();
        yard.Host.Step();
        yard.PlaceHero(at + new Vector3(0f, 0f, -3f));
        var farthest = 0f;
        // The per-frame action runs before the condition, so farthest already includes the current
        // frame. Stepping ends once the hook is 0.5 m back from its farthest point; the result is
        // ignored because the range check below decides.
        yard.StepUntil(() => Boss.hook!.Position.X < farthest - 0.5f, 1f, () => farthest = MathF.Max(farthest, Boss.hook!.Position.X));

        // Beyond the hero's old place at x = 9, so the hook flew on past it until the wall stopped
        // it.
        Assert.InRange(farthest, 11f, 12.8f);
        Assert.False(Boss.HeroOnHook);
    }

    [Theory]
    [InlineData(8f, false)]
    [InlineData(3f, true)]
    public void The_rage_is_untouchable_and_red_until_the_slam_which_lands_only_within_reach(float heroKeepsAt, bool lands)
    {
        // Keeps him from choosing plain melee, so the slam is followed by AfterRage.
        Boss.chanceToOrdinarySwitch = 0f;
        DodgeTheHook();
        Assert.True(yard.StepUntilStage(ButcherStage.InRage, 5f));
        var rageStart = yard.Host.World.Time.TimeF;
        var health = yard.Hero.HealthPoints;

        // Run every frame, this holds the hero at a fixed distance along his present bearing, so a
        // charge can never close the gap. At 8 m the slam has to wait for the rage to time out; at
        // 3 m he is within reach at once. The two must not stand on the same spot, or there is no
        // direction to normalise.
        void KeepHeroAway()
        {
            var away = Vector3.Normalize((yard.Hero.Transform.Position - Boss.Transform.Position) with { Y = 0f });
            yard.PlaceHero(Boss.Transform.Position + (away * heroKeepsAt));
        }

        yard.Host.Step();
        // The near case skips this check and the next, because its slam may start within 0.1 s of
        // the rage and ends both effects.
        Assert.True(lands || yard.BossHealth.IsInvinsible(), "raging, the butcher cannot be hurt");
        Assert.True(lands || BodyLook == Boss.redMaterial, "and glows red");

        Assert.True(yard.StepUntil(() => yard.BossState == "StunAttack", 5f, KeepHeroAway));
        var slamStart = yard.Host.World.Time.TimeF;
        Assert.False(yard.BossHealth.IsInvinsible(), "from the slam on he can be struck");
        Assert.Null(BodyLook);
        if (lands)
        {
            Assert.InRange(slamStart - rageStart, 0f, 0.1f);
        }
        else
        {
            // Nobody came within reach, so the slam starts only when the rage has run its full
            // time.
            Assert.InRange(slamStart - rageStart, Boss.maxRageTime - 0.05f, Boss.maxRageTime + 0.1f);
        }

        // The blow falls with the cleaver, a readable moment after the slam begins.
        yard.Host.StepSeconds(0.35f);
        // Holds for both cases: 0.35 s into the slam not even a hero in reach has been hurt.
        Assert.Equal(health, yard.Hero.HealthPoints);
        // The stage leaves InRage when the blow falls, so health and knockdown are read on that
        // very frame.
        Assert.True(yard.StepUntil(() => Boss.stage != ButcherStage.InRage, 2f, KeepHeroAway));
        Assert.Equal(lands ? health - Boss.damage : health, yard.Hero.HealthPoints);
        Assert.Equal(lands, KnockDown.knockedDown);
        Assert.Equal(ButcherStage.AfterRage, Boss.stage);

        // The opening: bent over the cleaver, he stays put until the slam has played out, and only then leaps.
        var stood = Boss.Transform.Position;
        var landed = yard.Host.World.Time.TimeF;
        // The hero is no longer repositioned, so only the butcher's own movement could change the
        // distance measured below.
        Assert.True(yard.StepUntil(() => yard.BossState != "StunAttack", 2f));
        Assert.True(yard.Host.World.Time.TimeF - landed >= 0.5f, $"only {yard.Host.World.Time.TimeF - landed:0.00} s to strike back");
        Assert.True(Vector3.Distance(stood, Boss.Transform.Position) < 0.1f);
    }

    [Fact]
    public void Plain_melee_swings_at_most_every_cooldown_then_the_butcher_leaps_back_away_from_the_hero_and_throws_again()
    {
        Boss.chanceToOrdinarySwitch = 1f;
        CatchTheHero();
        Assert.True(yard.StepUntilStage(ButcherStage.Ordinary, 5f));
        // Keeps the hero alive for the whole melee; the swings are counted from the animation, not
        // from lost health.
        yard.Hero.isInvinsible = true;
        var ordinaryStart = yard.Host.World.Time.TimeF;
        var swings = new List<float>();
        var last = yard.BossState;
        var lastTime = 0f;
        Assert.True(yard.StepUntilStage(ButcherStage.AfterRage, Boss.maxOrdinaryTime + 1f, () =>
        {
            var info = yard.Animator.GetCurrentStateInfo(0);
            var swinging = info.Name is "Attack" or "AttackTwo";
            // A swing is new when the state's name changes or its time jumps back. Going from
            // Attack to AttackTwo counts by name; Attack at 0.9 followed by Attack at 0.05 counts
            // as a restart; 0.30 followed by 0.32 is the same swing.
            if (swinging && (info.Name != last || info.NormalizedTime < lastTime))
            {
                swings.Add(yard.Host.World.Time.TimeF);
            }

            last = info.Name;
            lastTime = info.NormalizedTime;
        }));
        Assert.InRange(yard.Host.World.Time.TimeF - ordinaryStart, Boss.maxOrdinaryTime - 0.05f, Boss.maxOrdinaryTime + 0.1f);
        Assert.True(swings.Count >= 3, $"a hero standing in reach is swung at ({swings.Count} swings)");
        // Compares neighbouring swings. The 0.02 s allowance covers one frame of rounding, since
        // times are only sampled once per frame.
        for (var i = 1; i < swings.Count; i++)
        {
            Assert.True(swings[i] - swings[i - 1] >= Boss.attackCD - 0.02f, $"swings {i - 1} and {i} only {swings[i] - swings[i - 1]:0.00} s apart");
        }

        var from = Boss.Transform.Position;
        // Taken before the leap, because afterwards both the distance and the bearing have
        // changed.
        var away = Vector3.Normalize((from - yard.Hero.Transform.Position) with { Y = 0f });
        Assert.True(yard.StepUntilStage(ButcherStage.Hook, 2f));
        var leap = (Boss.Transform.Position - from) with { Y = 0f };
        Assert.True(leap.Length() > 3f, $"a leap, not a step ({leap.Length():0.0} m)");
        // A dot product of unit vectors above 0.9 allows about 26 degrees off the straight line.
        Assert.True(Vector3.Dot(Vector3.Normalize(leap), away) > 0.9f, "straight away from the hero");
        // The stage turns to Hook on landing, and the hook itself is out one frame later.
        yard.Host.Step();
        Assert.True(Boss.hook!.Object.ActiveSelf, "the landing throws the hook again");
    }

    [Fact]
    public void A_hero_rolling_as_the_hook_comes_is_not_caught()
    {
        yard.PlaceHero(BossStart + new Vector3(0f, 0f, -6f));
        yard.Start();
        var input = yard.Host.World.Input;
        // Held for exactly one frame, which makes it a single press; the roll has to be under way
        // before the hook covers the 6 m.
        input.SetHeld("Roll", true);
        yard.Host.Step();
        input.SetHeld("Roll", false);
        // Expected to run out of time; a catch would end it early and fail the check below.
        yard.StepUntil(() => Boss.HeroOnHook, 0.5f);

        Assert.False(Boss.HeroOnHook);
        Assert.Equal(100f, yard.Hero.HealthPoints);
    }

    [Fact]
    public void A_rest_mid_fight_lets_the_hero_go_heals_the_butcher_and_sends_him_back_to_his_spot_where_his_cycle_stood()
    {
        Boss.chanceToOrdinarySwitch = 0f;
        CatchTheHero();
        // The order matters: the fight opens in Hook, so waiting for Hook first would succeed
        // before any leap had happened. Each wait starts only if the one before it succeeded.
        Assert.True(yard.StepUntilStage(ButcherStage.AfterRage, 6f) && yard.StepUntilStage(ButcherStage.Hook, 2f) && yard.StepUntil(() => Boss.HeroOnHook, 2f), "caught again after the leap");
        Assert.True(Vector3.Distance(BossStart, Boss.Transform.Position) > 3f, "the leap took him off his spot");
        // Without this wound the healing check after the rest would pass on a butcher who was
        // never hurt.
        yard.BossHealth.TakeDamage(50f, false, null);
        yard.Host.StepSeconds(0.2f);
        Assert.True(Boss.HeroOnHook);

        BonFireMenu.Instance!.FireInteract();

        // No frame is stepped after the rest, so release, healing, stage and position must all be
        // reset within that one call.
        Assert.False(Boss.HeroOnHook, "a rest never leaves the hero hanging on the hook");
        Assert.False(Boss.hook!.Object.ActiveSelf);
        Assert.False(Boss.activated);
        Assert.Equal(yard.BossHealth.GetMaxHealth(), yard.BossHealth.HealthPoints);
        Assert.Equal(ButcherStage.Hook, Boss.stage);
        Assert.True(Vector3.Distance(BossStart, Boss.Transform.Position) < 0.1f, $"back on his spot, not at {Boss.Transform.Position}");
        yard.Host.StepSeconds(2f);
        Assert.Equal(ButcherStage.Hook, Boss.stage);
        Assert.True(Vector3.Distance(BossStart, Boss.Transform.Position) < 0.1f, "and stays there until the next fight");
    }

    [Fact]
    public void Felled_the_butcher_lets_go_falls_and_does_nothing_more()
    {
        CatchTheHero();
        // Kills him while the hero still hangs on the hook, the moment at which a forgotten
        // release would show.
        yard.BossHealth.TakeDamage(yard.BossHealth.GetMaxHealth(), false, null);
        yard.Host.StepSeconds(2f);
        // Taken two seconds after the death, so the comparison covers the three seconds that
        // follow.
        var health = yard.Hero.HealthPoints;
        yard.Host.StepSeconds(3f);

        Assert.False(Boss.HeroOnHook);
        Assert.Equal("Death", yard.BossState);
        Assert.True(Boss.defeated);
        Assert.Equal(health, yard.Hero.HealthPoints);
    }

    [Theory]
    [InlineData(0.3f, 1)]
    [InlineData(0.6f, 2)]
    public void Footsteps_closer_than_the_least_gap_sound_once(float gap, int sounds)
    {
        var events = Boss.GetComponentInChildren<Butcher_AnimEvent>()!;
        var recorder = yard.RecordSounds();
        // Leaves any earlier sound well behind before the first footstep is raised by hand.
        yard.Host.StepSeconds(1f);
        events.FootR();
        yard.Host.StepSeconds(gap);
        events.FootL();
        yard.Host.Step();

        // Counts one clip only, so other sounds do not matter. For two sounds both feet must play
        // that same clip; the other foot does not get round the gap.
        Assert.Equal(sounds, recorder.Played.Count(v => v.Clip == events.footStepOne));
    }
}
