using Duskwend.Desktop.Hosting;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Replays;

namespace Duskwend.Desktop.Tests.Hosting;

/// <summary>How the window plays a recording's frames against its own frame rate.</summary>
public sealed class ReplaySessionTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("duskwend-empty-").FullName;

    public void Dispose() => Directory.Delete(content, recursive: true);

    private HeadlessHost Host() => new(new HeadlessOptions { ContentRoot = content, Seed = 2 });

    private ReplayRecording Recording(int frames)
    {
        using var host = Host();
        var stream = new MemoryStream();
        using (var recorder = new ReplayRecorder(stream, new ReplayHeader { GameVersion = "t", Seed = 2, Scene = "Empty" }, host.World))
        {
            for (var i = 0; i < frames; i++)
            {
                host.World.Step(0.02f);
                recorder.RecordFrame(0.02f);
            }
        }

        return ReplayRecording.Read(stream.ToArray(), "t.replay", "t");
    }

    [Theory]
    [InlineData(0.05f, true, 3)] // 50 ms of real time is two and a half recorded frames: three, the last one owed back
    [InlineData(0.01f, true, 1)] // ahead of the recording after this one
    [InlineData(2f, true, 8)] // a stall is not made up for at once
    [InlineData(0.05f, false, 1)] // unattended: one recorded frame per drawn one
    public void A_replay_plays_as_many_recorded_frames_as_the_real_time_covers(float seconds, bool paced, int frames)
    {
        var recording = Recording(40);
        using var host = Host();
        using var session = ReplaySession.Replay(host.World, recording);

        session.Step(seconds, paced);

        Assert.Equal(frames, host.World.Time.FrameCount);
    }

    [Fact]
    public void Paced_frames_keep_to_the_recorded_time_over_many_window_frames()
    {
        var recording = Recording(40);
        using var host = Host();
        using var session = ReplaySession.Replay(host.World, recording);

        // A window drawing at 30 Hz plays the 50 Hz recording at its own speed: 0.4 s, 20 frames.
        for (var i = 0; i < 12; i++)
        {
            session.Step(1f / 30f, paced: true);
        }

        Assert.InRange(host.World.Time.FrameCount, 20, 21);
        Assert.False(session.Finished);
    }
}
