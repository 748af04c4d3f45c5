namespace Duskwend.Engine.Storage;

/// <summary>
/// The persistent data folder: preferences, the save folder, the local cloud folder, logs and screenshots.
/// Paths handed in by game code are kept inside it.
/// </summary>
public sealed class DataFolder
{
    /// <summary>The environment variable that moves the folder.</summary>
    public const string EnvironmentVariable = "DUSKWEND_DATA_DIR";

    /// <summary>Opens (and creates) the folder.</summary>
    public DataFolder(string path)
    {
        Root = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Root);
    }

    /// <summary>The folder's full path.</summary>
    public string Root { get; }

    /// <summary>The preference store's file.</summary>
    public string PreferencesFile => System.IO.Path.Combine(Root, "preferences.json");

    /// <summary>
    /// The default folder: DUSKWEND_DATA_DIR when set, else the user's local application data + "/Duskwend".
    /// </summary>
    public static string DefaultPath()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return fromEnvironment;
        }

        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local))
        {
            local = System.IO.Path.Combine(AppContext.BaseDirectory, "userdata");
        }

        return System.IO.Path.Combine(local, "Duskwend");
    }

    /// <summary>
    /// A path below the folder from a relative name such as "savegames/data.json". Absolute names and
    /// names that climb out with ".." are refused, so data never writes outside its folder.
    /// </summary>
    public string PathOf(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || System.IO.Path.IsPathRooted(relative))
        {
            throw new ArgumentException($"'{relative}' is not a relative path inside the data folder.", nameof(relative));
        }

        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, relative));
        var rootWithSeparator = Root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? Root : Root + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{relative}' leaves the data folder.", nameof(relative));
        }

        return full;
    }

    /// <summary>True when the relative folder exists.</summary>
    public bool FolderExists(string relative) => Directory.Exists(PathOf(relative));

    /// <summary>Creates the relative folder.</summary>
    public void CreateFolder(string relative) => Directory.CreateDirectory(PathOf(relative));

    /// <summary>True when the relative file exists.</summary>
    public bool FileExists(string relative) => File.Exists(PathOf(relative));

    /// <summary>Reads a relative file as text, or null when it is missing.</summary>
    public string? ReadText(string relative)
    {
        var path = PathOf(relative);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>
    /// Writes text to a relative file through a temporary file flushed to disk and a rename, so a crash
    /// mid-write leaves the old file whole. Files worth a backup copy go through <see cref="SafeFile"/>.
    /// </summary>
    public void WriteText(string relative, string text)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Deletes a relative file if it exists.</summary>
    public void DeleteFile(string relative)
    {
        var path = PathOf(relative);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>Renames a broken file aside ("name.broken-1") so it is kept for inspection; returns the new relative name.</summary>
    public string SetAside(string relative)
    {
        var path = PathOf(relative);
        for (var n = 1; ; n++)
        {
            var aside = $"{path}.broken-{n}";
            if (!File.Exists(aside))
            {
                File.Move(path, aside);
                return System.IO.Path.GetRelativePath(Root, aside);
            }
        }
    }
}
