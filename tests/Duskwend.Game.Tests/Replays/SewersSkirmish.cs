using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;

namespace Duskwend.Game.Tests.Replays;

/// <summary>
/// Scripted input into the sewers' entrance: the hero walks in weaving left and right, swings, rolls and
/// locks on, so the grunts find him and the fight runs both ways. Input is a pure function of the frame.
/// </summary>
internal static class SewersSkirmish
{
    public const string Scene = "SewersScene";

    public static HeadlessHost Start(int seed = 7)
    {
        var host = GameHost.Create(seed);
        host.LoadScene(Scene);
        return host;
    }

    /// <summary>Writes the input for the frame about to be stepped (the host's frame count plus one).</summary>
    public static void Drive(World world)
    {
        var frame = world.Time.FrameCount + 1;
        var input = world.Input;
        var walking = frame % 600 < 420;
        input.SetAxis("MoveY", walking ? 1f : -0.3f);
        input.SetAxis("MoveX", ((frame / 90) % 3 - 1) * 0.6f);
        input.SetHeld("Attack", frame % 24 < 3);
        input.SetHeld("Roll", frame % 170 is >= 160 and < 163);
        input.SetHeld("LockOn", frame % 400 is >= 200 and < 202);
        input.SetHeld("Block", frame % 300 is >= 250 and < 280);
        // Fallen, he clicks the death screen's revive (as a player finds it on screen) and the fight starts over.
        // Then he stands up from the bonfire he woke at and walks back in.
        if (frame % 120 is 100 or 102 && (Shown(world, "ReviveButton") ?? Shown(world, "StandUpButton")) is { } button)
        {
            input.SetPointer(0, button.ScreenRect.Center, down: frame % 120 == 100);
        }
    }

    private static UIRect? Shown(World world, string name)
    {
        var button = world.Find(name)?.GetComponent<UIButton>();
        return button is { IsInteractable: true } ? button.Object.GetComponent<UIRect>() : null;
    }

    /// <summary>Steps frames with the script's input.</summary>
    public static void Play(HeadlessHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Drive(host.World);
            host.Step();
        }
    }

    public static Health Hero(HeadlessHost host) => host.World.Find("Player")!.GetComponent<Health>()!;
}
