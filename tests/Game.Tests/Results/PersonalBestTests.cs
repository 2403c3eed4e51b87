/*
 * Checks how the personal best is kept in its file and how the bar draws the current count against
 * it. Each test puts a record, or raw bytes, where the bar looks for its file and then calls
 * Bar(), which reads that file while the bar is being built, so the file has to be in place first.
 * Scores are then offered through setLastScore, and Stored() reads the file back without the bar's
 * help. All of it works on the data folder of the one BareWorld a test owns.
 */
using System.IO;
using StreetHoldout.Platform.Files;
using StreetHoldout.Platform.Services.Records;
using StreetHoldout.Game.Results;
using StreetHoldout.Game.Tests.Support;
using Record = StreetHoldout.Platform.Services.Records.Record;

namespace StreetHoldout.Game.Tests.Results;

/// <summary>The personal best: its file, and the bar that draws the current count against it.</summary>
public sealed class PersonalBestTests : IDisposable
{
    /// <summary>
    /// Expected marker positions are a fraction of this width: a quarter of the scale is x = 100.
    /// </summary>
    private const float Width = 400f;

    private readonly BareWorld _bare = new();

    public void Dispose() => _bare.Dispose();

    private string BestFile => _bare.World.Storage.PathOf(ReachBarController.FileName);

    [Fact]
    public void A_first_start_takes_a_best_of_1_and_writes_it_as_a_named_record()
    {
        // The folder has no best file yet, so the 1 that Stored() finds was written while the bar
        // was built, before any score was offered.
        var bar = Bar();

        Assert.Equal(1, bar.lastHighScore);
        Assert.Equal(1, Stored());
        Assert.Equal(Path.Join(_bare.DataFolder, "playerInfo.dat"), BestFile);
        // The best file is the only one in the folder, so saving leaves no temporary or
        // moved-aside file behind.
        Assert.Equal([BestFile], Directory.GetFiles(_bare.DataFolder));
        Assert.Empty(_bare.Host.LogLines.Lines.FindAll(l => l.Level != LogLevel.Info));
    }

    [Theory]
    [InlineData(40, 50, 50)]
    [InlineData(40, 30, 40)]
    [InlineData(40, 40, 40)]
    public void An_offered_best_keeps_the_larger_is_always_saved_and_resets_the_shown_count(int stored, int offered, int kept)
    {
        Write(stored);
        var bar = Bar();
        Assert.Equal(stored, bar.lastHighScore);
        // The count is set to something other than 0 so that the reset by setLastScore can be
        // seen.
        bar.setCurrentScore(45);
        // With the file gone, the check of Stored() proves a save even when the best does not
        // change: an offer of 30 against 40 has to bring back a file with 40.
        File.Delete(BestFile);

        bar.setLastScore(offered);

        Assert.Equal(kept, bar.lastHighScore);
        Assert.Equal(kept, Stored());
        Assert.Equal(0, bar.currentScore);
        Assert.False(bar.HighScoreText!.ActiveSelf);
    }

    public static TheoryData<string, byte[]> Unreadable
    {
        get
        {
            var good = RecordFile.Encode(new Record("ReachBarController+PlayerData").Set("lastHighScore", 40));
            // One byte over the limit, and it begins with a good record, so its opening bytes give
            // no cause for refusal.
            var oversized = new byte[RecordFile.MaxFileBytes + 1];
            good.CopyTo(oversized, 0);
            // The cases fail at different depths. "truncated" loses two of the four checksum bytes
            // at the end, while the last two are sound files that hold a record of another name,
            // or a best stored as text where a number is read.
            return new TheoryData<string, byte[]>
            {
                { "corrupted", [0x00, 0x01, 0x00, 0x00, 0x00, 0x0c, 0x02, 0x00, 0x00, 0x00, 0xff, 0x7f] },
                { "truncated", good[..^2] },
                { "empty", [] },
                { "oversized", oversized },
                { "another record", RecordFile.Encode(new Record("UserData").Set("lastHighScore", 40)) },
                { "a text best", RecordFile.Encode(new Record("ReachBarController+PlayerData").Set("lastHighScore", "40")) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_cannot_be_read_gives_1_is_logged_once_and_is_moved_aside_only_for_a_larger_best(string what, byte[] bytes)
    {
        File.WriteAllBytes(BestFile, bytes);

        var bar = Bar();
        // Three more frames and an offer of 1 give the bar chances to warn again; a single warning
        // must remain.
        _bare.Host.Step(3);
        // An offer of 1 does not beat the 1 in use, so the unreadable file stays untouched,
        // whereas a readable file is saved again on an equal offer.
        bar.setLastScore(1);

        Assert.True(bar.lastHighScore == 1, what);
        Assert.Equal(bytes, File.ReadAllBytes(BestFile));
        var warnings = _bare.Host.LogLines.Lines.FindAll(l => l.Level == LogLevel.Warning);
        Assert.Single(warnings);
        Assert.Contains(BestFile, warnings[0].Message, StringComparison.Ordinal);

        // 2 is larger than the 1 in use, so it has to be stored; the old bytes go to the ".bad"
        // file instead of being overwritten.
        bar.setLastScore(2);

        Assert.Equal(2, Stored());
        Assert.Equal(bytes, File.ReadAllBytes(BestFile + ".bad"));
        Assert.Equal(1, _bare.Host.LogLines.Count(BestFile + ".bad"));
    }

    [Fact]
    public void A_best_file_that_cannot_be_read_is_never_replaced_by_a_smaller_best()
    {
        if (!OtherUser.Available)
        {
            return;
        }

        Write(40);
        // The bytes are taken while the file can still be read, for the comparison at the end.
        var original = File.ReadAllBytes(BestFile);
        OtherUser.MakeUnreadable(BestFile);
        // Only the bar's reading and saving happen as the other user; the checks below run after
        // the scope has ended.
        using (OtherUser.Enter())
        {
            var bar = Bar();
            Assert.Equal(1, bar.lastHighScore);
            // The bar could not see the stored 40 and goes on from 1, so 5 counts as a new best.
            // It may be written only if the 40 survives elsewhere in the folder.
            bar.setLastScore(5);
        }

        Assert.True(FolderHolds(original), "the unreadable best of 40 was overwritten");
        Assert.Equal(5, Stored());
        Assert.Equal(1, _bare.Host.LogLines.Count("cannot be read"));
        Assert.Equal(1, _bare.Host.LogLines.Count("moved aside"));
    }

    [Theory]
    [InlineData(true, 40)]
    [InlineData(false, 1)]
    public void A_best_file_of_a_newer_format_counts_where_it_reads_and_is_kept_until_the_best_grows(bool readable, int best)
    {
        var newer = RecordFile.Encode(new Record("ReachBarController+PlayerData").Set("lastHighScore", 40));
        // Byte 5 holds the format version. Changing it also makes the checksum wrong, which the
        // unreadable case leaves as it is.
        newer[5] = RecordFile.CurrentVersion + 1;
        if (readable)
        {
            // The last four bytes are the checksum of all before them. Made right again, the newer
            // file reads and its 40 counts; otherwise the bar starts from 1.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(newer.AsSpan(newer.Length - 4), Crc32.Compute(newer.AsSpan(0, newer.Length - 4)));
        }

        File.WriteAllBytes(BestFile, newer);

        var bar = Bar();
        // An offer equal to the best must not rewrite a file of a newer format, even one that
        // reads well.
        bar.setLastScore(best);

        Assert.Equal(best, bar.lastHighScore);
        Assert.Equal(newer, File.ReadAllBytes(BestFile));

        bar.setLastScore(best + 1);

        Assert.Equal(best + 1, Stored());
        Assert.Equal(newer, File.ReadAllBytes(BestFile + ".bad"));
    }

    [Fact]
    public void Two_copies_of_the_game_at_once_keep_the_larger_best()
    {
        Write(10);
        var first = Bar();
        // Both bars have read 10 before either saves. The second therefore takes 20 for a new best
        // and can only learn of the 30 by looking at the file again when it saves.
        var second = Bar();

        first.setLastScore(30);
        second.setLastScore(20);

        Assert.Equal(30, Stored());
        Assert.Equal(30, second.lastHighScore);
    }

    [Fact]
    public void A_stored_best_of_0_hides_the_bar_until_a_positive_best_is_offered()
    {
        Write(0);
        var bar = Bar();
        _bare.Host.Step();
        Assert.Equal(0, bar.lastHighScore);
        Assert.False(bar.GameObject.ActiveSelf);

        bar.setLastScore(3);
        _bare.Host.Step();
        Assert.True(bar.GameObject.ActiveSelf);
        Assert.Equal(3, Stored());
    }

    /// <summary>
    /// The scale is the larger of best and count. With a best of 40 and a count of 50 it is 50, so
    /// the best's marker stands at 40 / 50 = 0.8, x = 320, and the count's at the far end, x = 400.
    /// </summary>
    [Theory]
    [InlineData(40, 10, 0.25f, 1.0f, 0.25f, false)]
    [InlineData(40, 40, 1.0f, 1.0f, 1.0f, false)]
    [InlineData(40, 50, 1.0f, 0.8f, 1.0f, true)]
    [InlineData(40, 0, 0.0f, 1.0f, 0.0f, false)]
    [InlineData(1, 1, 1.0f, 1.0f, 1.0f, false)]
    [InlineData(1, 2, 1.0f, 0.5f, 1.0f, true)]
    public void The_markers_the_fill_and_the_two_numbers_follow_the_count_on_the_larger_of_the_two_scales(
        int best, int count, float current, float last, float fill, bool newBest)
    {
        Write(best);
        var bar = Bar();

        bar.setCurrentScore(count);
        _bare.Host.Step();

        Assert.Equal(new Vector2(current * Width, 0f), bar.currentHead!.AnchoredPosition);
        Assert.Equal(new Vector2(last * Width, 0f), bar.lastHead!.AnchoredPosition);
        Assert.Equal(current * Width, bar.currentHeadTargetPosition);
        Assert.Equal(fill, bar.fillImage!.FillAmount, 5);
        // The label needs a count above the best; 40 against 40 leaves it hidden.
        Assert.Equal(newBest, bar.HighScoreText!.ActiveSelf);
        Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.scoreText!.Text);
        // The best's number stays at the stored value even while the count is past it.
        Assert.Equal("BEST " + best.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.bestText!.Text);
    }

    /// <summary>Whether some file in the data folder still holds these bytes (at its place or moved aside).</summary>
    private bool FolderHolds(byte[] bytes)
    {
        // Every file is compared because the name given to a moved-aside file is not assumed here.
        foreach (var file in Directory.GetFiles(_bare.DataFolder))
        {
            if (!OperatingSystem.IsWindows())
            {
                // The file may still be closed to reading from the test, so its owner's rights are
                // given back first. Unix modes cannot be set on Windows, hence the check around
                // it.
                File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            if (File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Goes through RecordFile and not through a bar, so the starting state does not depend on the
    /// code under test.
    /// </summary>
    private void Write(int best) =>
        RecordFile.Write(BestFile, new Record("ReachBarController+PlayerData").Set("lastHighScore", best));

    private int Stored()
    {
        // A missing, damaged or foreign file fails the test here, so a returned number was really
        // read from a sound record.
        var read = RecordFile.Read(BestFile, "ReachBarController+PlayerData");
        Assert.Equal(RecordReadStatus.Ok, read.Status);
        Assert.True(read.Record!.TryGetInt("lastHighScore", out var best));
        return best;
    }

    /// <summary>A bar as the cover has one: its width, a fill, the two markers, the new-best label and the two numbers.</summary>
    private ReachBarController Bar()
    {
        // The tests read lastHighScore as soon as this returns, so the best file must have its
        // content before the call.
        var world = _bare.World;
        ReachBarController? bar = null;
        world.Build(() =>
        {
            var rect = world.CreateObject("ReachBar", _bare.Canvas()).AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(Width, 24f);
            var fill = world.CreateObject("Fill", rect.Transform).AddComponent<Image>();
            fill.Type = ImageType.Filled;
            var lastHead = Child(rect, "LastHead");
            var currentHead = Child(rect, "CurrentHead");
            var label = Child(rect, "NewBest").GameObject;
            // Starts hidden, so a visible label was switched on by the bar.
            label.SetActive(false);
            bar = rect.GameObject.AddComponent<ReachBarController>();
            bar.currentHead = currentHead;
            bar.lastHead = lastHead;
            bar.HighScoreText = label;
            bar.fillImage = fill;
            bar.scoreText = Child(rect, "Score").GameObject.AddComponent<Label>();
            bar.bestText = Child(rect, "Best").GameObject.AddComponent<Label>();
        });
        return bar!;
    }

    private RectTransform Child(RectTransform parent, string name)
    {
        var rect = _bare.World.CreateObject(name, parent.Transform).AddComponent<RectTransform>();
        // Anchored to the middle of the parent's left edge, so a marker's x counts from 0 at the
        // left to Width at the right.
        rect.SetAnchor(new Vector2(0f, 0.5f));
        return rect;
    }
}
