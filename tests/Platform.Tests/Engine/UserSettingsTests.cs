/*
 * Exercises UserSettings against real files: Set changes the live Settings and writes the file,
 * and Read gives the stored values back, or an empty set when the file cannot be used. xUnit
 * builds a new instance for each test, so the folder, the log and its sink start fresh, and
 * Dispose removes the folder afterwards. The tests count the lines in the sink to tell a silent
 * outcome from a logged one.
 */
using System.IO;

namespace StreetHoldout.Platform.Tests.Engine;

/// <summary>The player's settings file: what is kept, how it is written, and what a bad file does.</summary>
public sealed class UserSettingsTests : IDisposable
{
    /// <summary>
    /// The random part keeps test runs that overlap out of each other's files.
    /// </summary>
    private readonly string _folder = Path.Join(Path.GetTempPath(), "street-holdout-user-settings", Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();
    private readonly MemoryLogSink _lines = new();

    public UserSettingsTests()
    {
        Directory.CreateDirectory(_folder);
        _log.AddSink(_lines);
    }

    private string FilePath => Path.Join(_folder, UserSettings.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void What_is_set_goes_into_the_settings_at_once_and_comes_back_from_the_file()
    {
        var settings = new Settings();
        var changed = new List<string>();
        var user = new UserSettings(settings, FilePath, _log);
        user.Changed += changed.Add;
        user.Set("Audio:MusicVolume", "0.4");
        user.Set("Accessibility:Shake", "Reduced");

        Assert.Equal(0.4f, settings.GetFloat("Audio:MusicVolume", 1f));
        Assert.Equal(["Audio:MusicVolume", "Accessibility:Shake"], changed);
        // No temporary file may be left beside the settings once Set has returned.
        Assert.False(File.Exists(FilePath + ".tmp"));

        var read = UserSettings.Read(FilePath, _log);
        Assert.Equal("0.4", read["Audio:MusicVolume"]);
        // Asked in lower case though it was set with capitals: keys read back ignore case.
        Assert.Equal("Reduced", read["accessibility:shake"]);
        Assert.Empty(_lines.Lines);
    }

    [Theory]
    [InlineData("{ \"Audio:MusicVolume\": ")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_bad_file_is_logged_once_and_gives_the_defaults(string content)
    {
        File.WriteAllText(FilePath, content);

        Assert.Empty(UserSettings.Read(FilePath, _log));
        Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, _lines.Lines[0].Level);
    }

    public static TheoryData<string> Kinds => new(Support.HostileFiles.Kinds);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_device_a_fifo_or_a_huge_file_in_place_of_the_settings_gives_the_defaults_at_once(string kind)
    {
        // Make answering false ends the case here, with nothing to read.
        if (!Support.HostileFiles.Make(kind, FilePath))
        {
            return;
        }

        var read = Support.HostileFiles.Returns(() => UserSettings.Read(FilePath, _log), FilePath, kind);

        Assert.Empty(read);
        Assert.Single(_lines.Lines);
    }

    [Fact]
    public void An_oversized_file_is_not_read_and_a_missing_one_says_nothing()
    {
        // The content is valid JSON of MaxFileBytes + 8 bytes, six before the filler and two
        // after, so its size alone can cause the refusal.
        File.WriteAllText(FilePath, "{\"a\":\"" + new string('x', UserSettings.MaxFileBytes) + "\"}");
        Assert.Empty(UserSettings.Read(FilePath, _log));
        Assert.Single(_lines.Lines);

        Assert.Empty(UserSettings.Read(Path.Join(_folder, "none.json"), _log));
        // Still the one line from the oversized file, so the missing file added none.
        Assert.Single(_lines.Lines);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_and_the_setting_still_holds_for_this_run()
    {
        var blocked = Path.Join(_folder, "blocked");
        // A plain file at the folder's path makes a write beneath it fail, whatever rights the
        // test runs with.
        File.WriteAllText(blocked, "a file where the folder should be");
        var settings = new Settings();
        var user = new UserSettings(settings, Path.Join(blocked, UserSettings.FileName), _log);

        user.Set("Display:ShowFps", "true");

        Assert.True(settings.GetBool("Display:ShowFps", false));
        Assert.Single(_lines.Lines);
    }
}
