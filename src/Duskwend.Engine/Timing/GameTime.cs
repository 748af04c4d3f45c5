namespace Duskwend.Engine.Timing;

/// <summary>
/// Game time, frame time and time scale as gameplay sees them. During physics steps
/// <see cref="DeltaTime"/> is the fixed step, as gameplay code expects in its physics-step call.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>The scaled seconds of the current frame (the fixed step inside physics steps).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>The real seconds of the current frame, untouched by the time scale.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; internal set; }

    /// <summary>Real seconds since the world started.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>The length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>At most this many physics steps run in one frame; the rest of a long stall is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>A frame's real time is clamped to this, so a stall does not become a jump.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;

    /// <summary>Frames stepped since the world started.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True while the engine runs physics steps.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>How fast game time runs against real time; 0 stops it (pause). Never negative.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Game seconds as a float, for gameplay arithmetic.</summary>
    public float TimeF => (float)Time;
}
