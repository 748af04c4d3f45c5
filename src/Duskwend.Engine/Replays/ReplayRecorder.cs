using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Input;
using Duskwend.Engine.Settings;
using Duskwend.Engine.UI;

namespace Duskwend.Engine.Replays;

/// <summary>
/// Writes a session as it is played: after each frame, the frame time it was stepped with and the input the
/// world saw in it (only what changed since the frame before), and a state hash each second. Recording a
/// frame allocates nothing. Dispose ends the file with its end mark and the final state hash; a file without
/// one is refused as cut short.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly BinaryWriter writer;
    private readonly World world;
    private readonly List<PointerState> lastPointers = [];
    private byte[] lastButtons = new byte[32];
    private float[] lastAxes = new float[32];
    private int names;
    private float lastDelta = float.NaN;
    private Vector3 lastScreen = new(float.NaN);
    private int lastDevice = -1;
    private long lastHashSecond;
    private bool ended;
    private bool answered;
    private string? answer;

    /// <summary>
    /// Starts a recording of a world whose start scene is loaded and which has not stepped yet; writes the
    /// header and the state hash before the first frame.
    /// </summary>
    public ReplayRecorder(Stream output, ReplayHeader header, World world)
    {
        this.world = world;
        writer = new BinaryWriter(output, System.Text.Encoding.UTF8, leaveOpen: false);
        writer.Write(ReplayFormat.Mark);
        writer.Write7BitEncodedInt(ReplayFormat.Version);
        writer.Write(header.GameVersion);
        writer.Write(header.Seed);
        writer.Write(header.Scene);
        writer.Write(header.FixedFrameTime);
        writer.Write7BitEncodedInt(header.DataFiles.Count);
        foreach (var (name, bytes) in header.DataFiles)
        {
            writer.Write(name);
            writer.Write7BitEncodedInt(bytes.Length);
            writer.Write(bytes);
        }

        lastHashSecond = (long)Math.Floor(world.Time.UnscaledTime);
        WriteHash();
        writer.Flush();
        capture = world.GetSystem<PlayerSettings>().Capture;
        capture.Answered += OnAnswered;
    }

    private readonly BindingCapture capture;

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Opens a file to record into (its folder created); open it before the session starts, so a path that cannot be written fails first.</summary>
    public static FileStream OpenFile(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
    }

    /// <summary>Opens a file and starts a recording into it.</summary>
    public static ReplayRecorder Create(string path, ReplayHeader header, World world) => new(OpenFile(path), header, world);

    /// <summary>Records the frame just stepped with <paramref name="stepSeconds"/> (the value given to World.Step).</summary>
    public void RecordFrame(float stepSeconds)
    {
        var input = world.Input;
        EnsureCapacity(input.NameCount);
        while (names < input.NameCount)
        {
            writer.Write(ReplayFormat.NameRecord);
            writer.Write7BitEncodedInt(names);
            writer.Write(input.NameOf(names));
            names++;
        }

        if (answered)
        {
            answered = false;
            writer.Write(ReplayFormat.CaptureRecord);
            writer.Write(answer is null ? (byte)0 : (byte)1);
            if (answer is not null)
            {
                writer.Write(answer);
            }
        }

        byte flags = 0;
        if (BitConverter.SingleToUInt32Bits(stepSeconds) != BitConverter.SingleToUInt32Bits(lastDelta))
        {
            flags |= ReplayFormat.HasDelta;
        }

        var buttonChanges = 0;
        var axisChanges = 0;
        for (var i = 0; i < names; i++)
        {
            if (ButtonBits(input, i) != lastButtons[i])
            {
                buttonChanges++;
            }

            if (BitConverter.SingleToUInt32Bits(input.Axis(i)) != BitConverter.SingleToUInt32Bits(lastAxes[i]))
            {
                axisChanges++;
            }
        }

        flags |= buttonChanges > 0 ? ReplayFormat.HasButtons : (byte)0;
        flags |= axisChanges > 0 ? ReplayFormat.HasAxes : (byte)0;
        flags |= PointersChanged(input.Pointers) ? ReplayFormat.HasPointers : (byte)0;
        flags |= world.PauseRequested ? ReplayFormat.PauseRequested : (byte)0;
        var ui = world.FindSystem<UISystem>();
        var screen = ui is null ? new Vector3(1280f, 720f, 1f) : new Vector3(ui.ScreenSize, ui.InterfaceScale);
        flags |= screen != lastScreen ? ReplayFormat.HasScreen : (byte)0;
        flags |= (int)input.LastDevice != lastDevice ? ReplayFormat.HasDevice : (byte)0;

        writer.Write(ReplayFormat.FrameRecord);
        writer.Write(flags);
        if ((flags & ReplayFormat.HasDelta) != 0)
        {
            writer.Write(stepSeconds);
            lastDelta = stepSeconds;
        }

        if (buttonChanges > 0)
        {
            writer.Write7BitEncodedInt(buttonChanges);
            for (var i = 0; i < names; i++)
            {
                var bits = ButtonBits(input, i);
                if (bits != lastButtons[i])
                {
                    writer.Write7BitEncodedInt(i);
                    writer.Write(bits);
                    lastButtons[i] = bits;
                }
            }
        }

        if (axisChanges > 0)
        {
            writer.Write7BitEncodedInt(axisChanges);
            for (var i = 0; i < names; i++)
            {
                var value = input.Axis(i);
                if (BitConverter.SingleToUInt32Bits(value) != BitConverter.SingleToUInt32Bits(lastAxes[i]))
                {
                    writer.Write7BitEncodedInt(i);
                    writer.Write(value);
                    lastAxes[i] = value;
                }
            }
        }

        if ((flags & ReplayFormat.HasPointers) != 0)
        {
            var pointers = input.Pointers;
            writer.Write7BitEncodedInt(pointers.Count);
            lastPointers.Clear();
            for (var i = 0; i < pointers.Count; i++)
            {
                var p = pointers[i];
                writer.Write7BitEncodedInt(p.Id);
                writer.Write(p.Position.X);
                writer.Write(p.Position.Y);
                writer.Write(ReplayFormat.ButtonBits(p.Down, p.Pressed, p.Released));
                lastPointers.Add(p);
            }
        }

        if ((flags & ReplayFormat.HasScreen) != 0)
        {
            writer.Write(screen.X);
            writer.Write(screen.Y);
            writer.Write(screen.Z);
            lastScreen = screen;
        }

        if ((flags & ReplayFormat.HasDevice) != 0)
        {
            writer.Write((byte)input.LastDevice);
            lastDevice = (int)input.LastDevice;
        }

        Frames++;
        var second = (long)Math.Floor(world.Time.UnscaledTime);
        if (second > lastHashSecond)
        {
            lastHashSecond = second;
            WriteHash();
            // At most a second is lost if the program dies without closing the file.
            writer.Flush();
        }
    }

    /// <summary>Writes the end mark with the final state hash and closes the file.</summary>
    public void Dispose()
    {
        if (!ended)
        {
            ended = true;
            capture.Answered -= OnAnswered;
            writer.Write(ReplayFormat.EndRecord);
            writer.Write7BitEncodedInt64(Frames);
            writer.Write(WorldStateHash.Compute(world));
        }

        writer.Dispose();
    }

    // The program answers a rebind's wait from its devices just before the frame it steps.
    private void OnAnswered(string? control)
    {
        answered = true;
        answer = control;
    }

    private static byte ButtonBits(InputState input, int id) =>
        ReplayFormat.ButtonBits(input.IsHeld(id), input.WasPressed(id), input.WasReleased(id));

    private void WriteHash()
    {
        writer.Write(ReplayFormat.HashRecord);
        writer.Write7BitEncodedInt64(Frames);
        writer.Write(world.Time.Time);
        writer.Write(WorldStateHash.Compute(world));
    }

    private bool PointersChanged(IReadOnlyList<PointerState> pointers)
    {
        if (pointers.Count != lastPointers.Count)
        {
            return true;
        }

        for (var i = 0; i < pointers.Count; i++)
        {
            var a = pointers[i];
            var b = lastPointers[i];
            if (a.Id != b.Id || a.Position != b.Position || a.Down != b.Down || a.Pressed != b.Pressed || a.Released != b.Released)
            {
                return true;
            }
        }

        return false;
    }

    private void EnsureCapacity(int count)
    {
        if (count > lastButtons.Length)
        {
            var size = Math.Max(count, lastButtons.Length * 2);
            Array.Resize(ref lastButtons, size);
            Array.Resize(ref lastAxes, size);
        }
    }
}
