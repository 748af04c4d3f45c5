/*
 * Checks the audio code's bookkeeping with plain numbers and a headless world. VoiceBook hands out
 * playing slots under a limit, LoopCursor copies a clip round and round into buffers, AudioMix
 * turns engine values into device values, and AudioOutput sees to it that a scene has a listener.
 */
using Duskwend.Desktop.Audio;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Hosting;

namespace Duskwend.Desktop.Tests.Audio;

public sealed class AudioBookkeepingTests
{
    [Fact]
    public void Overlapping_voices_get_copies_up_to_the_limit_then_the_oldest_is_cut()
    {
        var book = new VoiceBook(limit: 2);

        // Tuple elements are evaluated left to right, so Acquire has filled its out values before
        // they are compared. They tell whether the slot is new and which voice was cut for it, -1
        // meaning none.
        Assert.Equal((0, true, -1), (book.Acquire(10, out var g1, out var s1), g1, s1));
        Assert.Equal((1, true, -1), (book.Acquire(11, out var g2, out var s2), g2, s2));
        // Both slots are taken, so voice 12 gets slot 0 from voice 10, the oldest.
        Assert.Equal((0, false, 10), (book.Acquire(12, out var g3, out var s3), g3, s3));

        // The cut voice's late release does not free the copy its successor plays on.
        book.Release(0, 10);
        Assert.Equal(12, book.VoiceOn(0));
        book.Release(1, 11);
        // Slot 1 was properly released, so it is used again: not new, and no voice cut.
        Assert.Equal((1, false, -1), (book.Acquire(13, out var g4, out var s4), g4, s4));
        Assert.Equal(2, book.SlotCount);
    }

    [Fact]
    public void A_looping_stream_reads_the_clip_round_without_a_gap()
    {
        short[] stereo = [1, -1, 2, -2, 3, -3];
        var cursor = new LoopCursor();
        var buffer = new short[10];

        // Ten samples from a clip of six end after the second stereo pair of the second round, so
        // the next fill must begin at 3, -3.
        cursor.Fill(buffer, stereo, 2);
        Assert.Equal([1, -1, 2, -2, 3, -3, 1, -1, 2, -2], buffer);
        cursor.Fill(buffer.AsSpan(0, 4), stereo, 2);
        Assert.Equal([3, -3, 1, -1], buffer[..4]);

        // An empty clip must overwrite the old samples with zeros, not leave them in the buffer.
        var silent = new short[] { 9, 9 };
        new LoopCursor().Fill(silent, [], 1);
        Assert.Equal([0, 0], silent);
    }

    /// <summary>
    /// The pan is turned round and halved, (1 - pan) / 2, so -1 gives 1. Beyond the range it is
    /// clamped, as 3 gives 0, and NaN falls back to the centre.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(float.NaN, 0.5f)]
    public void The_engine_pan_maps_onto_the_device_pan(float pan, float expected) => Assert.Equal(expected, AudioMix.ToDevicePan(pan));

    /// <summary>
    /// NaN volume becomes silence; pitch 0 becomes 1 and pitch 9 is held at 4.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f, 1f, 1f)]
    [InlineData(-0.5f, 0f, 0f, 1f)]
    [InlineData(float.NaN, 0f, 9f, 4f)]
    public void Volume_and_pitch_stay_in_what_the_device_plays(float volume, float expectedVolume, float pitch, float expectedPitch)
    {
        Assert.Equal(expectedVolume, AudioMix.ToDeviceVolume(volume));
        Assert.Equal(expectedPitch, AudioMix.ToDevicePitch(pitch));
    }

    [Fact]
    public void A_scene_without_a_listener_gets_one_on_its_main_camera_once()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
        var camera = ObjectBuilder.Create(host.World, "Eye").Tagged(Engine.Rendering.Camera.MainCameraTag).With<Engine.Rendering.Camera>().Build();

        Assert.True(AudioOutput.EnsureListener(host.World));
        Assert.False(AudioOutput.EnsureListener(host.World));

        Assert.NotNull(camera.GetComponent<AudioListener>());
        Assert.True(host.LogLines.Contains("no AudioListener"));
    }
}
