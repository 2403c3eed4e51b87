using System.IO;
using System.Linq;
using StreetHoldout.Game.Results;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;
using StreetHoldout.Platform.Services.Records;
using Record = StreetHoldout.Platform.Services.Records.Record;

namespace StreetHoldout.Game.Tests.Faults;

/// <summary>
/// The personal best and the profile against a corpus of bad files: no case crashes or hangs the game, a file
/// that holds a record this version can read gives it, and no file is ever lost (it stays, or is moved aside).
/// </summary>
public sealed class SavedFileCorpusTests
{
    private static readonly Record GoodBest = new Record(ReachBarController.PlayerData.RecordType).Set("lastHighScore", 40);

    private static readonly Record GoodProfile = new Record(TitleController.UserData.RecordType).Set("name", "Mina").Set("country", 4);

    private static readonly List<BadRecordCorpus.Case> BestCorpus = BadRecordCorpus.For(GoodBest);

    private static readonly List<BadRecordCorpus.Case> ProfileCorpus = BadRecordCorpus.For(GoodProfile);

    public static TheoryData<string> BestCases => new(BestCorpus.Select(c => c.Name));

    public static TheoryData<string> ProfileCases => new(ProfileCorpus.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(BestCases))]
    public void A_bad_best_file_never_crashes_hangs_or_loses_a_record(string name)
    {
        var c = BestCorpus.Single(k => k.Name == name);
        using var bare = new BareWorld();
        var path = bare.World.Storage.PathOf(ReachBarController.FileName);
        if (!BadRecordCorpus.Place(c, path))
        {
            return;
        }

        BadRecordCorpus.Within10Seconds(
            () =>
            {
                ReachBarController? bar = null;
                bare.World.Build(() => bar = bare.World.CreateObject("ReachBar").AddComponent<ReachBarController>());
                Assert.Equal(c.HoldsRecord ? 40 : 1, bar!.lastHighScore);

                // A game over below the stored best, then one above it.
                bar.setLastScore(2);
                Assert.Equal(c.HoldsRecord ? 40 : 2, bar.lastHighScore);
                if (c.HoldsRecord)
                {
                    Assert.Equal(40, StoredBest(path));
                }
                else if (c.Bytes != null)
                {
                    Assert.True(BadRecordCorpus.FolderHolds(bare.DataFolder, c.Bytes), "the file was lost");
                }

                bar.setLastScore(50);
                if (c.Special == "folder")
                {
                    // Nothing can be saved over a folder; the game says so and goes on.
                    Assert.True(bare.Host.LogLines.Contains("could not be saved"));
                }
                else
                {
                    Assert.Equal(50, StoredBest(path));
                }
            },
            path);
    }

    [Theory]
    [MemberData(nameof(ProfileCases))]
    public void A_bad_profile_file_never_crashes_hangs_or_loses_a_record(string name)
    {
        var c = ProfileCorpus.Single(k => k.Name == name);
        var folder = TitleHarness.NewDataFolder();
        var path = Path.Join(folder, "userInfo.dat");
        if (!BadRecordCorpus.Place(c, path))
        {
            return;
        }

        BadRecordCorpus.Within10Seconds(
            () =>
            {
                using var t = TitleHarness.Start(w => new ScriptedAccountClient(w), dataFolder: folder);
                Assert.Equal(c.HoldsRecord ? ("Mina", 4) : (t.Proxy.userName, 10), (t.Proxy.userName, t.Proxy.userCountry));

                // A start saves the profile.
                t.Title.Save();
                if (!c.HoldsRecord && c.Bytes != null)
                {
                    Assert.True(BadRecordCorpus.FolderHolds(folder, c.Bytes), "the file was lost");
                }

                if (c.Special != "folder")
                {
                    Assert.Equal(RecordReadStatus.Ok, RecordFile.Read(path, TitleController.UserData.RecordType).Status);
                }
            },
            path);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The best in the file, also from one of a newer format that still reads.</summary>
    private static int StoredBest(string path)
    {
        var read = RecordFile.Read(path, ReachBarController.PlayerData.RecordType);
        Assert.True(read.Status is RecordReadStatus.Ok or RecordReadStatus.Newer, read.Error);
        Assert.True(read.Record!.TryGetInt("lastHighScore", out var best));
        return best;
    }
}
