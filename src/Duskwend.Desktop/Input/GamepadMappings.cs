/*
 * Hands extra controller mappings to raylib, first from the environment variable and then from the
 * file in the data folder. Each source is optional and independent of the other, and Report logs
 * how each one went.
 */
using Duskwend.Engine.Diagnostics;
using Duskwend.Engine.Storage;
using Raylib_cs;

namespace Duskwend.Desktop.Input;

/// <summary>
/// Extra gamepad mappings on top of raylib's built-in ones: the SDL_GAMECONTROLLERCONFIG environment
/// variable, then gamecontrollerdb.txt in the data folder. Needs the window to be open.
/// </summary>
internal static class GamepadMappings
{
    public const string EnvironmentVariable = "SDL_GAMECONTROLLERCONFIG";
    public const string FileName = "gamecontrollerdb.txt";

    public static void Apply(DataFolder data, Log log)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        // An unset, empty or blank variable counts as no mappings and is passed over without a
        // warning.
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            Report(Raylib.SetGamepadMappings(fromEnvironment), EnvironmentVariable, log);
        }

        var path = data.PathOf(FileName);
        if (!File.Exists(path))
        {
            return;
        }

        // The file can still be locked, forbidden or gone after the check above, so a failed read
        // becomes a warning and start-up goes on.
        try
        {
            Report(Raylib.SetGamepadMappings(File.ReadAllText(path)), path, log);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Gamepad mappings in '{path}' cannot be read: {ex.Message}");
        }
    }

    private static void Report(int result, string source, Log log)
    {
        // Only a positive result counts as applied; zero and negative ones both lead to the
        // warning.
        if (result > 0)
        {
            log.Info($"Gamepad mappings from {source} applied.");
        }
        else
        {
            log.Warning($"Gamepad mappings from {source} were rejected (see the lines above); the built-in ones stay.");
        }
    }
}
