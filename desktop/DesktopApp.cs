using System;
using System.Collections.Generic;
using System.IO;
using StreetHoldout.Desktop.Adapters;
using StreetHoldout.Platform;

namespace StreetHoldout.Desktop;

/// <summary>Reads the settings, opens the log and runs the window until it closes.</summary>
public static class DesktopApp
{
    public const string ProgramFolder = "StreetHoldout";

    /// <summary>The data folder: the Storage:DataPath setting, or the OS's per-user data folder.</summary>
    public static string DataFolderOf(Settings settings) =>
        settings.GetString("Storage:DataPath") is { Length: > 0 } custom ? Path.GetFullPath(custom) : Storage.DefaultFolder(ProgramFolder);

    public static int Run(string[] args)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        // What is said before the log file is open (a bad settings file) goes into the file once it is.
        var early = new MemoryLogSink();
        log.AddSink(early);
        Settings settings;
        Dictionary<string, string> userValues;
        try
        {
            (settings, userValues) = SettingsLoader.LoadLayered(args, AppContext.BaseDirectory, DataFolderOf, log);
        }
        catch (InvalidOperationException e)
        {
            log.Error(e.Message);
            return 2;
        }

        var dataFolder = DataFolderOf(settings);
        FileLogSink? file = null;
        try
        {
            file = new FileLogSink(dataFolder);
            foreach (var (level, message) in early.Lines)
            {
                file.Write(level, message);
            }

            log.AddSink(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The log file cannot be written in {dataFolder}: {e.Message}");
        }

        log.RemoveSink(early);
        log.Info($"Street Holdout starting; user data in {dataFolder}.");
        try
        {
            var user = new UserSettings(settings, Path.Join(dataFolder, UserSettings.FileName), log, userValues);
            using var game = new DesktopGame(settings, user, log, new Storage(dataFolder));
            game.Run();
            log.Info("Street Holdout closed.");
            return game.ExitCode;
        }
        catch (Exception e)
        {
            log.Error($"Street Holdout stopped: {e}");
            return 1;
        }
        finally
        {
            file?.Dispose();
        }
    }
}
