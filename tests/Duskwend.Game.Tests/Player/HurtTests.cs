/*
 * Measures when a blow makes the hero flinch, by dealing many and counting which clip each leaves
 * on the base layer. The choice is random, so the first test accepts ranges, while the others
 * demand that no flinch shows at all. Blows puts health and animation back for each round, so the
 * rounds don't affect one another. The last test works without it, because it must not disturb the
 * getting-up clip.
 */
using Duskwend.Game.Player;

namespace Duskwend.Game.Tests.Player;

public sealed class HurtTests : IDisposable
{
    private readonly HeroFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>Deals blows one at a time and counts the clip each leaves playing.</summary>
    private Dictionary<string, int> Blows(int count, bool passive = false)
    {
        var seen = new Dictionary<string, int>();
        for (var i = 0; i < count; i++)
        {
            // Refilled each round; 400 blows of 1 would otherwise kill him after 100.
            f.Health.healthPoints = 100f;
            f.Health.TakeDamage(1f, passive, null);
            f.Host.Step();
            seen[f.BaseState] = seen.GetValueOrDefault(f.BaseState) + 1;
            // Forces the base layer back, so a flinch still playing isn't counted again for the
            // next blow.
            f.Animator.Play("Locomotion", 0, 0f);
            f.Host.Step();
        }

        return seen;
    }

    [Fact]
    public void About_half_the_blows_flinch_split_evenly_between_the_two_clips()
    {
        var seen = Blows(400);

        // Of 400 blows about 200 should leave him walking and about 100 should play each clip; the
        // margins of 40 and 30 absorb the randomness.
        Assert.InRange(seen.GetValueOrDefault("Locomotion"), 160, 240);
        Assert.InRange(seen.GetValueOrDefault("Hurt"), 70, 130);
        Assert.InRange(seen.GetValueOrDefault("Hurt2"), 70, 130);
    }

    [Theory]
    [InlineData("passive")]
    [InlineData("guarding")]
    [InlineData("interacting")]
    [InlineData("knocked down")]
    public void No_flinch_for_poison_or_fire_nor_while_guarding_interacting_or_down(string situation)
    {
        var passive = situation == "passive";
        switch (situation)
        {
            case "guarding":
                f.Stamina.staminaAmt = 10f; // held, but the guard is broken: the blow lands
                f.Block.SetAttackBlockedVar(true);
                break;
            case "interacting":
                f.Hero.GetComponent<InteractionLogic_Player>()!.isInteracting = true;
                break;
            case "knocked down":
                f.Knock.knockedDown = true;
                break;
        }

        // With a flinch on about half the blows, 40 in a row without one can't be put down to
        // luck.
        var seen = Blows(40, passive);

        // The only clip seen must be "Locomotion"; a single flinch adds a second key and fails the
        // test.
        Assert.Equal(["Locomotion"], seen.Keys);
    }

    [Fact]
    public void Getting_up_is_never_cut_short_by_a_flinch()
    {
        f.Knock.KnockDown();
        Assert.True(f.Host.StepUntil(() => f.BaseState == "Kip_Up", 120));
        f.Knock.knockedDown = false; // only the clip stands in the way now

        // No step is taken between blows, so he can't leave the clip because time passes, only
        // through a flinch.
        for (var i = 0; i < 20 && f.BaseState == "Kip_Up"; i++)
        {
            f.Health.TakeDamage(1f, false, null);
            Assert.Equal("Kip_Up", f.BaseState);
        }
    }
}
