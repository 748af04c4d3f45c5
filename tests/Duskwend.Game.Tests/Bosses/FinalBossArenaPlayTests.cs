/*
 * Plays the last arena from the gate to the boss's death in one run. The hero walks in until the
 * boss is activated; then the name plate and the music are checked, a killing blow is dealt, and
 * the achievement, the portal and the death state are read. Each phase relies on the one before
 * it, so the order of the steps matters.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Audio;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Player;
using Duskwend.Game.Tests.Enemies;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Bosses;

/// <summary>The dusk lord's hall, "FinalBossArena", played headless from the gate to his fall.</summary>
public sealed class FinalBossArenaPlayTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 5);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Entering_the_hall_plays_his_introduction_and_his_track_and_his_fall_earns_the_last_achievement_and_shows_the_portal()
    {
        host.LoadScene("FinalBossArena");
        var world = host.World;
        // Fetched before the first step, after which the portal is inactive; the reference held
        // here can still read its state then and at the end.
        var portal = world.Find("Portal")!;
        host.Step();
        var hero = world.Find("Player")!;
        // Keeps the hero alive through the twelve seconds of fighting in which he does nothing.
        hero.GetComponent<Health>()!.isInvinsible = true;
        var boss = world.FindObjectOfType<FinalBoss>()!;
        Assert.False(portal.ActiveSelf);
        Assert.True(EnemyAnimationNames.Missing(boss.Object).Count == 0);
        Assert.True(boss.GetComponent<Engine.Physics.CapsuleCollider>()!.height >= 1.5f * hero.GetComponent<Engine.Physics.CharacterController>()!.height, "the lord stands half as tall again as the hero");

        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(new Vector3(0f, 0f, 4f));
        var introduced = false;
        Assert.True(host.StepUntil(() =>
        {
            // Remembered over the frames, since the introduction may have ended by the time
            // activation stops the wait, at most 720 frames later.
            introduced |= EnemyArena.StateOf(boss.Object) == "Intro";
            return boss.activated;
        }, 60 * 12));
        Assert.True(introduced, "the introduction shows him planting his hammer");
        Assert.Equal("The Dusk Lord", world.FindObjectOfType<BossHPAppear>()!.nameField!.Text);

        host.StepSeconds(12f);
        var music = AudioManager.Instance;
        // The manager has two music sources, and its flag tells which one is playing; reading a
        // fixed one could return another track.
        Assert.Equal(boss.bossMusic, (music.firstMusicSourceIsPlaying ? music.musicSource : music.musicSource2)!.clip);
        Assert.Equal(0, world.ErrorCount);
        using (world.Enter())
        {
            boss.GetHealth().TakeDamage(1_000_000f, false, null);
        }

        host.StepSeconds(2f);
        var services = (LocalGameServices)world.Services.Shared<GameServicesState>().platform!;
        Assert.True(services.IsAchievementUnlocked(AchievementIds.achievement_redemptions_triumph));
        Assert.True(portal.ActiveSelf);
        Assert.Equal(FinalBoss.DeathState, EnemyArena.StateOf(boss.Object));
    }
}
