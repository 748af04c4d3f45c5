/*
 * Checks what unlocks a level exit and what follows in the level. DoorLogicTests builds bare
 * exits, levers, keys and doors and fires the lever or key by hand, to pin down which sources a
 * door listens to. SewersDoorTests loads SewersScene and moves the player there, so the gate, the
 * HUD notice, the end screen, the bridge and the navigation mesh take part too. Time advances only
 * when a test steps the host, so assertions straight after an action see that same frame.
 */
using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;
using Duskwend.Game.Flow;
using Duskwend.Game.Interactables;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Tests.Interactables;

/// <summary>Doors on their own: which of a lever and a key opens an exit.</summary>
public sealed class DoorLogicTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Rows whose third text names a single source run one step, so their last column is not read.
    /// In "a lever not its own leaves it shut" the door knows only the key, the lever fires, and
    /// the exit must stay locked.
    /// </summary>
    public static TheoryData<string, bool, bool, string, bool, bool> Cases => new()
    {
        // name, door has lever, door has key, what fires ("lever", "key", "lever,key"...), locked after the first, after the second
        { "lever alone opens it", true, false, "lever", false, false },
        { "key alone opens it", false, true, "key", false, false },
        { "lever first, the key changes nothing", true, true, "lever,key", false, false },
        { "key first, the lever changes nothing", true, true, "key,lever", false, false },
        { "a lever not its own leaves it shut", false, true, "lever", true, true },
        { "a key not its own leaves it shut", true, false, "key", true, true },
        { "with neither it stays locked", false, false, "lever,key", true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_door_opens_on_the_first_of_its_lever_and_key(string name, bool hasLever, bool hasKey, string fires, bool lockedAfterFirst, bool lockedAfterSecond)
    {
        var world = host.World;
        var exit = ObjectBuilder.Create(world, "Exit").With<LevelTransitionTrigger>().Build().GetComponent<LevelTransitionTrigger>()!;
        // The lever and the key are both built in every case, even when the door is not given
        // them, so that a source foreign to the door can still fire.
        ObjectBuilder.Create(world, "Lever").With<LeverAnimEvent>(out var lever).Build();
        ObjectBuilder.Create(world, "Key").With<Key>(out var key).Build();
        ObjectBuilder.Create(world, "Door").With<DoorLogic>(d =>
        {
            d.loadLevelTrigger = exit;
            d.leverAnimEvent = hasLever ? lever : null;
            d.key = hasKey ? key : null;
        }).Build();
        Assert.True(exit.locked, name); // locked from creation, before any first frame
        host.Step();

        var steps = fires.Split(',');
        // For "key,lever" the first pass raises the key pickup and expects lockedAfterFirst, then
        // the second pulls the lever and expects lockedAfterSecond. Any step name other than
        // "lever" counts as the key.
        for (var i = 0; i < steps.Length; i++)
        {
            using (world.Enter())
            {
                if (steps[i] == "lever")
                {
                    lever.OnLeverActivateAnimEvent();
                }
                else
                {
                    key.OnKeyPickup.Raise(key);
                }
            }

            host.Step();
            Assert.Equal(i == 0 ? lockedAfterFirst : lockedAfterSecond, exit.locked);
        }
    }

    [Fact]
    public void A_door_on_the_exits_own_object_locks_that_exit()
    {
        // loadLevelTrigger is left unset, so the door has to find the exit on its own object. No
        // frame is stepped before the assertion, so the lock must be in place once Build returns.
        var obj = ObjectBuilder.Create(host.World, "Exit").With<LevelTransitionTrigger>().With<DoorLogic>().Build();

        Assert.True(obj.GetComponent<LevelTransitionTrigger>()!.locked);
    }
}

/// <summary>The sewers' key door and lever bridge, driven by the real hero.</summary>
public sealed class SewersDoorTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 5);
    private readonly SceneObject hero;
    private readonly LevelTransitionTrigger exit;
    private readonly DoorGate gate;
    private readonly SceneObject key;
    private readonly LeverAnimEvent lever;
    private readonly BridgeActivate bridge;

    public SewersDoorTests()
    {
        host.LoadScene("SewersScene");
        var world = host.World;
        hero = world.Find("Player")!;
        // Keeps hits taken in the level from changing the hero's health while the tests step
        // through seconds of play.
        hero.GetComponent<Duskwend.Game.Core.Health>()!.isInvinsible = true;
        exit = world.Find("ExitToCistern")!.GetComponent<LevelTransitionTrigger>()!;
        gate = world.Find("Doors/ExitDoor")!.GetComponent<DoorGate>()!;
        key = world.Find("Doors/GateKey/Key")!;
        lever = world.Find("Doors/BridgeLever")!.GetComponent<LeverAnimEvent>()!;
        bridge = world.Find("Doors/OutfallBridge")!.GetComponent<BridgeActivate>()!;
        host.Step(2);
    }

    public void Dispose() => host.Dispose();

    private Transform Span => bridge.bridgeTransform!;

    private Transform Bars => gate.bars!;

    /// <summary>
    /// Sets the position outright instead of walking, then runs three frames so that triggers at
    /// the new place can react before the caller asserts.
    /// </summary>
    private void Teleport(Vector3 to)
    {
        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(to);
        host.Step(3);
    }

    /// <summary>
    /// Reads the object's own active flag, not that of its parents. A wrong path fails with a null
    /// reference rather than returning false.
    /// </summary>
    private bool Shown(string path) => host.World.Find("ExitHUD")!.Transform.Find(path)!.Object.ActiveSelf;

    private void PickUpTheKey() => Teleport(key.Transform.Position + new Vector3(-0.7f, 0f, 0f));

    [Fact]
    public void The_key_vanishes_when_walked_into_the_gate_rises_and_a_rest_does_not_lock_it_again()
    {
        // Taken before the pickup, because the raised position is checked as this value plus
        // raisedOffset.
        var shut = Bars.LocalPosition;
        Assert.True(exit.locked);
        Assert.False(gate.ShownOpen);

        PickUpTheKey();
        Assert.False(key.ActiveSelf);
        Assert.False(exit.locked);
        Assert.True(gate.ShownOpen);
        // The extra 0.1 seconds carries the bars past the end of their move, so the position can
        // be compared exactly.
        host.StepSeconds(gate.moveSeconds + 0.1f);
        Assert.Equal(shut + gate.raisedOffset, Bars.LocalPosition);

        // The rest must leave the picked-up key hidden, the exit unlocked and the bars raised, so
        // all three are checked again a second later.
        BonFireMenu.Instance!.FireInteract();
        host.StepSeconds(1f);
        Assert.False(exit.locked);
        Assert.False(key.ActiveSelf);
        Assert.Equal(shut + gate.raisedOffset, Bars.LocalPosition);
    }

    [Fact]
    public void A_locked_exit_shows_only_its_notice_and_opens_no_end_of_level_screen_until_the_key_opens_it()
    {
        // The exit's activator is pointed at a menu built here, so the test can see whether
        // arriving at the exit opens it.
        ObjectBuilder.Create(host.World, "EndScreen").With<EndGameMenu>(out var menu).Build();
        exit.GetComponent<EndGameActivator>()!.endGameMenu = menu;
        var before = exit.Transform.Position + new Vector3(0f, -1f, -3f);
        var away = before + new Vector3(0f, 0f, -4f);

        Teleport(before);
        Assert.True(Shown("LockedIndicator"));
        Assert.False(Shown("LeaveButton"));
        Assert.False(menu.Shown);
        // Leaving hides the notice and also makes the next arrival a fresh entry into the exit's
        // area, this time with the exit unlocked.
        Teleport(away);
        Assert.False(Shown("LockedIndicator"));

        PickUpTheKey();
        Teleport(before);
        Assert.False(Shown("LockedIndicator"));
        Assert.True(menu.Shown);
        Assert.Equal("BossFightArena", menu.nextScene);
    }

    [Fact]
    public void The_bridge_jumps_into_place_in_the_frame_of_the_levers_clip_event_and_the_navigation_follows()
    {
        var nav = host.World.GetSystem<NavigationSystem>();
        var landing = new Vector3(-5f, 0.5f, 88.6f);
        var vault = new Vector3(-5f, 0.5f, 98f);
        // Without this check the later reachability assertion would prove nothing, since the two
        // points might already have been connected.
        Assert.False(nav.Mesh.IsReachable(landing, vault));
        var raised = Span.Position;

        long eventFrame = -1;
        var atEvent = Vector3.Zero;
        var rotationAtEvent = Quaternion.Identity;
        // The span is sampled inside the event, not after the step, so the test fails if the
        // bridge has not yet moved when this handler is called.
        lever.OnLeverActivated.Subscribe(_ =>
        {
            eventFrame = host.Frame;
            atEvent = Span.Position;
            rotationAtEvent = Span.Rotation;
        });
        var animator = lever.GetComponent<Animator>()!;
        animator.Play("Pull");
        var lastRaisedFrame = -1L;
        // Until the event arrives, each check requires the span to be exactly where it started and
        // records the frame. If frame 40 was the last one seen raised, the event must carry frame
        // 41, which rules out a gradual move. The wait gives up after 120 frames.
        Assert.True(host.StepUntil(() =>
        {
            if (eventFrame < 0)
            {
                Assert.Equal(raised, Span.Position);
                lastRaisedFrame = host.Frame;
            }

            return eventFrame >= 0;
        }, 120));

        Assert.Equal(lastRaisedFrame + 1, eventFrame);
        Assert.Equal(bridge.bridgeAfterActivationPos, atEvent);
        // A quaternion and its negation are the same rotation, hence the absolute value. A dot
        // product above 0.9999 allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(rotationAtEvent, Quaternion.Identity)) > 0.9999f, $"rotation {rotationAtEvent}");
        Assert.Contains(host.LogLines.Lines, l => l.Message == "Bridge lever activated");
        // No frame is stepped between the event and this check, so the mesh has to be updated by
        // the end of the event's own frame.
        Assert.True(nav.Mesh.IsReachable(landing, vault));

        // The clip settles on its resting state and stays there.
        host.StepSeconds(1f);
        Assert.Equal("Down", animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(bridge.bridgeAfterActivationPos, Span.Position);
    }
}
