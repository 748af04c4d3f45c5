namespace Duskwend.Engine.Content;

/// <summary>One fault in a content file, located by file, object path and field.</summary>
public sealed record ContentError(string File, string ObjectPath, string Field, string Message)
{
    /// <inheritdoc />
    public override string ToString()
    {
        var where = File;
        if (ObjectPath.Length > 0)
        {
            where += $": object '{ObjectPath}'";
        }

        if (Field.Length > 0)
        {
            where += $", field '{Field}'";
        }

        return $"{where}: {Message}";
    }
}

/// <summary>A content file (or several) could not be loaded; every fault found is listed.</summary>
public sealed class ContentException : Exception
{
    /// <summary>Creates the exception from the faults found.</summary>
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(Describe(errors)) => Errors = errors;

    /// <summary>Creates the exception from one fault.</summary>
    public ContentException(ContentError error)
        : this([error])
    {
    }

    /// <summary>The faults, in the order found.</summary>
    public IReadOnlyList<ContentError> Errors { get; }

    private static string Describe(IReadOnlyList<ContentError> errors)
    {
        const int shown = 20;
        var lines = new List<string>(Math.Min(errors.Count, shown) + 1);
        for (var i = 0; i < errors.Count && i < shown; i++)
        {
            lines.Add(errors[i].ToString());
        }

        if (errors.Count > shown)
        {
            lines.Add($"... and {errors.Count - shown} more");
        }

        return string.Join(Environment.NewLine, lines);
    }
}

/// <summary>A scene was asked for by a name that no scene file or registered scene has.</summary>
public sealed class SceneNotFoundException : Exception
{
    /// <summary>The name matched none of the known scenes.</summary>
    public SceneNotFoundException(string name, IReadOnlyCollection<string> known)
        : base($"Unknown scene '{name}'. Known scenes: {(known.Count == 0 ? "(none)" : string.Join(", ", known))}.") => SceneName = name;

    /// <summary>No scene can be found at all, for the reason given.</summary>
    public SceneNotFoundException(string name, string reason)
        : base($"Unknown scene '{name}': {reason}.") => SceneName = name;

    /// <summary>The name asked for.</summary>
    public string SceneName { get; }
}
