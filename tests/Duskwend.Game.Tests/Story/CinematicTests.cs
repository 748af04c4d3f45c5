/*
 * Plays an ambush cinematic and a two-winged door on a small enemy arena and checks their timing,
 * their switches and how they answer a rest. Ambush() builds the cameras, the actors and a chosen
 * victim whose death starts the scene; the tests kill that victim and step the host through the
 * timeline. A rest is raised through the arena's hub. The hero made in the constructor is whom the
 * actors turn on afterwards, and also the body that walks into the door's volume.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend.Game.Story;
using Duskwend.Game.Tests.Enemies;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Story;

/// <summary>An ambush of three actors on a small floor, and a two-winged door, each built in code.</summary>
public sealed class CinematicTests : IDisposable
{
    private readonly EnemyArena arena = new();
    private readonly Health hero;

    /// <summary>
    /// The hero stands at z -8, away from the actors' marks at z 0 and outside the door volume,
    /// which spans z 2 to 4, so nothing is set off until a test moves him or kills the victim.
    /// </summary>
    public CinematicTests() => hero = arena.Hero(new Vector3(0f, 0f, -8f));

    public void Dispose() => arena.Dispose();

    private HeadlessHost Host => arena.Host;

    /// <summary>
    /// Builds the whole ambush and steps once. On return the actors are hidden, their lines are
    /// filled in and the player's camera is on; the cinematic waits for the death of the returned
    /// Health.
    /// </summary>
    private (Multiple_Enemy_Cinematic Cinematic, AI_Base[] Actors, WorldText[] Lines, SceneObject PlayerCamera, SceneObject EnemyCamera, Health Chosen) Ambush()
    {
        var world = arena.World;
        var playerCamera = ObjectBuilder.Create(world, "PlayerCamera").Build();
        var enemyCamera = ObjectBuilder.Create(world, "EnemyCamera").Build();
        // Off from the beginning, so that the swap to this camera, and the one back, can be told
        // from its active state.
        enemyCamera.SetActive(false);
        var hud = ObjectBuilder.Create(world, "HUD").Build();
        var actors = new AI_Base[3];
        var lines = new WorldText[3];
        var records = new Multiple_Cinematic_Actor[3];
        for (var i = 0; i < 3; i++)
        {
            // Starts are at x -6, 0 and 6 on z 10, and the marks at x -3, 0 and 3 on z 0, so each
            // actor has at least ten units to walk. A test can thus tell an actor that walked in
            // from one that stayed.
            actors[i] = arena.BareEnemy(new Vector3(-6f + 6f * i, 0f, 10f));
            lines[i] = actors[i].Object.AddComponent<WorldText>();
            var bar = ObjectBuilder.Create(world, "Bar" + i).Build();
            // The bar hangs under its actor and takes the actor's place, as its own world pose is
            // not kept.
            bar.Transform.SetParent(actors[i].Transform, keepWorldPose: false);
            var place = ObjectBuilder.Create(world, "Place" + i).At(new Vector3(-3f + 3f * i, 0f, 0f)).Build();
            records[i] = new Multiple_Cinematic_Actor
            {
                agent = actors[i].GetComponent<AI_Movement>(),
                placeToGo = place.Transform,
                actorObject = actors[i].Object,
                healthBar = bar,
                ai_Base = actors[i],
                dialogueText = lines[i],
            };
        }

        var cinematic = ObjectBuilder.Create(world, "Ambush").With<Multiple_Enemy_Cinematic>(c =>
        {
            c.playerCamera = playerCamera;
            c.enemyCamera = enemyCamera;
            c.playerCanvas = hud;
            c.actors = records;
            // The texts pair with the actors by index: the second actor's WorldText must read
            // "Two".
            c.textObjects = [new TextObject { _text = "One" }, new TextObject { _text = "Two" }, new TextObject { _text = "Three" }];
        }).Build().GetComponent<Multiple_Enemy_Cinematic>()!;
        var chosen = ObjectBuilder.Create(world, "Elder").With<Health>(h => h.healthPoints = 10f).Build().GetComponent<Health>()!;
        // This link turns the victim's death into the start of the cinematic; the tests do not
        // start it directly.
        ObjectBuilder.Create(world, "OnDeath").With<ActivateCinematicOnDeath>(a =>
        {
            a.health = chosen;
            a.cinematic = cinematic;
        }).Build();
        // One step lets the new components take hold. The tests rely on it: right after this call
        // they expect the actors hidden and the texts set.
        Host.Step();
        return (cinematic, actors, lines, playerCamera, enemyCamera, chosen);
    }

    private void Kill(Health health)
    {
        using (arena.World.Enter())
        {
            // A thousand is far above the victim's ten health points, so a single blow kills.
            health.TakeDamage(1000f, false, null);
        }
    }

    [Fact]
    public void An_ambush_of_three_says_its_lines_at_0_3_and_6_s_gives_the_camera_back_at_9_and_attacks_at_10_5()
    {
        var (cinematic, actors, lines, playerCamera, enemyCamera, chosen) = Ambush();
        // Minus one means not ended yet. World time is not negative, so the wait below can test
        // for zero or more.
        var ended = -1.0;
        var started = 0;
        cinematic.OnCinematicStart.Subscribe(_ => started++);
        cinematic.OnCinematicEnd.Subscribe(_ => ended = arena.World.Time.Time);
        Assert.All(actors, a => Assert.False(a.Object.ActiveSelf));
        Assert.Equal("Two", lines[1].Text);

        Kill(chosen);
        // The clock is read before the next step, so the moments below count from the frame of the
        // death.
        var t0 = arena.World.Time.Time;
        Host.Step();
        Assert.Equal(1, started);
        Assert.True(enemyCamera.ActiveSelf && !playerCamera.ActiveSelf);
        // During the scene the actors are visible but their AI is switched off, so they walk to
        // their marks without fighting.
        Assert.All(actors, a => Assert.True(a.Object.ActiveSelf && !a.Enabled));

        // Which lines show at each moment, sampled between the changes.
        (float At, bool[] Shown)[] expected =
        [
            (1.5f, [true, false, false]),
            (4.5f, [false, true, false]),
            (7.5f, [false, true, true]),
            (9.2f, [false, false, false]),
        ];
        // Each pass steps just the time still missing to its moment, measured from t0, so frame
        // rounding does not pile up: after the sample at 1.5 s, the next pass steps about 3 s to
        // reach 4.5. At 7.5 s the second line is still up beside the third.
        foreach (var (at, shown) in expected)
        {
            Host.StepSeconds((float)(t0 + at - arena.World.Time.Time));
            Assert.Equal(shown, lines.Select(l => l.Enabled).ToArray());
        }

        Assert.True(playerCamera.ActiveSelf && !enemyCamera.ActiveSelf);
        // At 9.2 s the camera is back but the scene is not over. The limit of 180 frames is three
        // seconds, which reaches past the end expected at 10.5 s.
        Assert.True(Host.StepUntil(() => ended >= 0f, 60 * 3));
        // The window is 0.05 s either side of 10.5, three frames at sixty a second.
        Assert.InRange(ended - t0, 10.45, 10.55);
        Assert.All(actors, a => Assert.True(a.Enabled));
        Host.StepSeconds(0.1f);
        // A short while after the end, the woken AI must have chosen the hero as its goal; the
        // half unit allows for a goal not set exactly on him.
        Assert.All(actors, a => Assert.True(Vector3.Distance(a.GetComponent<AI_Movement>()!.GetCurrentDestination(), hero.Transform.Position) < 0.5f));
    }

    [Fact]
    public void A_rest_hides_the_survivors_at_their_starts_leaves_the_dead_and_a_second_death_plays_it_again()
    {
        var (cinematic, actors, _, _, _, chosen) = Ambush();
        // Copied before the death, while the actors still stand where they were placed, to compare
        // with after the rest.
        var starts = actors.Select(a => a.Transform.Position).ToArray();
        var plays = 0;
        cinematic.OnCinematicStart.Subscribe(_ => plays++);
        Kill(chosen);
        // Twelve seconds run past the end at 10.5 s, so the rest comes when the cinematic is over
        // and the actors are awake.
        Host.StepSeconds(12f);
        // Without this check, the return to the start asserted below would also pass for actors
        // that had not moved at all.
        Assert.All(actors, (a, i) => Assert.True(Vector3.Distance(a.Transform.Position, starts[i]) > 2f, $"actor {i} never walked in"));
        // This one stays as its own death left it: nothing of it answers the rest.
        arena.World.Destroy(actors[1].GetComponent<Revive>()!);
        arena.World.Destroy(actors[1].GetComponent<AI_Revive>()!);
        Host.Step();
        Kill(actors[1].GetComponent<Health>()!);

        using (arena.World.Enter())
        {
            // This call stands for the rest at a bonfire; whatever listens to the hub's interact
            // event resets itself.
            arena.Hub.FireInteract();
        }

        Host.Step();
        Assert.False(actors[0].Object.ActiveSelf);
        Assert.False(actors[2].Object.ActiveSelf);
        Assert.True(actors[1].Object.ActiveSelf, "the dead actor was hidden");
        Assert.True(Vector3.Distance(actors[0].Transform.Position, starts[0]) < 0.1f);

        // The victim has to live again before a second death can be dealt to it and start the
        // scene anew.
        chosen.Revive();
        Kill(chosen);
        Host.Step();
        Assert.Equal(2, plays);
        Assert.True(actors[0].Object.ActiveSelf);
    }

    [Fact]
    public void The_switches_around_an_ambush_turn_their_objects_and_remove_the_blocker_at_the_start()
    {
        var (cinematic, _, _, _, _, chosen) = Ambush();
        var world = arena.World;
        var gone = ObjectBuilder.Create(world, "Gone").Build();
        var shown = ObjectBuilder.Create(world, "Shown").Build();
        shown.SetActive(false);
        var afterward = ObjectBuilder.Create(world, "Afterward").Build();
        afterward.SetActive(false);
        var blocker = ObjectBuilder.Create(world, "Blocker").With<BoxCollider>().Build();
        ObjectBuilder.Create(world, "Switches").With<LastCinematic>(l =>
        {
            l.cinematic = cinematic;
            // The null entry checks that a gap in the list is passed over and does not stop the
            // switches that come after it.
            l.objectsToDeactivateAtTheBeginning = [gone, null];
            l.objectsToActivateAtTheBeginning = [shown];
            l.objectsToActivateAtTheEnd = [afterward];
            // The same object is in the list to turn on at the beginning and in the one to turn
            // off at the end, so it must be on during the scene and off after it.
            l.objectsToDeactivateAtTheEnd = [shown];
            l.blockingCollider = blocker;
        }).Build();
        Host.Step();

        Kill(chosen);
        Host.Step(2);
        Assert.False(gone.ActiveSelf);
        Assert.True(shown.ActiveSelf);
        Assert.True(blocker.IsDestroyed);
        Assert.False(afterward.ActiveSelf);
        // Eleven more seconds carry the clock past the end at 10.5 s, when the second pair of
        // lists is applied.
        Host.StepSeconds(11f);
        Assert.True(afterward.ActiveSelf);
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void The_last_door_swings_open_in_half_a_second_as_the_hero_walks_in_and_a_rest_snaps_it_shut_at_once()
    {
        var world = arena.World;
        var left = ObjectBuilder.Create(world, "Left").At(new Vector3(-2f, 0f, 5f)).Build().Transform;
        var right = ObjectBuilder.Create(world, "Right").At(new Vector3(2f, 0f, 5f)).Build().Transform;
        var blocker = ObjectBuilder.Create(world, "Blocker").Build();
        // The volume reaches from z 2 to 4 and x -3 to 3, so a hero at z 3 is inside and one at z
        // -8 is well out of it.
        var door = ObjectBuilder.Create(world, "DoorVolume").At(new Vector3(0f, 1f, 3f))
            .With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(6f, 2f, 2f); })
            .With<OpenLastDoor>(d =>
            {
                d.leftDoor = left;
                d.rightDoor = right;
                d.rotationLeft = new Vector3(0f, -90f, 0f);
                d.rotationRight = new Vector3(0f, 90f, 0f);
                d.colliderToPreventGointBack = blocker;
            }).Build().GetComponent<OpenLastDoor>()!;
        Host.Step();
        // Folds the yaw into the half turn either side of zero, so the wings can be compared with
        // their signed targets: 270 becomes -90, while 90 stays as it is.
        float Yaw(Transform t) => Engine.Mathematics.Mathx.ToEuler(t.LocalRotation).Y is var y && y > 180f ? y - 360f : y;

        // Puts the hero straight into the volume and steps twice for the entry to be noticed. He
        // must be outside beforehand, or there is no entry.
        void WalkIn()
        {
            hero.Transform.Position = new Vector3(0f, 0f, 3f);
            Host.Step(2);
        }

        WalkIn();
        Assert.False(blocker.ActiveSelf, "an opening door keeps its blocker up");
        // Two frames in, the wing must have left 0 and not yet be at -90, which shows that it
        // swings and does not jump.
        Assert.InRange(Yaw(left), -89f, -1f);
        Host.StepSeconds(0.5f);
        Assert.Equal(-90f, Yaw(left), 0.5f);
        Assert.Equal(90f, Yaw(right), 0.5f);

        using (world.Enter())
        {
            arena.Hub.FireInteract();
        }

        // There is no step between the rest and these checks, so the wings must be shut within the
        // event itself, not swung back over later frames.
        Assert.Equal(0f, Yaw(left), 0.01f);
        Assert.Equal(0f, Yaw(right), 0.01f);
        Assert.False(blocker.ActiveSelf, "a rest changed the blocker");

        // He has to leave and be seen outside for two steps, or walking in again would not count
        // as a new entry.
        hero.Transform.Position = new Vector3(0f, 0f, -8f);
        Host.Step(2);
        WalkIn();
        Host.StepSeconds(0.2f);
        Assert.InRange(Yaw(left), -89f, -1f);
        // The two steps of the entry with 0.2 s and 0.3 s make a little over the half second of a
        // full swing.
        Host.StepSeconds(0.3f);
        Assert.Equal(-90f, Yaw(left), 0.5f);

        // A door set to shut swings back to where it stood and raises the blocker behind the hero.
        door.open = false;
        hero.Transform.Position = new Vector3(0f, 0f, -8f);
        Host.Step(2);
        WalkIn();
        Host.StepSeconds(0.5f);
        Assert.True(blocker.ActiveSelf);
        Assert.Equal(0f, Yaw(left), 0.5f);
    }
}
