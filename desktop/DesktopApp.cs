using System;
using System.IO;
using StreetHoldout.Desktop.Adapters;
using StreetHoldout.Platform;

namespace StreetHoldout.Desktop;

/// <summary>Reads the settings, opens the log and runs the window until it closes.</summary>
public static class DesktopApp
{
    public const string ProgramFolder = "StreetHoldout";

    public static int Run(string[] args)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        Settings settings;
        try
        {
            settings = SettingsLoader.Load(args, AppContext.BaseDirectory);
        }
        catch (InvalidOperationException e)
        {
            log.Error(e.Message);
            return 2;
        }

        var dataFolder = settings.GetString("Storage:DataPath") is { Length: > 0 } custom ? Path.GetFullPath(custom) : Storage.DefaultFolder(ProgramFolder);
        FileLogSink? file = null;
        try
        {
            file = new FileLogSink(dataFolder);
            log.AddSink(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The log file cannot be written in {dataFolder}: {e.Message}");
        }

        log.Info($"Street Holdout starting; user data in {dataFolder}.");
        try
        {
            using var game = new DesktopGame(settings, log, new Storage(dataFolder));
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
