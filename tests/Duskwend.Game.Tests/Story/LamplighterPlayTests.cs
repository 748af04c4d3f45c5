/*
 * Plays the sewers scene as shipped and checks its two talking figures through keyboard input. The
 * hero is moved into reach of the lamplighter or the ratcatcher and stepped a few frames for their
 * volumes to notice him. The lamplighter's window then answers presses of Interact, while the
 * ratcatcher's bubble appears without one. Another test kills the hero in the middle of a line to
 * see the window go with him.
 */
using System.Numerics;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend.Game.Story;

namespace Duskwend.Game.Tests.Story;

/// <summary>The sewers' talking lamplighter and the ratcatcher's remark, reached with the keyboard.</summary>
public sealed class LamplighterPlayTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 5);

    public LamplighterPlayTests() => host.LoadScene("SewersScene");

    public void Dispose() => host.Dispose();

    /// <summary>
    /// One frame down and one frame up: without the release, the next call would be the same key
    /// still held and not a new press.
    /// </summary>
    private void PressInteract()
    {
        host.World.Input.SetHeld("Interact", true);
        host.Step();
        host.World.Input.SetHeld("Interact", false);
        host.Step();
    }

    [Fact]
    public void E_opens_the_lamplighters_line_shows_the_rest_and_closes_it()
    {
        var menu = InteractionMenu.Instance!;
        var text = menu.TypeScript!.dialogueText!;
        // Read from the character himself, so the test holds whatever words the scene gives him.
        var line = host.World.Find("Encounters/Lamplighter")!.GetComponent<Talkable>()!.GetDialogueText();
        host.World.Find("Player")!.GetComponent<CharacterLocomotion>()!.MoveToPosition(new Vector3(-0.2f, 0f, 13.5f));
        host.Step(3);
        Assert.True(menu.interactButton!.ActiveSelf);

        PressInteract();
        Assert.True(menu.IsOpen);
        Assert.Equal("Old Lamplighter", menu.nameOfTheCharacter!.Text);
        host.StepSeconds(0.5f);
        // Half a second at 0.03 s a letter gives about 17; the bounds leave room either side and
        // still require an unfinished line.
        Assert.InRange(text.Text.Length, 10, 25); // about 0.03 s a letter

        PressInteract();
        Assert.Equal(line, text.Text);
        Assert.True(menu.IsOpen);
        PressInteract();
        Assert.False(menu.IsOpen);
        // The hero has not left the lamplighter, so the talk button comes back once the window is
        // closed.
        Assert.True(menu.interactButton.ActiveSelf);
        Assert.Equal(0, host.World.ErrorCount);
    }

    [Fact]
    public void A_hero_who_falls_mid_line_is_left_no_window_over_his_death()
    {
        var menu = InteractionMenu.Instance!;
        var hero = host.World.Find("Player")!;
        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(new Vector3(-0.2f, 0f, 13.5f));
        host.Step(3);
        PressInteract();
        Assert.True(menu.IsOpen);

        // The checks follow without a step, so the window must close within the blow itself and
        // not on a later frame.
        hero.GetComponent<Health>()!.TakeDamage(1000f, false, null);

        Assert.False(menu.IsOpen);
        Assert.Equal(0f, menu.interactionMainCG!.alpha);
    }

    [Fact]
    public void The_ratcatcher_remarks_over_his_head_when_the_hero_comes_near()
    {
        // The search includes inactive objects, because the bubble is hidden until the hero comes
        // near.
        var bubble = host.World.Find("Encounters/Ratcatcher")!.GetComponentInChildren<WorldText>(includeInactive: true)!;
        Assert.False(bubble.Object.ActiveInHierarchy);

        host.World.Find("Player")!.GetComponent<CharacterLocomotion>()!.MoveToPosition(new Vector3(-8.5f, 0f, 27f));
        host.Step(3);

        Assert.True(bubble.Object.ActiveInHierarchy);
        Assert.StartsWith("Rats", bubble.Text);
    }
}
