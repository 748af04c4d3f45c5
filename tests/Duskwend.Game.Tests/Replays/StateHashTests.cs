/*
 * Tests how sensitive the state hash is and which frames a replay reports when it stops matching.
 * The first test plays 120 frames, then applies gameplay changes one after another without
 * stepping and compares each hash with the one before. The second records 600 frames, plays them
 * back in another host, nudges a grunt midway and checks the reported departure. Both take their
 * scene and input from SewersSkirmish.
 */
using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Core;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Replays;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Replays;

/// <summary>What the state hash sees in a real level, and a replay that names where it went astray.</summary>
public sealed class StateHashTests
{
    [Fact]
    public void Each_thing_gameplay_depends_on_changes_the_hash_and_putting_it_back_restores_it()
    {
        using var host = SewersSkirmish.Start();
        SewersSkirmish.Play(host, 120);
        var world = host.World;
        var grunt = world.Find("Grunt1")!;
        var hero = SewersSkirmish.Hero(host);
        // The changes pile up on one world and none is undone, so each has to alter the hash on
        // top of those before it.
        var changes = new (string What, Action Change)[]
        {
            ("a grunt a millimetre on", () => grunt.Transform.Position += new Vector3(0.001f, 0f, 0f)),
            ("the hero's health", () => hero.TakeDamage(1f, passiveDamage: true, null)),
            ("a random draw", () => _ = world.Random.NextUInt()),
            ("a grunt's animation time", () => SkipAhead(grunt.GetComponentInChildren<Animator>()!)),
            ("a grunt's path", () => grunt.GetComponent<AI_Movement>()!.SetTheDestination(new Vector3(3f, 0f, 20f))),
            ("the hero's stamina", () => world.Find("Player")!.GetComponent<Stamina>()!.staminaAmt -= 5f),
            ("the hero burning", () => world.Find("Player")!.GetComponent<Player_States>()!.Burn(3f)),
            ("souls earned", () => world.Find("Player")!.GetComponent<Experience>()!.AddXP(5)),
            ("an object switched off", () => world.Find("Grunt2")!.SetActive(false)),
        };

        var before = WorldStateHash.Compute(world);
        // Hashing twice with nothing in between shows that computing the hash does not itself
        // disturb the world, for instance by drawing a random number.
        Assert.Equal(before, WorldStateHash.Compute(world));
        using (world.Enter())
        {
            foreach (var (what, change) in changes)
            {
                change();
                var after = WorldStateHash.Compute(world);
                Assert.True(after != before, $"{what} left the hash as it was");
                // The new hash becomes the baseline. Comparing with the first one throughout would
                // let a change that goes unseen pass on the strength of an earlier one.
                before = after;
            }
        }

        // Restores the saved position instead of subtracting the offset, so no rounding can creep
        // in. The expected hash is the one after the last change, since those changes stay in
        // place.
        var moved = grunt.Transform.Position;
        grunt.Transform.Position = moved + Vector3.UnitY;
        grunt.Transform.Position = moved;
        Assert.Equal(before, WorldStateHash.Compute(world));
    }

    /// <summary>
    /// Replays the current state of layer 0 a quarter of its length further on, so the state stays
    /// the same and only its time differs.
    /// </summary>
    private static void SkipAhead(Animator animator)
    {
        var current = animator.GetCurrentStateInfo(0);
        animator.Play(current.NameHash, 0, current.NormalizedTime + 0.25f);
    }

    [Fact]
    public void A_replay_that_goes_astray_names_the_first_hash_after_it_and_the_last_that_agreed()
    {
        var file = Path.Combine(Path.GetTempPath(), $"duskwend-astray-{Guid.NewGuid():N}.replay");
        try
        {
            using (var host = SewersSkirmish.Start())
            {
                SessionRecording.Record(host, SewersSkirmish.Scene, file, 600, SewersSkirmish.Drive);
            }

            var recording = ReplayRecording.Load(file, GameBuild.Version);
            using var replay = SewersSkirmish.Start();
            var player = new ReplayPlayer(recording, replay.World);
            // Stops at the end of the recording or at the first departure. BeginFrame comes before
            // the step because it returns the frame time to step by, and EndFrame closes the frame
            // after it.
            while (!player.Finished && player.Departure is null)
            {
                replay.World.Step(player.BeginFrame());
                player.EndFrame();
                // The nudge comes after frame 310 is closed, so frame 311 is the first to run with
                // it.
                if (player.Frame == 310)
                {
                    // Something the recording never did: a grunt nudged aside.
                    replay.World.Find("Grunt1")!.Transform.Position += new Vector3(0.01f, 0f, 0f);
                }
            }

            var departure = Assert.NotNull(player.Departure);
            // Hashes are recorded once a second, every 60 frames. The one at 300 precedes the
            // nudge and agrees, so 360 is the first that can differ, and 360 frames at 60 a second
            // make 6.00 s.
            Assert.Equal(360, departure.Frame);
            Assert.Equal(300, departure.LastAgreedFrame);
            Assert.Equal(6.0, departure.GameTime, 2);
            Assert.Contains("departs from the recording at frame 360 (game time 6.00 s)", player.Verdict());
            Assert.Contains("they last agreed at frame 300", player.Verdict());
        }
        finally
        {
            File.Delete(file);
        }
    }
}
