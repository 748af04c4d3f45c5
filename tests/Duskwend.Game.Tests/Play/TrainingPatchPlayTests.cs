/*
 * Measures what the status patches cost the hero, by playing in TrainingYard and by arithmetic
 * over the levels in the game's content. The played tests get a fresh host from Yard, put the hero
 * beside or on a patch, let time run and compare his health with a band. The last test plays no
 * effect: it works out the dearest run from each patch's duration and the hero's tick settings.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Player;

namespace Duskwend.Game.Tests.Play;

/// <summary>The training yard's patches, walked by a level-0 hero: they hurt and show, and never kill.</summary>
public sealed class TrainingPatchPlayTests
{
    public static TheoryData<string, int> Patches() => new()
    {
        { "BurnPatch", 1 },
        { "PoisonPatch", 1 },
        { "StunPatch", 1 },
        { "BurnPatch", 42 },
        { "PoisonPatch", 42 },
    };

    /// <summary>
    /// The caller owns the returned host and has to dispose it, which the tests do with a using
    /// local so that it also happens when an assert fails.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Hero, Vector3 Patch) Yard(string patch, int seed)
    {
        var host = GameHost.Create(seed);
        host.LoadScene("TrainingYard");
        host.Step(3);
        var hero = host.World.Find("Player")!;
        return (host, hero, host.World.Find(patch)!.Transform.Position);
    }

    private static void Teleport(SceneObject hero, Vector3 to)
    {
        var controller = hero.GetComponent<CharacterController>()!;
        controller.Enabled = false;
        hero.Transform.Position = to;
        controller.Enabled = true;
    }

    [Theory]
    [MemberData(nameof(Patches))]
    public void Walking_across_a_patch_and_off_within_a_second_hurts_or_shows_it_but_takes_under_half_the_health(string patch, int seed)
    {
        var (host, hero, at) = Yard(patch, seed);
        using var _ = host;
        var health = hero.GetComponent<Health>()!;
        var states = hero.GetComponent<Player_States>()!;
        var struck = false;
        // The three events share one flag, so it tells that some effect began, not which.
        states.OnBurn.Subscribe(_ => struck = true);
        states.OnPoisoned.Subscribe(_ => struck = true);
        states.OnStunStart.Subscribe(_ => struck = true);

        // From just off the patch's east edge, straight across it to the west: about 0.9 s on it.
        Teleport(hero, at + new Vector3(1.4f, 0f, 0f));
        // From 1.4 east of the centre to 1.6 west of it is 3 units in 1.2 seconds, so he must keep
        // up at least 2.5 units a second to count as across.
        host.World.Input.SetAxis("MoveX", -1f);
        var start = hero.Transform.Position.X;
        var crossed = host.StepUntil(() => hero.Transform.Position.X < at.X - 1.6f, (int)(1.2f / host.FrameTime));

        // A stun holds him where it caught him: that is its lesson.
        Assert.True(crossed || patch == "StunPatch", $"the hero got from {start} only to {hero.Transform.Position.X}");
        host.World.Input.SetAxis("MoveX", 0f);

        // The whole run of the effect plays out after he is off.
        host.StepSeconds(5f);

        Assert.True(struck, "the patch started nothing");
        Assert.False(health.IsDead());
        Assert.True(health.HealthNormalized() > 0.5f, $"{patch} left {health.HealthPoints} of {health.GetMaxHealth()}");
        if (patch != "StunPatch")
        {
            Assert.True(health.HealthNormalized() < 0.95f, $"{patch} hurt too little to be seen: {health.HealthPoints}");
        }
    }

    [Theory]
    [InlineData("BurnPatch")]
    [InlineData("PoisonPatch")]
    public void Standing_on_a_practice_patch_hurts_but_never_kills(string patch)
    {
        var (host, hero, at) = Yard(patch, seed: 5);
        using var _ = host;
        var health = hero.GetComponent<Health>()!;

        Teleport(hero, at);
        // Far longer than one run of the effect: the patch must take at least half his health in
        // this time and still leave him a tenth.
        host.StepSeconds(40f);

        Assert.False(health.IsDead());
        Assert.InRange(health.HealthNormalized(), 0.1f, 0.5f);
    }

    /// <summary>
    /// The cases come from the content's own scene list, so a scene added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Levels() => [.. GameHost.Content.SceneNames()];

    [Theory]
    [MemberData(nameof(Levels))]
    public void In_every_level_one_run_of_any_patch_costs_a_level_0_hero_under_half_his_health(string scene)
    {
        using var host = GameHost.Create();
        host.LoadScene(scene);
        host.Step();
        var states = host.World.FindObjectOfType<Player_States>();
        var patches = new List<StatusEffectPatch>();
        host.World.FindObjectsOfType(patches, includeInactive: true);
        // A level without a hero offers no health to measure against, so it passes only if it
        // holds no patches, inactive ones included.
        if (states is null)
        {
            Assert.Empty(patches);
            return;
        }

        var health = states.GetComponent<Health>()!.GetMaxHealth();
        foreach (var patch in patches)
        {
            if (patch.effect == StatusEffectPatch.Effect.Stun)
            {
                continue;
            }

            // A tick at the start of the run and one every interval after it: the most a run can cost.
            var ticks = MathF.Floor(patch.duration / states.damageTimeIncrement) + 1f;
            // For example, a duration of 2.5 with an interval of 1 gives 2 + 1 = 3 ticks. At 10
            // each that is 30, which passes against 100 health but fails against 60, as exactly
            // half is already too much.
            Assert.True(ticks * states.passiveDamage < health / 2f, $"{scene}: {patch.Name} costs up to {ticks * states.passiveDamage} of {health}");
        }
    }
}
