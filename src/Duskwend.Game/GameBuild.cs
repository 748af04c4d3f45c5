using System.Reflection;

namespace Duskwend.Game;

/// <summary>Which build of the game this is, as replays and logs name it.</summary>
public static class GameBuild
{
    /// <summary>The game's version (without the source revision the build may append).</summary>
    public static string Version { get; } =
        typeof(GameBuild).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0";
}
