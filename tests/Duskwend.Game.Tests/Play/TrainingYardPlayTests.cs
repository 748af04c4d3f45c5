using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Diagnostics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Game.Core;
using Duskwend.Game.Player;

namespace Duskwend.Game.Tests.Play;

/// <summary>Scripted keys and stick play the training yard headless, the way the desktop feeds them.</summary>
public sealed class TrainingYardPlayTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 4242);
    private readonly SceneObject hero;

    public TrainingYardPlayTests()
    {
        host.LoadScene("TrainingYard");
        host.Step(3);
        hero = host.World.Find("Player")!;
    }

    public void Dispose() => host.Dispose();

    private void Stick(float x, float y)
    {
        host.World.Input.SetAxis("MoveX", x);
        host.World.Input.SetAxis("MoveY", y);
    }

    private void Tap(string action)
    {
        host.World.Input.SetHeld(action, true);
        host.Step();
        host.World.Input.SetHeld(action, false);
        host.Step();
    }

    [Fact]
    public void The_yard_runs_without_errors_or_animation_warnings()
    {
        host.StepSeconds(2f);

        Assert.Equal(0, host.World.ErrorCount);
        var warnings = host.LogLines.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Empty(warnings);
    }

    [Fact]
    public void The_hero_walks_rolls_locks_on_and_breaks_a_dummy()
    {
        var locomotion = hero.GetComponent<CharacterLocomotion>()!;
        var stamina = hero.GetComponent<Stamina>()!;
        var targetLock = hero.GetComponent<PlayerTargetLock>()!;
        var start = hero.Transform.Position;

        // Walk: the stick pushed forward carries him along the camera's heading at walking speed.
        Stick(0f, 1f);
        host.StepSeconds(1f);
        var walked = hero.Transform.Position - start;
        Assert.InRange(walked.Z, 2.6f, 3.1f);
        Assert.InRange(MathF.Abs(walked.X), 0f, 0.05f);

        // Roll: half a second at roll speed, for 15 stamina.
        var beforeRoll = hero.Transform.Position.Z;
        var evades = 0;
        locomotion.OnSuccesfulEvade.Subscribe(_ => evades++);
        Tap("Roll");
        Assert.True(locomotion.rolling);
        host.StepSeconds(0.6f);
        Assert.Equal(1, evades);
        Assert.Equal(85f, stamina.staminaAmt, 0.01f);
        Assert.True(hero.Transform.Position.Z - beforeRoll > 1.3f);

        // Walk on until the dummies are close, then lock on with a tap of the lock key.
        host.StepSeconds(0.4f);
        Stick(0f, 0f);
        host.Step(2);

        // The lock draws among what it overlaps at random and may draw only colliders without health (a
        // post's base): a player taps again.
        for (var taps = 0; taps < 5 && !targetLock.targetMode; taps++)
        {
            Tap("LockOn");
        }

        Assert.True(targetLock.targetMode);
        var dummy = targetLock.attack.attackTarget!;
        Assert.NotNull(dummy);
        Assert.True(dummy.Object.Transform.Find("LockMarker")!.Object.ActiveSelf);
        Assert.True(locomotion.canStrafe);

        // Close in on the locked dummy.
        Assert.True(host.StepUntil(() =>
        {
            var to = (dummy.Transform.Position - hero.Transform.Position).Flat();
            if (to.Length() < 1.6f)
            {
                Stick(0f, 0f);
                return true;
            }

            to = Vector3.Normalize(to);
            Stick(to.X, to.Z);
            return false;
        }, 600));
        host.Step(2);

        // Swing until it breaks: three blows of 10 against 30.
        Assert.True(host.StepUntil(() =>
        {
            if (host.Frame % 6 == 0)
            {
                host.World.Input.SetHeld("Attack", !host.World.Input.IsHeld("Attack"));
            }

            return dummy.IsDead();
        }, 900));
        host.World.Input.SetHeld("Attack", false);
        host.Step(2);

        Assert.False(targetLock.targetMode);
        Assert.False(dummy.Object.Transform.Find("LockMarker")!.Object.ActiveSelf);
        Assert.False(locomotion.canStrafe);
        Assert.Equal(0, host.World.ErrorCount);
    }

    [Fact]
    public void A_fallen_hero_rises_at_the_yard_bonfire_and_walks_again_once_he_stands_up()
    {
        var health = hero.GetComponent<Health>()!;
        var fire = host.World.Find("YardBonfire")!.GetComponent<Game.Progression.BonFire>()!;
        health.TakeDamage(health.HealthPoints + 1f, false, null);
        host.StepSeconds(4f);
        Assert.True(health.IsDead(), "the yard no longer rests by itself");

        Tap("Interact");
        Assert.False(health.IsDead());
        Assert.True(Vector3.Distance(hero.Transform.Position.Flat(), fire.GetSpawnPlace().Position.Flat()) < 0.3f);

        Tap("Interact");
        var seat = hero.Transform.Position;
        Stick(0f, 1f);
        host.StepSeconds(1f);
        Assert.True(Vector3.Distance(hero.Transform.Position, seat) > 1f, "he does not walk after standing up");
        Assert.Equal(0, host.World.ErrorCount);
    }
}
