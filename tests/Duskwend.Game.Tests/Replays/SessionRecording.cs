using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Replays;

namespace Duskwend.Game.Tests.Replays;

/// <summary>Records a headless session driven by a script, as the window records a player's.</summary>
internal static class SessionRecording
{
    /// <summary>Steps the host, which has just loaded <paramref name="scene"/>, with the script, recording every frame; returns the final state hash.</summary>
    public static ulong Record(HeadlessHost host, string scene, string file, int frames, Action<World> script)
    {
        var header = new ReplayHeader
        {
            GameVersion = GameBuild.Version,
            Seed = host.World.Seed,
            Scene = scene,
            FixedFrameTime = host.FrameTime,
        };
        using (var recorder = ReplayRecorder.Create(file, header, host.World))
        {
            for (var i = 0; i < frames; i++)
            {
                script(host.World);
                host.Step();
                recorder.RecordFrame(host.FrameTime);
            }
        }

        return WorldStateHash.Compute(host.World);
    }
}
