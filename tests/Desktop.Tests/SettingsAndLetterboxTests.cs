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
        var environment = new Hashtable { ["STREETHOLDOUT_Game__Country"] = "9", ["UNRELATED"] = "1" };

        var settings = SettingsLoader.Load(["--Ads:VideoSeconds=1.5", "--Ads:ForceFailure", "--Game:Seed", "7"], folder, environment);

        Assert.Equal(9, settings.GetInt("Game:Country", 0));
        Assert.Equal(7, settings.GetInt("game:seed", 0));
        Assert.Equal(1.5f, settings.GetFloat("Ads:VideoSeconds", 0f));
        Assert.True(settings.GetBool("Ads:ForceFailure", false));
        Assert.Equal("x", settings.GetString("Window:Title"));
        Assert.False(settings.Has("UNRELATED"));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_broken_settings_file_stops_with_its_name()
    {
        var folder = Path.Join(Path.GetTempPath(), "street-holdout-settings", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Join(folder, "appsettings.json"), "{ \"Game\": ");

        var e = Assert.Throws<InvalidOperationException>(() => SettingsLoader.Load([], folder, new Hashtable()));

        Assert.Contains("appsettings.json", e.Message, StringComparison.Ordinal);
        Directory.Delete(folder, true);
    }
}
