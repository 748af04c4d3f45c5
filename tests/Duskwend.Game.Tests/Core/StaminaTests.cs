/*
 * Checks when Stamina can be spent and how it comes back, on a hero in a fresh headless world. A
 * counter of change events runs beside the amounts, so a test can also show that a refused spend
 * or an idle stretch raises nothing.
 */
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;

namespace Duskwend.Game.Tests.Core;

public sealed class StaminaTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create();
    private readonly Stamina stamina;
    private int changes;

    public StaminaTests()
    {
        ObjectBuilder.Create(host.World, "Hero").With(out stamina).Build();
        stamina.OnStaminaChanged.Subscribe(_ => changes++);
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(30f, 25f, true, 5f)]
    [InlineData(25f, 25f, false, 25f)]
    [InlineData(25.01f, 25f, true, 0.01f)]
    public void Spending_needs_strictly_more_than_the_cost(float current, float cost, bool spent, float left)
    {
        stamina.staminaAmt = current;
        // Asked before the spend, which lowers the amount and could change the answer.
        Assert.Equal(spent, stamina.HasStamina(cost));
        Assert.Equal(spent, stamina.TrySpendStamina(cost));
        Assert.Equal(left, stamina.staminaAmt, 3);
        Assert.Equal(spent ? 1 : 0, changes);
    }

    [Fact]
    public void Refill_comes_in_one_lump_after_the_delay_and_the_second()
    {
        stamina.TrySpendStamina(25f);

        host.StepSeconds(0.45f);
        Assert.Equal(75f, stamina.staminaAmt);

        // The 0.5 s delay, then a fresh one-second count: the lump lands about 1.5 s after the spend.
        host.StepSeconds(1.1f);
        Assert.Equal(100f, stamina.staminaAmt);

        host.StepSeconds(3f);
        Assert.Equal(100f, stamina.staminaAmt);
        // One change for the spend and one for the lump; the idle 3 s at full stamina add none.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void Spending_during_the_delay_restarts_it()
    {
        stamina.TrySpendStamina(10f);
        for (var i = 0; i < 5; i++)
        {
            // Each pause is shorter than the 0.5 s delay, yet together they last 2 s, enough for a
            // refill if spending did not restart it. So only the costs show: 100 - 10 - 5 = 85.
            host.StepSeconds(0.4f);
            stamina.TrySpendStamina(1f);
        }

        Assert.Equal(85f, stamina.staminaAmt);
    }

    [Fact]
    public void The_last_lump_is_cut_at_the_maximum()
    {
        stamina.staminaAmt = 90f;
        stamina.RegenerateStamina(25f);
        Assert.Equal(100f, stamina.staminaAmt);
    }

    [Fact]
    public void Raising_and_resetting_the_maximum()
    {
        stamina.staminaAmt = 40f;
        // Raising the maximum also fills up, from 40 to 120, while the reset below lowers only the
        // maximum and leaves 120 of 100.
        stamina.IncreaseMaxStamina(0.2f);
        Assert.Equal((120f, 120f), (stamina.staminaAmt, stamina.GetMaxStamina()));

        stamina.BackToInitStamina();
        Assert.Equal((120f, 100f), (stamina.staminaAmt, stamina.GetMaxStamina()));
        Assert.True(stamina.StaminaNormalized() > 1f);

        // Full (above the maximum): no timer runs and nothing refills.
        host.StepSeconds(3f);
        Assert.Equal(120f, stamina.staminaAmt);
    }
}
