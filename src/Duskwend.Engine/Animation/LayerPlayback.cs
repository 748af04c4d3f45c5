namespace Duskwend.Engine.Animation;

/// <summary>
/// What one layer of one animator plays: its state, the fade to the next and the layer's weight. Only
/// <see cref="LayerStateMachine"/> changes it; the pose blender reads it.
/// </summary>
internal sealed class LayerPlayback
{
    public LayerPlayback(ControllerLayer def, float weight)
    {
        Def = def;
        Weight = weight;
        Current = def.DefaultState >= 0 ? new PlayingState(def.DefaultState, 0f) : PlayingState.None;
    }

    public ControllerLayer Def { get; }

    public float Weight;
    public PlayingState Current = PlayingState.None;
    public PlayingState Next = PlayingState.None;
    public float FadeElapsed;
    public float FadeDuration;

    /// <summary>The fade starts from a captured pose (an interrupted fade), not from a playing state.</summary>
    public bool FrozenSource;

    /// <summary>
    /// Counts interrupted fades. The pose on screen at the moment of an interruption is the one the layer
    /// blended last, so the blender captures it as the frozen source when it next sees this change.
    /// </summary>
    public int Interruptions;

    /// <summary>Bumped whenever what plays changes, so event delivery can notice a Play from inside an event.</summary>
    public int Version;

    public bool InTransition => Next.State >= 0;

    public float FadeWeight => FadeDuration > 0f ? Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f) : 1f;
}

/// <summary>A state being played on a layer.</summary>
internal struct PlayingState
{
    public static readonly PlayingState None = new() { State = -1 };

    public PlayingState(int state, double normalized)
    {
        State = state;
        Normalized = normalized;
        Fresh = true;
    }

    public int State;

    /// <summary>Passes since the start, unwrapped.</summary>
    public double Normalized;

    /// <summary>True until its first advance, so events at its start time fire.</summary>
    public bool Fresh;
}
