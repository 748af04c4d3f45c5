/*
 * Checks what an enemy shows the player: a health bar, a flash on the body and a marker while the
 * hero has it locked. The first three tests spawn templates into a bare arena, cause damage
 * through Health.TakeDamage and read the WorldBar, HitFlash and RendererGroup found below the
 * enemy. The lock test loads a real scene instead and drives the hero through held input. Bar
 * changes are read straight after the call that causes them, while flashes and locks need the host
 * stepped first.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Rendering;
using Duskwend.Game.Core;
using Duskwend.Game.Enemies;
using Duskwend.Game.Player;

namespace Duskwend.Game.Tests.Enemies;

/// <summary>What a landed hit shows on an enemy, and the marker on the one the hero has locked.</summary>
public sealed class EnemyFeedbackTests
{
    public static TheoryData<string> EnemyKinds() => ["grunt", "swordsman", "shield_bearer", "assassin", "berserker", "brute"];

    [Theory]
    [MemberData(nameof(EnemyKinds))]
    public void The_bar_waits_for_the_first_hit_then_follows_health_and_goes_with_death(string kind)
    {
        using var arena = new EnemyArena();
        // The hero stands 15 units off and cannot be hurt, so the health changes seen here come
        // from the calls below and not from a fight.
        arena.Hero(new Vector3(0f, 0f, -15f)).isInvinsible = true;
        var enemy = arena.Enemy(kind, Vector3.Zero);
        arena.Host.Step(2);
        var health = enemy.GetComponent<Health>()!;
        var bar = enemy.GetComponentInChildren<WorldBar>()!;

        Assert.False(bar.visible);

        health.TakeDamage(health.GetMaxHealth() * 0.25f, false, null);
        Assert.True(bar.visible);
        // A quarter of the maximum is taken, so the fill is 1 - 0.25 = 0.75; the heal of a tenth
        // then brings it to 0.85. Working in fractions lets one test serve kinds with different
        // maximum health.
        Assert.Equal(0.75f, bar.Fill, 3);

        health.Heal(health.GetMaxHealth() * 0.1f, muteAudio: true);
        Assert.Equal(0.85f, bar.Fill, 3);

        health.TakeDamage(health.HealthPoints, false, null);
        Assert.False(bar.visible);

        // A rest brings the enemy back whole, and a whole enemy shows no bar.
        health.Revive();
        Assert.False(bar.visible);
        Assert.Equal(1f, bar.Fill, 3);

        // The bar stands over the head, clear of the body.
        var top = enemy.Transform.Position.Y + enemy.GetComponent<Engine.Physics.CapsuleCollider>()!.height;
        Assert.InRange(bar.WorldPosition.Y, top + 0.1f, top + 0.8f);
    }

    [Theory]
    [InlineData("grunt")]
    [InlineData("berserker")]
    public void A_landed_hit_lights_the_whole_body_for_a_moment_and_gives_its_own_look_back(string kind)
    {
        using var arena = new EnemyArena();
        arena.Hero(new Vector3(0f, 0f, -15f)).isInvinsible = true;
        var enemy = arena.Enemy(kind, Vector3.Zero);
        arena.Host.Step(2);
        var flash = enemy.GetComponentInChildren<HitFlash>()!;
        var parts = enemy.GetComponentInChildren<RendererGroup>()!.Renderers;
        // ToArray copies the colours now. A lazy query would read the renderers again after the
        // hit and compare the flash with itself.
        var before = parts.Select(static r => r.emission).ToArray();

        enemy.GetComponent<Health>()!.TakeDamage(1f, false, null);

        Assert.Equal(1f, flash.Strength);
        Assert.All(parts, (r, i) => Assert.NotEqual(before[i], r.emission));

        // The extra 0.05 s carries the clock past the end of the flash, so the strength is
        // compared with exactly 0 and not with a small remainder.
        arena.Host.StepSeconds(flash.duration + 0.05f);

        Assert.Equal(0f, flash.Strength);
        Assert.Equal(before, parts.Select(static r => r.emission).ToArray());
    }

    [Fact]
    public void A_flash_returns_to_the_look_worn_now_not_the_one_authored()
    {
        using var arena = new EnemyArena();
        var enemy = arena.Enemy("grunt", Vector3.Zero);
        arena.Host.Step(2);
        var group = enemy.GetComponentInChildren<RendererGroup>()!;
        var rage = new Material(new Color(0.6f, 0.1f, 0.1f), new Color(0.4f, 0f, 0f));

        enemy.GetComponent<Health>()!.TakeDamage(1f, false, null);
        // The material changes while the flash is still burning. A flash that put back colours
        // saved at the hit would wipe out the rage look, and the emission check below would fail.
        group.SetMaterial(rage);
        arena.Host.StepSeconds(0.3f);

        Assert.All(group.Renderers, r => Assert.Equal(rage.emission, r.emission));
    }

    [Theory]
    [InlineData(3.8f, true)] // within the radius: locked, and the marker stays on
    [InlineData(4.2f, false)] // only its body's edge inside: nothing locked, rather than locked and let go at once
    public void In_the_sewers_an_enemy_about_four_metres_off_shows_the_marker_while_locked(float distance, bool locks)
    {
        using var host = GameHost.Create(seed: 7);
        host.LoadScene("SewersScene");
        host.Step(3);
        var hero = host.World.Find("Player")!;
        hero.GetComponent<Health>()!.isInvinsible = true;
        var grunt = host.World.Find("Grunt1")!;
        var controller = hero.GetComponent<Engine.Physics.CharacterController>()!;
        // The controller is off while the position is written and on again before the step, so the
        // hero is placed at the exact distance instead of being moved there through collisions.
        controller.Enabled = false;
        hero.Transform.Position = grunt.Transform.Position - new Vector3(0f, 0f, distance);
        controller.Enabled = true;
        host.Step();

        var targetLock = hero.GetComponent<PlayerTargetLock>()!;
        // One tap where nothing may lock: the grunt walks in while a player taps on.
        for (var taps = 0; taps < (locks ? 5 : 1) && !targetLock.targetMode; taps++)
        {
            // Press and release each get their own step, so each round of the loop is seen as a
            // new press and not as one long hold.
            host.World.Input.SetHeld("LockOn", true);
            host.Step();
            host.World.Input.SetHeld("LockOn", false);
            host.Step();
        }

        var marker = grunt.Transform.Find("Feedback")!.Find("LockMarker")!.Object;
        if (!locks)
        {
            Assert.False(targetLock.targetMode);
            Assert.False(marker.ActiveInHierarchy);
            return;
        }

        host.StepSeconds(0.3f);
        Assert.True(targetLock.targetMode);
        Assert.Same(grunt.Transform, targetLock.target);
        Assert.True(marker.ActiveInHierarchy);
        Assert.True(marker.GetComponent<WorldMarker>()!.visible);

        // The marker must go out in the same call that drops the lock, with no step in between.
        targetLock.ManualTurnOff();
        Assert.False(marker.ActiveInHierarchy);
    }
}
