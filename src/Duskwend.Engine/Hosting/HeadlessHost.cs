using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Diagnostics;
using Duskwend.Engine.Timing;

namespace Duskwend.Engine.Hosting;

/// <summary>How a headless host is set up.</summary>
public sealed class HeadlessOptions
{
    /// <summary>The random seed.</summary>
    public int Seed { get; init; } = 12345;

    /// <summary>The real seconds of each frame.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>The content folder; defaults to the one next to the program.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>A shared content library (faster for many tests).</summary>
    public ContentLibrary? Content { get; init; }

    /// <summary>The data folder; a fresh temporary folder (deleted on dispose) when null.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Rethrow component errors (the default for tests).</summary>
    public bool RethrowComponentErrors { get; init; } = true;
}

/// <summary>
/// A world without a window: steps frames of fixed length from a manual clock with a fixed seed, fed by
/// scripted input. Every test and benchmark runs on it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? temporaryFolder;
    private readonly List<(long Frame, Action<World> Action)> script = [];

    /// <summary>Creates a host and its world.</summary>
    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        FrameTime = options.FrameTime;
        var data = options.DataFolder;
        if (data is null)
        {
            temporaryFolder = Path.Combine(Path.GetTempPath(), "duskwend-test-" + Guid.NewGuid().ToString("N"));
            data = temporaryFolder;
        }

        World = new World(new WorldOptions
        {
            Seed = options.Seed,
            ContentRoot = options.ContentRoot,
            Content = options.Content,
            DataFolder = data,
            RethrowComponentErrors = options.RethrowComponentErrors,
            LogSinks = [LogLines],
        });

        // Scene files are read on a worker thread; waiting for the read makes a load finish on a known
        // frame, so scripted play replays the same way every run.
        World.GetSystem<Loading.SceneLoader>().WaitForReading = true;
    }

    /// <summary>The world being stepped.</summary>
    public World World { get; }

    /// <summary>The clock the frames advance.</summary>
    public ManualClock Clock { get; } = new();

    /// <summary>The real seconds of each frame.</summary>
    public float FrameTime { get; }

    /// <summary>Every log line written so far.</summary>
    public MemoryLogSink LogLines { get; } = new();

    /// <summary>Frames stepped so far.</summary>
    public long Frame => World.Time.FrameCount;

    /// <summary>Loads a scene at once.</summary>
    public void LoadScene(string name, LoadMode mode = LoadMode.Single) => World.Scenes.Load(name, mode);

    /// <summary>Schedules an input change (or any action) for a later frame number.</summary>
    public HeadlessHost At(long frame, Action<World> action)
    {
        script.Add((frame, action));
        return this;
    }

    /// <summary>Holds an action from one frame and releases it some frames later.</summary>
    public HeadlessHost Hold(string action, long fromFrame, int frames)
    {
        At(fromFrame, w => w.Input.SetHeld(action, true));
        return At(fromFrame + frames, w => w.Input.SetHeld(action, false));
    }

    /// <summary>Steps one frame.</summary>
    public void Step()
    {
        var next = World.Time.FrameCount + 1;
        for (var i = 0; i < script.Count; i++)
        {
            if (script[i].Frame == next)
            {
                script[i].Action(World);
            }
        }

        Clock.Advance(FrameTime);
        World.Step(FrameTime);
    }

    /// <summary>Steps a number of frames.</summary>
    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps game seconds worth of frames (rounded up).</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; false when maxFrames passed first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Closes the world and deletes the temporary data folder.</summary>
    public void Dispose()
    {
        World.Dispose();
        if (temporaryFolder is not null && Directory.Exists(temporaryFolder))
        {
            try
            {
                Directory.Delete(temporaryFolder, recursive: true);
            }
            catch (IOException)
            {
                // A file still open on a slow machine: leave the folder for the OS's temp cleaner.
            }
        }
    }
}
