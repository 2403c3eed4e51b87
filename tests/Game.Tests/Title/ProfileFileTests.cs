/*
 * Puts a profile file into a data folder, starts the title scene on that folder and checks the
 * name and country that the proxy ends up with. Files supplies the bad cases, some derived from
 * the record that Good encodes and some made of unrelated bytes. The file has to be written before
 * TitleHarness.Start, because the profile is loaded during that call. Each test deletes its folder
 * itself, as the harness deletes only a folder it made.
 */
using System.IO;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;
using StreetHoldout.Platform.Services.Records;
using Record = StreetHoldout.Platform.Services.Records.Record;

namespace StreetHoldout.Game.Tests.Title;

/// <summary>The profile file "/userInfo.dat": what a good one gives, and that a bad one counts as missing, logged once.</summary>
public sealed class ProfileFileTests
{
    private static byte[] Good(string name = "Mina", int country = 4) =>
        RecordFile.Encode(new Record(TitleController.UserData.RecordType).Set("name", name).Set("country", country));

    public static TheoryData<string, byte[]?> Files()
    {
        var good = Good();
        var wrongType = RecordFile.Encode(new Record("ReachBarController+PlayerData").Set("lastHighScore", 5));
        var noCountry = RecordFile.Encode(new Record(TitleController.UserData.RecordType).Set("name", "Mina"));
        // A well-formed record with both fields; it is refused only because 57 is not in the list
        // of countries.
        var farCountry = Good(country: 57);
        var noise = new byte[200];
        // The fixed seed gives the same 200 bytes in each run.
        var random = new GameRandom(3);
        for (var i = 0; i < noise.Length; i++)
        {
            noise[i] = (byte)random.Range(0, 256);
        }
        return new TheoryData<string, byte[]?>
        {
            { "missing", null },
            { "empty", [] },
            { "truncated", good[..^3] },
            { "corrupted", noise },
            { "oversized", new byte[RecordFile.MaxFileBytes + 1] },
            { "another record", wrongType },
            { "no country", noCountry },
            { "a country off the list", farCountry },
        };
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_that_cannot_be_read_counts_as_missing_and_is_logged_once(string what, byte[]? bytes)
    {
        var folder = TitleHarness.NewDataFolder();
        var path = Path.Join(folder, "userInfo.dat");
        if (bytes != null)
        {
            File.WriteAllBytes(path, bytes);
        }

        using var t = TitleHarness.Start(w => new ScriptedAccountClient(w), dataFolder: folder);
        t.Host.Step(3);

        // The fallback is a name of "Usr" plus digits and country 10. Both differ from the "Mina"
        // and 4 of the good record, so a partly used file would show.
        Assert.Matches("^Usr[0-9]+$", t.Proxy.userName);
        Assert.Equal(10, t.Proxy.userCountry);
        Assert.Equal(bytes == null ? 0 : 1, t.Host.LogLines.Count("The profile file"));
        // The start creates no file where none was, and leaves a bad one on disk byte for byte.
        Assert.Equal(bytes == null, !File.Exists(path));
        if (bytes != null)
        {
            Assert.Equal(bytes, File.ReadAllBytes(path));
        }

        Assert.NotEmpty(what);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_good_file_gives_its_name_and_country_even_an_empty_name()
    {
        var folder = TitleHarness.NewDataFolder();
        File.WriteAllBytes(Path.Join(folder, "userInfo.dat"), Good(string.Empty, 9));

        using var t = TitleHarness.Start(w => new ScriptedAccountClient(w), dataFolder: folder);

        // An empty name is kept and not replaced by a generated one. Country 9 also sets the
        // language to Japanese.
        Assert.Equal(string.Empty, t.Proxy.userName);
        Assert.Equal(9, t.Proxy.userCountry);
        Assert.Equal(GlobalGameData.Language.JAPANES, GlobalGameData._instance!.language);
        Assert.Equal(0, t.Host.LogLines.Count("The profile file"));
        Directory.Delete(folder, recursive: true);
    }
}
