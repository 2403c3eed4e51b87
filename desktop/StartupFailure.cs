/*
 * Sorts an exception in two stages: Explain matches the known exception types first, then asks
 * IsNoWindow about the rest, and what neither claims is reported as an unexpected fault. It keeps
 * no state and only builds the result; showing the sentence and exiting are left to the caller.
 */
using System;
using Microsoft.Xna.Framework.Graphics;
using StreetHoldout.Desktop.Adapters;
using StreetHoldout.Game.Content;
using StreetHoldout.Platform.Files;

namespace StreetHoldout.Desktop;

/// <summary>
/// Turns what stopped the game into one plain sentence for the player, naming the file (where a file is at
/// fault) and the fix, and an exit code; the stack trace belongs in the log file only.
/// </summary>
public static class StartupFailure
{
    public const int SettingsExitCode = 2;
    public const int GameFilesExitCode = 3;
    public const int NoWindowExitCode = 4;
    public const int UnexpectedExitCode = 1;

    public static (string Sentence, int ExitCode) Explain(Exception e, string? logPath)
    {
        switch (e)
        {
            case SettingsFileException settings:
                return (settings.Message, SettingsExitCode);
            case GameConfigException config:
                return ($"The game data file {config.FilePath ?? GameConfig.FileName} cannot be used ({config.Message}); put back the file that came with the game, or fix the entry named.", GameFilesExitCode);
            // The general case below also matches a missing file, so this narrower one has to come
            // first.
            case FileRefusedException { Missing: true } file:
                return ($"The game file {file.FilePath} is missing; reinstall the game to get it back.", GameFilesExitCode);
            case FileRefusedException file:
                return ($"The game file {file.FilePath} cannot be read ({file.Reason}); reinstall the game to repair it.", GameFilesExitCode);
        }

        // Tested after the typed cases, so a file error whose message happens to contain "SDL"
        // keeps its own exit code.
        if (IsNoWindow(e))
        {
            // Trailing stops are trimmed because the message sits inside brackets: "No display!."
            // becomes "No display".
            return ($"No window could be opened ({e.Message.TrimEnd('.', '!')}); start the game from a desktop session with a working display (on Linux, DISPLAY or WAYLAND_DISPLAY must name a running display server).", NoWindowExitCode);
        }

        var details = logPath != null ? $"the details are in {logPath}" : "the details are in the log";
        return ($"Street Holdout stopped because of an unexpected fault ({e.GetType().Name}: {e.Message}); {details}.", UnexpectedExitCode);
    }

    /// <summary>
    /// The text match is case-sensitive, accepts any exception type and reads only the outermost
    /// message, not inner exceptions.
    /// </summary>
    private static bool IsNoWindow(Exception e) =>
        e is NoSuitableGraphicsDeviceException || e.Message.Contains("SDL", StringComparison.Ordinal);
}
