/*
 * Tests talking to characters through the real interaction window: typing speed, ticking,
 * skipping, closing and the button shared with the bonfire, plus a passer-by's bubble. The
 * constructor builds the bonfire menu and the window, a warden with a trigger volume and a hero
 * tagged as the player. Tests move the hero with WalkTo so that the volume offers the talk button,
 * then press through the menu and step time. The finished counter records how often the typing
 * reported its end.
 */
using System.Numerics;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;
using Duskwend.Engine.UI;
using Duskwend.Game.Progression;
using Duskwend.Game.Story;

namespace Duskwend.Game.Tests.Story;

/// <summary>The real interaction window template with a talking character and a passer-by in reach of a walking hero.</summary>
public sealed class DialogueTests : IDisposable
{
    /// <summary>
    /// Ten characters with the space counted, so a line lasts ten letter delays: 3 s at 0.3 s a
    /// letter.
    /// </summary>
    private const string TenLetters = "Mind there";

    private readonly HeadlessHost host = GameHost.Create();
    private readonly InteractionMenu menu;
    private readonly TalkingType typist;
    private readonly UILabel text;
    private readonly SceneObject hero;
    private readonly SceneObject bonfireButton;
    private readonly Talkable warden;
    /// <summary>
    /// Counts the typing's end events; the tests expect one for a line, whether it ran out or was
    /// skipped.
    /// </summary>
    private int finished;

    public DialogueTests()
    {
        var world = host.World;
        bonfireButton = ObjectBuilder.Create(world, "BonfireButton").Build();
        // The bonfire's menu gets its button before the window is made, so the talk button has one
        // to trade places with.
        world.CreateObject("BonFireMenu").AddComponent<BonFireMenu>().bonfireInteractionButton = bonfireButton;
        ObjectBuilder.Create(world, "Canvas").With<Canvas>().Build();
        var window = world.Instantiate(world.Content.LoadTemplate("story/InteractionWindow"), Vector3.Zero, Quaternion.Identity);
        menu = window.GetComponent<InteractionMenu>()!;
        typist = window.GetComponent<TalkingType>()!;
        // Slow enough that a test can act in the middle of a line: after half a second, most of
        // the ten letters are still to come.
        typist.letterDelay = 0.3f;
        text = window.Transform.Find("Window/Talk/Text")!.Object.GetComponent<UILabel>()!;

        var line = new TextObject { _text = TenLetters, speaker = "Warden" };
        // The warden's volume covers x 8 to 12. With the hero's own radius of 0.3, x 9 is well
        // inside and x 0 far outside.
        warden = ObjectBuilder.Create(world, "Warden").At(new Vector3(10f, 0f, 0f))
            .With<Talkable>(t => t.talkDialogue = line)
            .With<SphereCollider>(c => { c.isTrigger = true; c.radius = 2f; })
            .With<Talk_Trigger>().Build().GetComponent<Talkable>()!;
        hero = ObjectBuilder.Create(world, "Player").Tagged("Player")
            .With<SphereCollider>(c => c.radius = 0.3f).Build();
        host.Step();
        typist.OnFinishTyping.Subscribe(_ => finished++);
    }

    public void Dispose() => host.Dispose();

    private bool TalkButtonShown => menu.interactButton!.ActiveSelf;

    /// <summary>
    /// Moves the hero in one jump and steps three frames, so that leaving one volume and entering
    /// another is noticed before the caller checks.
    /// </summary>
    private void WalkTo(float x)
    {
        hero.Transform.Position = new Vector3(x, 0f, 0f);
        host.Step(3);
    }

    [Theory]
    [InlineData(0.3f, 1f, 3f)]
    [InlineData(0.03f, 1f, 0.3f)]
    [InlineData(0.3f, 2f, 1.5f)] // the player's text speed doubles the pace
    public void A_line_takes_a_letter_delay_for_each_letter_at_the_players_speed(float delay, float speed, float seconds)
    {
        // The speed divides the delay: at 2, a 0.3 s letter takes 0.15 s and the ten letters 1.5
        // s.
        host.World.Preferences.SetFloat(TalkingType.TextSpeedPreference, speed);
        typist.letterDelay = delay;
        WalkTo(9f);

        menu.Interact();
        host.Step();
        // The first letter shows after a single frame, without waiting out a delay.
        Assert.Equal("M", text.Text[..1]);
        Assert.True(typist.inTheDialogue);
        host.StepSeconds(seconds * 0.5f);
        // Half the time gives about half of the ten letters; four to seven leaves room for the
        // first letter coming early and for frame rounding.
        Assert.InRange(text.Text.Length, 4, 7);

        // Two frames beyond the computed time absorb rounding to whole frames, so the last letter
        // is surely out.
        host.StepSeconds(seconds * 0.5f + 2f / 60f);
        Assert.Equal(TenLetters, text.Text);
        Assert.Equal(1, finished);
        Assert.False(typist.inTheDialogue);
    }

    [Theory]
    [InlineData(0.3f, true, 10, 10)]
    [InlineData(0.005f, true, 2, 4)] // letters faster than frames: one tick a frame at most, not one a letter
    [InlineData(0.3f, false, 0, 0)]
    public void The_typing_ticks_at_most_once_a_letter_and_not_at_all_without_clips(float delay, bool clips, int least, int most)
    {
        var audio = new RecordingAudioBackend();
        host.World.GetSystem<AudioSystem>().Backend = audio;
        typist.letterDelay = delay;
        if (!clips)
        {
            typist.typeClips.Clear();
        }

        WalkTo(9f);
        menu.Interact();
        // Covers the slowest case, 3 s for ten letters at 0.3 s, so the line has ended before the
        // ticks are counted.
        host.StepSeconds(3.5f);

        Assert.Equal(1, finished);
        // At 0.3 s a letter there are ten ticks, the space included. At 0.005 s the ten letters
        // take 0.05 s, about three frames, hence two to four ticks.
        Assert.InRange(audio.Played.Count(v => v.Clip.Name.Contains("Type_Letter", StringComparison.Ordinal)), least, most);
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(100f, TalkingType.MaxTextSpeed)]
    [InlineData(0.01f, TalkingType.MinTextSpeed)]
    public void A_broken_or_extreme_text_speed_reads_as_a_sane_one(float stored, float read)
    {
        host.World.Preferences.SetFloat(TalkingType.TextSpeedPreference, stored);

        // Zero and negative values read as the normal speed of 1, while positive ones beyond the
        // limits are brought to the nearest limit.
        Assert.Equal(read, TalkingType.TextSpeed(host.World.Preferences));
    }

    [Fact]
    public void The_window_names_the_speaker_and_a_press_shows_the_rest_then_the_next_closes()
    {
        WalkTo(9f);
        menu.Interact();
        // After half a second the line is still being typed, so the first press below meets an
        // unfinished one.
        host.StepSeconds(0.5f);
        Assert.Equal("Warden", menu.nameOfTheCharacter!.Text);
        Assert.False(TalkButtonShown); // no press can reopen what is open
        Assert.Equal(0f, menu.backButtonCG!.alpha);

        menu.ContinueButton();
        host.Step(2);
        Assert.Equal(TenLetters, text.Text);
        // Skipping to the full text counts as finishing, and it raises the event once.
        Assert.Equal(1, finished);
        Assert.True(menu.IsOpen);
        Assert.Equal(1f, menu.backButtonCG.alpha);

        menu.ContinueButton();
        // No step comes between this press and the talk press below, so both fall in the same
        // frame, and the second must not reopen the window.
        Assert.False(menu.IsOpen);
        Assert.Equal(0f, menu.interactionMainCG!.alpha);
        menu.Interact(); // the same press reaching the talk button again
        Assert.False(menu.IsOpen);
        Assert.True(TalkButtonShown);
        host.StepSeconds(1f);
        // A further second shows that no typing runs on behind the closed window and reports a
        // second end.
        Assert.Equal(1, finished);
    }

    [Fact]
    public void The_talk_volume_and_the_bonfire_hide_each_others_buttons()
    {
        // Turned on by hand first, so that its hiding by the talk volume can be seen.
        bonfireButton.SetActive(true);
        WalkTo(9f);
        Assert.False(bonfireButton.ActiveSelf);
        Assert.True(TalkButtonShown);

        // A bonfire's volume overlapping the far side of the warden's: entering it swaps the buttons back.
        var fire = ObjectBuilder.Create(host.World, "Bonfire").At(new Vector3(14f, 0f, 0f)).With<BonFire>().Build().GetComponent<BonFire>()!;
        // This volume covers x 11.5 to 13.5 and the warden's ends at 12, so x 11.8 lies in both:
        // the one entered last decides which button shows.
        ObjectBuilder.Create(host.World, "BonfireVolume").At(new Vector3(12.5f, 0f, 0f))
            .With<SphereCollider>(c => { c.isTrigger = true; c.radius = 1f; })
            .With<BonFireTrigger>(t => t.bonfire = fire).Build();
        host.Step();
        WalkTo(11.8f);
        Assert.False(TalkButtonShown);
        Assert.True(bonfireButton.ActiveSelf);
        // Still within the warden's reach, so asking for the button brings it back; out of reach,
        // the same call does nothing.
        menu.ToggleInteractionButton(true);
        Assert.True(TalkButtonShown);

        WalkTo(0f);
        Assert.False(TalkButtonShown);
        Assert.Null(menu.talkable);
        menu.ToggleInteractionButton(true); // no character in range: nothing to offer
        Assert.False(TalkButtonShown);
    }

    [Fact]
    public void Walking_away_mid_line_closes_the_window()
    {
        WalkTo(9f);
        menu.Interact();
        // Five frames are a small part of the three-second line, so he leaves while it is being
        // typed.
        host.Step(5);

        WalkTo(0f);

        Assert.False(menu.IsOpen);
        Assert.Equal(0f, menu.interactionMainCG!.alpha);
    }

    [Fact]
    public void A_quick_remark_shows_over_the_passer_by_and_hides_five_seconds_after_the_first_visit()
    {
        // The bubble is made active; the passer-by hides it on the first step.
        var bubble = ObjectBuilder.Create(host.World, "Bubble").With<WorldText>().Build();
        var remark = new TextObject { _text = "Rats, I can manage." };
        ObjectBuilder.Create(host.World, "Passerby").At(new Vector3(-10f, 0f, 0f))
            .With<SphereCollider>(c => { c.isTrigger = true; c.radius = 2f; })
            .With<QuickDialogue>(q => { q.dialogueObject = bubble; q.dialogue = remark; }).Build();
        host.Step();
        Assert.False(bubble.ActiveSelf);

        WalkTo(-9f);
        Assert.True(bubble.ActiveSelf);
        Assert.Equal(remark._text, bubble.GetComponent<WorldText>()!.Text);
        WalkTo(0f);
        Assert.False(bubble.ActiveSelf);
        host.StepSeconds(2f);
        WalkTo(-9f);
        Assert.True(bubble.ActiveSelf);

        // The three moves of three frames, the 2 s and these 2.95 s make about 5.1 s since the
        // first visit but only about 3 s since the second, so the first visit's timer must be the
        // one that hides the bubble.
        host.StepSeconds(2.95f);
        Assert.False(bubble.ActiveSelf);

        // A new series: the second visit's timer went with the bubble, so it cannot cut this one short.
        WalkTo(0f);
        WalkTo(-9f);
        // By now more than five seconds have passed since the second visit of the first series, so
        // a timer left over from it would already have hidden the bubble.
        host.StepSeconds(2.5f);
        Assert.True(bubble.ActiveSelf);
        // With the 2.5 s and the walk, this passes five seconds since the new series began.
        host.StepSeconds(2.6f);
        Assert.False(bubble.ActiveSelf);
    }
}
