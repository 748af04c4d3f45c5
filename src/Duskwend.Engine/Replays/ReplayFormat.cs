namespace Duskwend.Engine.Replays;

/// <summary>The replay file's fixed marks; the layout is described in docs/replays.md.</summary>
internal static class ReplayFormat
{
    /// <summary>The first bytes of every replay file.</summary>
    public static ReadOnlySpan<byte> Mark => "DWREPLAY"u8;

    /// <summary>Raised whenever the layout changes, so an old player never misreads a new file.</summary>
    public const int Version = 1;

    public const byte FrameRecord = (byte)'F';
    public const byte NameRecord = (byte)'N';
    public const byte HashRecord = (byte)'H';
    public const byte EndRecord = (byte)'E';

    /// <summary>A rebind's wait answered before the frame that follows: 1 and a control's name, or 0 for cancelled.</summary>
    public const byte CaptureRecord = (byte)'C';

    // What a frame record carries beyond its flags byte, in this order.
    public const byte HasDelta = 1;
    public const byte HasButtons = 2;
    public const byte HasAxes = 4;
    public const byte HasPointers = 8;
    public const byte PauseRequested = 16;
    public const byte HasScreen = 32;
    public const byte HasDevice = 64;

    // A button's latched state in one byte.
    public const byte Held = 1;
    public const byte Pressed = 2;
    public const byte Released = 4;

    /// <summary>Longest text a file may hold (names, versions): anything longer is a broken file.</summary>
    public const int MaxText = 4096;

    /// <summary>Largest data-folder file carried in the header.</summary>
    public const int MaxDataFile = 16 << 20;

    /// <summary>
    /// The data-folder files a session starts from and a replay needs: the preferences and the save record,
    /// with the backups their readers fall back to. Nothing else is ever written from a replay file, so a
    /// crafted one cannot reach outside the folder it is played in.
    /// </summary>
    public static readonly string[] DataFiles =
    [
        "preferences.json",
        "preferences.json.bak",
        "savegames/data.json",
        "savegames/data.json.bak",
    ];

    public static byte ButtonBits(bool held, bool pressed, bool released) =>
        (byte)((held ? Held : 0) | (pressed ? Pressed : 0) | (released ? Released : 0));
}
