using System.Text;
using System.Text.Json;
using Duskwend.Engine.Content;
using Duskwend.Engine.Diagnostics;

namespace Duskwend.Engine.Storage;

/// <summary>Where a <see cref="SafeFile.Load{T}"/> found its value.</summary>
public enum SafeFileSource
{
    /// <summary>Neither the file nor its backup held a readable value: the caller uses its defaults.</summary>
    Defaults,

    /// <summary>The file itself.</summary>
    File,

    /// <summary>The backup, after the file was missing or broken; the file was restored from it.</summary>
    Backup,
}

/// <summary>What a <see cref="SafeFile.Load{T}"/> found.</summary>
/// <param name="Value">The parsed value, or null with <see cref="SafeFileSource.Defaults"/>.</param>
/// <param name="Source">Where the value came from.</param>
/// <param name="BrokenKeptAs">Where a broken file was moved, or null when none was found.</param>
public readonly record struct SafeFileLoad<T>(T? Value, SafeFileSource Source, string? BrokenKeptAs)
    where T : class
{
    /// <summary>True when a broken file was found (and moved aside): the player should hear of it once.</summary>
    public bool WasBroken => BrokenKeptAs is not null;
}

/// <summary>
/// Small files that must survive a crash or a power cut at any moment: the save record and the
/// preferences. A write goes to a temporary file in the same folder, is flushed to the disk and renamed
/// over the old file, so the file is always either the old text or the new one; the old text is kept as
/// a backup first. A read that finds a broken file (truncated, not what the parser wants, a directory
/// in its place, unreadable) never throws: the file is moved aside for inspection and the backup is used.
/// </summary>
public static class SafeFile
{
    /// <summary>Files larger than this are not read: no record the game writes comes near it.</summary>
    public const long MaximumBytes = 1 << 20;

    /// <summary>The backup kept beside a file: the previous good text.</summary>
    public static string BackupOf(string path) => path + ".bak";

    /// <summary>The temporary file a write goes through.</summary>
    public static string TemporaryOf(string path) => path + ".tmp";

    /// <summary>
    /// Writes the text (UTF-8, no byte-order mark) so that a crash at any point leaves the old file or
    /// the new one whole, and keeps the old one as the backup. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the disk refuses; the old file is then untouched.
    /// </summary>
    public static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = TemporaryOf(path);
        var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        if (File.Exists(path))
        {
            // The backup is written the same way, so a crash while it is copied leaves the old backup.
            var backup = BackupOf(path);
            var backupTemporary = TemporaryOf(backup);
            File.Copy(path, backupTemporary, overwrite: true);
            File.Move(backupTemporary, backup, overwrite: true);
        }

        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Reads the file and parses it; <paramref name="parse"/> throws (<see cref="FormatException"/>,
    /// <see cref="JsonException"/>, <see cref="ContentException"/>, <see cref="InvalidOperationException"/>)
    /// when the text is not a value. A broken file is moved aside, the backup is tried and, when good,
    /// written back as the file; either way one log line tells what happened. A missing file with no
    /// backup is no fault: the result asks for the defaults.
    /// </summary>
    /// <param name="path">The file.</param>
    /// <param name="parse">Turns the text into a value.</param>
    /// <param name="log">Where the one line about a broken file goes.</param>
    /// <param name="what">The file's name for people: "Save file", "Preferences file".</param>
    public static SafeFileLoad<T> Load<T>(string path, Func<string, T> parse, Log log, string what)
        where T : class
    {
        string? fault = null;
        if (File.Exists(path) || Directory.Exists(path))
        {
            if (TryRead(path, parse, out var value, out fault))
            {
                return new SafeFileLoad<T>(value, SafeFileSource.File, null);
            }
        }

        var brokenKeptAs = fault is null ? null : SetAside(path) ?? "(could not be moved)";
        var backup = BackupOf(path);
        string? backupFault = null;
        if (File.Exists(backup) && TryRead(backup, parse, out var fromBackup, out backupFault))
        {
            var restored = TryRestore(path, backup);
            log.Warning(fault is null
                ? $"{what} {path} was missing; its backup was used{restored}."
                : $"{what} {path} is broken ({fault}); kept as {brokenKeptAs}, its backup was used{restored}.");
            return new SafeFileLoad<T>(fromBackup, SafeFileSource.Backup, brokenKeptAs);
        }
        else if (File.Exists(backup))
        {
            fault = fault is null ? $"its backup is broken too ({backupFault})" : $"{fault}; its backup is broken too ({backupFault})";
        }

        if (fault is not null)
        {
            log.Error(brokenKeptAs is null
                ? $"{what} {path} is missing and {fault}; starting with defaults."
                : $"{what} {path} is broken ({fault}); kept as {brokenKeptAs}, starting with defaults.");
        }

        return new SafeFileLoad<T>(null, SafeFileSource.Defaults, brokenKeptAs);
    }

    /// <summary>
    /// Moves a broken file (or a directory standing in its place) aside as "name.broken-N", keeping it for
    /// inspection; returns the new path, or null when it could not be moved.
    /// </summary>
    public static string? SetAside(string path)
    {
        try
        {
            for (var n = 1; ; n++)
            {
                var aside = $"{path}.broken-{n}";
                if (File.Exists(aside) || Directory.Exists(aside))
                {
                    continue;
                }

                if (Directory.Exists(path))
                {
                    Directory.Move(path, aside);
                }
                else
                {
                    File.Move(path, aside);
                }

                return aside;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool TryRead<T>(string path, Func<string, T> parse, out T? value, out string? fault)
        where T : class
    {
        value = null;
        try
        {
            if (Directory.Exists(path))
            {
                fault = "a folder stands in its place";
                return false;
            }

            var length = new FileInfo(path).Length;
            if (length > MaximumBytes)
            {
                fault = $"it is {length} bytes, more than a record can be";
                return false;
            }

            value = parse(File.ReadAllText(path, Encoding.UTF8));
            fault = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException
            or InvalidOperationException or ContentException or OverflowException)
        {
            fault = ex is ContentException content ? FirstLine(content.Message) : ex.Message;
            return false;
        }
    }

    private static string TryRestore(string path, string backup)
    {
        try
        {
            Write(path, File.ReadAllText(backup, Encoding.UTF8));
            return " and restored";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $" (it could not be restored: {ex.Message})";
        }
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        return (end < 0 ? text : text[..end]).TrimEnd();
    }
}
