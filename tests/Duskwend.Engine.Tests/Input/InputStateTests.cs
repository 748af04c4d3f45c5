/*
 * Checks how button and pointer changes become per-frame state. Changes are set between frames and
 * become visible through the next Step, after which pressed and released edges last for one frame.
 */
using System.Numerics;
using Duskwend.Engine.Hosting;

namespace Duskwend.Engine.Tests.Input;

public sealed class InputStateTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_press_and_release_within_one_frame_still_counts_as_a_press()
    {
        var input = host.World.Input;
        var attack = input.Id("Attack");
        input.SetHeld(attack, true);
        // Both changes come before the step, so the final state is not held, yet both edges must
        // survive into the frame.
        input.SetHeld(attack, false);

        host.Step();
        Assert.True(input.WasPressed(attack));
        Assert.True(input.WasReleased(attack));
        Assert.False(input.IsHeld(attack));

        host.Step();
        Assert.False(input.WasPressed(attack));
    }

    [Fact]
    public void Held_buttons_report_the_edge_once()
    {
        // Frames 1 to 3 are the first three steps below, so held is true at indexes 0 to 2 and
        // pressed at index 0 only.
        host.Hold("Block", fromFrame: 1, frames: 3);
        var pressed = new List<bool>();
        var held = new List<bool>();
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            pressed.Add(host.World.Input.WasPressed("Block"));
            held.Add(host.World.Input.IsHeld("Block"));
        }

        Assert.Equal([true, false, false, false, false], pressed);
        Assert.Equal([true, true, true, false, false], held);
    }

    [Fact]
    public void Pointers_report_down_and_up_and_lifted_fingers_are_forgotten()
    {
        var input = host.World.Input;
        input.SetPointer(3, new Vector2(10, 20), down: true);
        host.Step();
        // The list is indexed by position, not by pointer id: pointer 3 is the sole entry, at
        // index 0.
        Assert.True(input.Pointers[0].Pressed);

        input.SetPointer(3, new Vector2(12, 20), down: false);
        host.Step();
        Assert.True(input.Pointers[0].Released);
        Assert.Equal(new Vector2(12, 20), input.Pointers[0].Position);

        // A lifted pointer stays for one frame to report its release and last position, then
        // leaves the list.
        host.Step();
        Assert.Empty(input.Pointers);
    }
}
