/*
 * Turns a sound's resource path into a shared AudioClip, from a WAV file or a recipe rendered to
 * samples. Load asks Resolve for the file, looks it up in the library's cache, and only on a miss
 * has Read decode or synthesize it. Resolve strips the optional prefix, walks the folders one by
 * one and then tries file names in a fixed order. Exists runs the same Resolve, so it answers
 * whether a file is found without opening it.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Duskwend.Engine.Audio.Synthesis;
using Duskwend.Engine.Content;

namespace Duskwend.Engine.Audio;

/// <summary>
/// Finds sounds under content/sounds. A resource path may start with "Sounds/" and may or may not carry
/// an extension; names match whatever their case. "Sounds/Ground_Step1.wav" is the WAV file of that name
/// if there is one, else the recipe Ground_Step1.sound.json; without an extension .wav, .ogg and
/// .sound.json are tried in that order.
/// </summary>
internal sealed class AudioClipLoader : IAssetLoader
{
    /// <summary>
    /// Has two dots, so names are matched by suffix here; Path.GetExtension would see just ".json".
    /// </summary>
    public const string RecipeExtension = ".sound.json";
    /// <summary>
    /// The order is the search priority in Resolve: a .wav is taken before a recipe of the same
    /// name.
    /// </summary>
    private static readonly string[] Extensions = [".wav", ".ogg", RecipeExtension];

    // The library caches by the path as written; "Sounds/X" and "Sounds/X.wav" are one file, made once.
    private static readonly ConditionalWeakTable<ContentLibrary, ConcurrentDictionary<string, AudioClip>> ByFile = [];

    public bool Exists(ContentLibrary library, string path) => Resolve(library, path) is not null;

    public object Load(ContentLibrary library, string path)
    {
        var full = Resolve(library, path)
            ?? throw new ContentException(new ContentError($"sounds/{Strip(path)}", "", "", $"no sound '{path}' under content/sounds (tried {string.Join(", ", Extensions)})"));
        // The weak table keeps a library's clips only as long as the library itself lives, and two
        // libraries never share clips.
        var cache = ByFile.GetOrCreateValue(library);
        if (cache.TryGetValue(full, out var made))
        {
            return made;
        }

        // Read runs before GetOrAdd, so two threads missing together may both decode the file, yet
        // both get the one clip that was stored.
        return cache.GetOrAdd(full, Read(library, full));
    }

    private static AudioClip Read(ContentLibrary library, string full)
    {
        var file = Path.GetRelativePath(library.Root, full).Replace('\\', '/');
        var name = BaseName(Path.GetFileName(full));
        if (full.EndsWith(RecipeExtension, StringComparison.OrdinalIgnoreCase))
        {
            var recipe = SoundRecipe.Parse(File.ReadAllText(full), file);
            return Synthesizer.Render(recipe, name);
        }

        // Resolve does find .ogg files, so the error can name the format instead of reporting a
        // missing sound.
        if (full.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            throw new ContentException(new ContentError(file, "", "", "OGG files are not supported; save the sound as 16-bit WAV or write a .sound.json recipe"));
        }

        return WavDecoder.Decode(File.ReadAllBytes(full), name, file);
    }

    /// <summary>The file a resource path names, or null.</summary>
    internal static string? Resolve(ContentLibrary library, string path)
    {
        var relative = Strip(path);
        if (relative.Length == 0 || library.ResolveFile("sounds/" + relative) is null)
        {
            return null; // empty, rooted, or climbing out of the content folder
        }

        var directory = Path.Combine(library.Root, "sounds");
        var parts = relative.Split('/');
        // Each folder is matched on its own, so the case may differ at any level; the last part is
        // left for the file search.
        for (var i = 0; i < parts.Length - 1; i++)
        {
            directory = MatchEntry(directory, parts[i], directories: true)!;
            if (directory is null)
            {
                return null;
            }
        }

        var last = parts[^1];
        if (HasKnownExtension(last))
        {
            var exact = MatchEntry(directory, last, directories: false);
            if (exact is not null)
            {
                return exact;
            }

            // A known extension is only a preference: "Step.wav" with no such file becomes "Step",
            // and the loop below can then find "Step.sound.json".
            last = BaseName(last);
        }

        foreach (var extension in Extensions)
        {
            var found = MatchEntry(directory, last + extension, directories: false);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// "/Sounds/UI\Click" becomes "UI/Click"; the prefix is dropped once, whatever its case.
    /// </summary>
    private static string Strip(string path)
    {
        var p = path.Replace('\\', '/').TrimStart('/');
        return p.StartsWith("sounds/", StringComparison.OrdinalIgnoreCase) ? p["sounds/".Length..] : p;
    }

    private static bool HasKnownExtension(string name)
    {
        foreach (var e in Extensions)
        {
            if (name.EndsWith(e, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private static string BaseName(string name)
    {
        foreach (var e in Extensions)
        {
            if (name.EndsWith(e, StringComparison.OrdinalIgnoreCase))
            {
                return name[..^e.Length];
            }
        }

        return name;
    }

    /// <summary>
    /// Tries the name as written first, which avoids listing the folder; the scan ignoring case
    /// matters on case-sensitive file systems.
    /// </summary>
    private static string? MatchEntry(string directory, string name, bool directories)
    {
        if (!Directory.Exists(directory))
        {
            return null;
        }

        var exact = Path.Combine(directory, name);
        if (directories ? Directory.Exists(exact) : File.Exists(exact))
        {
            return exact;
        }

        var entries = directories ? Directory.EnumerateDirectories(directory) : Directory.EnumerateFiles(directory);
        foreach (var entry in entries)
        {
            if (string.Equals(Path.GetFileName(entry), name, StringComparison.OrdinalIgnoreCase))
            {
                return entry;
            }
        }

        return null;
    }
}
