/*
 * Checks the order in which SettingsLoader lays its sources over each other, and how it reports a
 * file it cannot parse. Each test writes real JSON files into a temporary folder of its own and
 * passes the command line and environment in as arguments. Load merges appsettings.json, the
 * environment and the command line; LoadLayered adds the player's file, whose folder it must first
 * learn from the other sources.
 */
using System.Collections;
using System.IO;
using StreetHoldout.Desktop.Adapters;

namespace StreetHoldout.Desktop.Tests;

public sealed class SettingsLoaderTests
{
    [Fact]
    public void Later_sources_override_earlier_ones()
    {
        var folder = Path.Join(Path.GetTempPath(), "street-holdout-settings", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Join(folder, "appsettings.json"), """
            { "Game": { "Country": 3, "Seed": 5 }, "Ads": { "VideoSeconds": 5.0, "ForceFailure": false }, "Window": { "Title": "x" } }
            """);
        // The prefix is dropped and the double underscore becomes the colon of a key, giving
        // Game:Country; a variable without the prefix must not become a setting.
        var environment = new Hashtable { ["STREETHOLDOUT_Game__Country"] = "9", ["UNRELATED"] = "1" };

        // Three spellings are covered: key=value, a bare switch that reads as true, and a key
        // whose value is the next argument.
        var settings = SettingsLoader.Load(["--Ads:VideoSeconds=1.5", "--Ads:ForceFailure", "--Game:Seed", "7"], folder, environment);

        Assert.Equal(9, settings.GetInt("Game:Country", 0));
        // The lower-case key must find the same entry, since lookups ignore case.
        Assert.Equal(7, settings.GetInt("game:seed", 0));
        Assert.Equal(1.5f, settings.GetFloat("Ads:VideoSeconds", 0f));
        Assert.True(settings.GetBool("Ads:ForceFailure", false));
        Assert.Equal("x", settings.GetString("Window:Title"));
        Assert.False(settings.Has("UNRELATED"));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void The_players_own_file_lies_between_appsettings_and_the_environment_and_command_line()
    {
        var folder = Path.Join(Path.GetTempPath(), "street-holdout-settings", Guid.NewGuid().ToString("N"));
        var data = Path.Join(folder, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Join(folder, "appsettings.json"), """
            { "Audio": { "MusicVolume": 0.8, "EffectsVolume": 1.0 }, "Window": { "Width": 1280 }, "Storage": { "DataPath": "unused" } }
            """);
        File.WriteAllText(Path.Join(data, StreetHoldout.Platform.UserSettings.FileName), """
            { "Audio:MusicVolume": "0.3", "Audio:EffectsVolume": "0.4", "Window:Width": "1920" }
            """);
        var environment = new Hashtable { ["STREETHOLDOUT_Audio__EffectsVolume"] = "0.5", ["STREETHOLDOUT_Storage__DataPath"] = data };

        // The callback must already see the environment's DataPath, not "unused", or the player's
        // file would not be found. MusicVolume then goes 0.8 to 0.3, EffectsVolume 1.0 to 0.4 to
        // 0.5, and Width 1280 to 1920 to 1600.
        var (settings, user) = SettingsLoader.LoadLayered(["--Window:Width=1600"], folder, s => s.GetString("Storage:DataPath")!, null, environment);

        Assert.Equal(0.3f, settings.GetFloat("Audio:MusicVolume", 0f));
        Assert.Equal(0.5f, settings.GetFloat("Audio:EffectsVolume", 0f));
        Assert.Equal(1600, settings.GetInt("Window:Width", 0));
        // The second result keeps what the player's file says, not the 1600 that won on the
        // command line.
        Assert.Equal("1920", user["Window:Width"]);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_broken_settings_file_stops_with_its_name()
    {
        var folder = Path.Join(Path.GetTempPath(), "street-holdout-settings", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Join(folder, "appsettings.json"), "{ \"Game\": ");

        var e = Assert.Throws<SettingsFileException>(() => SettingsLoader.Load([], folder, new Hashtable()));

        Assert.Contains("appsettings.json", e.Message, StringComparison.Ordinal);
        Directory.Delete(folder, true);
    }
}
