using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using StreetHoldout.Desktop.Adapters;
using StreetHoldout.Platform;

namespace StreetHoldout.Desktop;

/// <summary>
/// Reads the settings, opens the log and runs the window until it closes. Whatever stops the start (a settings
/// file that cannot be used, a missing game file, no display) ends with one plain sentence on the console and in
/// the log and a non-zero exit code; the stack trace goes to the log file only.
/// </summary>
public static class DesktopApp
{
    public const string ProgramFolder = "StreetHoldout";

    /// <summary>The data folder: the Storage:DataPath setting, or the OS's per-user data folder.</summary>
    public static string DataFolderOf(Settings settings) =>
        settings.GetString("Storage:DataPath") is { Length: > 0 } custom ? Path.GetFullPath(custom) : Storage.DefaultFolder(ProgramFolder);

    public static int Run(string[] args) => Run(args, AppContext.BaseDirectory, null);

    internal static int Run(string[] args, string programFolder, IDictionary? environment)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        // What is said before the log file is open (a bad settings file of the player's) goes into the file once it is.
        var early = new MemoryLogSink();
        log.AddSink(early);
        Settings settings;
        var userValues = new Dictionary<string, string>();
        SettingsFileException? settingsProblem = null;
        try
        {
            (settings, userValues) = SettingsLoader.LoadLayered(args, programFolder, DataFolderOf, log, environment);
        }
        catch (SettingsFileException e)
        {
            // The log's folder may still be named by the environment or the command line.
            settingsProblem = e;
            settings = SettingsLoader.Load(args, null, environment);
        }

        log.DebugEnabled = settings.GetBool("Log:Debug", false);
        // Before any other thread of ours starts: the C library's environment is not safe to change under them.
        SoftwareRendererThreads.Apply(settings, log);
        NativeHeap.Configure();
        var dataFolder = DataFolderOf(settings);
        // As early as the data folder is known: from here on, what the last start compiled is compiled ahead.
        StartupJitProfile.Begin(dataFolder, log);
        FileLogSink? file = null;
        try
        {
            file = new FileLogSink(dataFolder, log.Warning);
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
        try
        {
            if (settingsProblem != null)
            {
                return Stop(log, file, settingsProblem);
            }

            log.Info($"Street Holdout starting; user data in {dataFolder}.");
            var user = new UserSettings(settings, Path.Join(dataFolder, UserSettings.FileName), log, userValues);
            // The content is made on the thread pool while the window opens; sounds come from the cache of the
            // last start when it has them.
            var content = ContentStart.Begin(Path.Join(AppContext.BaseDirectory, "content"), dataFolder, log);
            using var game = new DesktopGame(settings, user, log, new Storage(dataFolder), content);
            game.Run();
            log.Info("Street Holdout closed.");
            return game.ExitCode;
        }
        catch (Exception e)
        {
            return Stop(log, file, e);
        }
        finally
        {
            if (file != null)
            {
                log.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    private static int Stop(Log log, FileLogSink? file, Exception e)
    {
        var (sentence, code) = StartupFailure.Explain(e, file?.Path);
        log.Error(sentence);
        file?.Write(LogLevel.Error, e.ToString());
        return code;
    }
}
