/*
 * Holds the cases for IServiceStore in an abstract class and runs them against SQLite and Redis
 * through two derived classes. Before each test InitializeAsync opens a store through the derived
 * OpenAsync, and afterwards DisposeAsync closes it and deletes the folder. Cases go through the
 * small helpers Write, Find and Order, which work on one fixed board, and pass their own times, so
 * no result depends on the clock. Data is kept apart by a new folder or key prefix for each test
 * instance. The reopen case closes the store and calls OpenAsync again, which must find the same
 * data.
 */
using StreetHoldout.Service.Accounts;
using StreetHoldout.Service.Storage;
using StreetHoldout.Service.Storage.Redis;
using StreetHoldout.Service.Tests.Support;

namespace StreetHoldout.Service.Tests.Storage;

/// <summary>
/// What every store must do, whatever keeps the data. A store joins by deriving a class that opens it; the same
/// cases then run against it.
/// </summary>
public abstract class StoreContract : IAsyncLifetime
{
    private static readonly BoardKey Board = new(TestService.AppKey, 1);
    private static readonly DateTimeOffset T0 = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Null before the first open and between a close and the next open, so Store may be used only
    /// while a store is open.
    /// </summary>
    private IServiceStore? _store;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own folder, and
    /// a reopen within the test sees the same one.
    /// </summary>
    protected string Folder { get; } = TestService.NewFolder();

    protected IServiceStore Store => _store!;

    /// <summary>Opens the store on the test's folder; called again to reopen it after <see cref="CloseAsync"/>.</summary>
    protected abstract Task<IServiceStore> OpenAsync();

    public async Task InitializeAsync() => _store = await OpenAsync();

    public async Task DisposeAsync()
    {
        // The store is closed before its folder is deleted, because it may still hold files there.
        await CloseAsync();
        TestService.DeleteFolder(Folder);
    }

    [SkippableFact]
    public async Task Equal_scores_rank_by_who_reached_them_first()
    {
        await Write("b", 10, T0);
        await Write("a", 10, T0.AddSeconds(1));
        await Write("c", 11, T0.AddSeconds(2));
        await Write("d", 10, T0.AddSeconds(3));
        // c leads with 11; b, a and d share 10 and follow in the order of their times, not of
        // their names.
        Assert.Equal(["c", "b", "a", "d"], await Order());
        Assert.Equal(3, (await Find("a")).Rank);
    }

    [SkippableFact]
    public async Task The_best_score_is_kept_and_a_lower_or_equal_one_changes_nothing()
    {
        Assert.Equal(ScoreWriteOutcome.Created, await Write("a", 10, T0, "A,1"));
        await Write("b", 10, T0.AddSeconds(1));
        Assert.Equal(ScoreWriteOutcome.Kept, await Write("a", 4, T0.AddSeconds(2), "renamed,2"));
        Assert.Equal(ScoreWriteOutcome.Kept, await Write("a", 10, T0.AddSeconds(3), "renamed,2"));
        var a = await Find("a");
        // A kept write must leave the whole entry alone: the name from the refused writes is not
        // taken over, and the time stays that of the first write.
        Assert.Equal((10, "A,1", T0, 1), (a.Score, a.Extra, a.ReachedAt, a.Rank));

        Assert.Equal(ScoreWriteOutcome.Improved, await Write("b", 11, T0.AddSeconds(4), "B,3"));
        var b = await Find("b");
        Assert.Equal((11, "B,3", T0.AddSeconds(4), 1), (b.Score, b.Extra, b.ReachedAt, b.Rank));
    }

    [SkippableFact]
    public async Task Pre_rank_is_the_rank_held_just_before_the_last_new_best()
    {
        await Write("a", 10, T0);
        // A first entry held no rank before, which is stored as 0.
        Assert.Equal(0, (await Find("a")).PreRank);
        await Write("b", 20, T0.AddSeconds(1));
        await Write("c", 30, T0.AddSeconds(2));
        Assert.Equal(3, (await Find("a")).Rank);
        await Write("a", 25, T0.AddSeconds(3));
        var a = await Find("a");
        // With 10 points a had fallen to third behind 30 and 20. The 25 lifts it to second, and
        // the 3 it held before that write becomes its pre-rank.
        Assert.Equal((2, 3), (a.Rank, a.PreRank));
        await Write("a", 5, T0.AddSeconds(4));
        Assert.Equal(3, (await Find("a")).PreRank);
        // Others' entries keep the pre-rank of their own last best while they move.
        Assert.Equal((3, 0), ((await Find("b")).Rank, (await Find("b")).PreRank));
    }

    [SkippableFact]
    public async Task Ranges_count_and_unknown_users()
    {
        for (var i = 0; i < 25; i++)
        {
            // Scores fall from 100 to 76, so u00 has rank 1 and the user numbered i has rank i +
            // 1.
            await Write($"u{i:00}", 100 - i, T0.AddSeconds(i));
        }

        Assert.Equal(25, await Store.CountAsync(Board, default));
        // The start is a rank counted from 1, not an offset: 11 with a size of 10 gives ranks 11
        // to 20, which are u10 to u19.
        var page = await Store.ReadRangeAsync(Board, 11, 10, default);
        Assert.Equal(Enumerable.Range(11, 10), page.Select(e => e.Rank));
        Assert.Equal(Enumerable.Range(10, 10).Select(i => $"u{i:00}"), page.Select(e => e.UserId));
        Assert.Equal(["u24"], (await Store.ReadRangeAsync(Board, 25, 100, default)).Select(e => e.UserId));
        Assert.Empty(await Store.ReadRangeAsync(Board, 26, 10, default));
        // Adding the size to this start would overflow an int; a store must still answer with an
        // empty range.
        Assert.Empty(await Store.ReadRangeAsync(Board, int.MaxValue, 100, default));
        Assert.Null(await Store.FindEntryAsync(Board, "nobody", default));
        // Factor and app key are both part of a board's identity, so changing either one leads to
        // a board without these entries.
        Assert.Null(await Store.FindEntryAsync(Board with { Factor = 2 }, "u00", default));
        Assert.Equal(0, await Store.CountAsync(Board with { AppKey = "other" }, default));
    }

    [SkippableFact]
    public async Task A_removed_entry_leaves_its_rank_its_name_and_its_count_and_may_come_back_as_new()
    {
        await Write("a", 30, T0, "Ann,1");
        await Write("b", 20, T0.AddSeconds(1), "Bob,1");
        await Write("c", 10, T0.AddSeconds(2), "Cat,1");

        Assert.True(await Store.RemoveEntryAsync(Board, "b", default));
        // A second removal reports false, just as for a user who was never on the board.
        Assert.False(await Store.RemoveEntryAsync(Board, "b", default));
        Assert.False(await Store.RemoveEntryAsync(Board, "nobody", default));

        Assert.Equal(["a", "c"], await Order());
        Assert.Equal(2, (await Find("c")).Rank);
        Assert.Null(await Store.FindEntryAsync(Board, "b", default));
        Assert.Empty(await Store.SearchByNameAsync(Board, "bob", 10, default));
        Assert.Equal(2, await Store.CountAsync(Board, default));
        // The 5 is below the 20 that b once had, yet counts as a first score: neither the old best
        // nor an old rank may outlive the removal.
        Assert.Equal(ScoreWriteOutcome.Created, await Write("b", 5, T0.AddSeconds(3), "Bob,1"));
        Assert.Equal((3, 0), ((await Find("b")).Rank, (await Find("b")).PreRank));
    }

    [SkippableFact]
    public async Task Search_matches_the_start_of_the_display_name_without_case_best_first()
    {
        await Write("1", 5, T0, "Kim,10");
        await Write("2", 9, T0, "kimura,9");
        await Write("3", 7, T0, "Park,10");
        // Two commas make this extra read as "anonymous", so it is found under "anon" and must be
        // missing from the "kim" search, although its 8 points would put it second there.
        await Write("4", 8, T0, "Kim,Lee,1");
        await Write("5", 6, T0, "김철수,10");
        Assert.Equal(["2", "1"], (await Store.SearchByNameAsync(Board, "KIM", 10, default)).Select(e => e.UserId));
        Assert.Equal(["2"], (await Store.SearchByNameAsync(Board, "kim", 1, default)).Select(e => e.UserId));
        Assert.Equal(["4"], (await Store.SearchByNameAsync(Board, "anon", 10, default)).Select(e => e.UserId));
        Assert.Equal(["5"], (await Store.SearchByNameAsync(Board, "김", 10, default)).Select(e => e.UserId));
        // The rank in a search result is the one on the whole board, not the position among the
        // matches: Park is the only match but stands third, behind 9 and 8.
        Assert.Equal(3, (await Store.SearchByNameAsync(Board, "park", 10, default)).Single().Rank);
    }

    [SkippableFact]
    public async Task A_random_run_of_writes_agrees_with_a_recount_of_every_rule()
    {
        // Few users, few scores and few names, so ties, repeats, lower scores and renames all happen often.
        var random = new Random(7);
        string[] names = ["Kim", "kimura", "Park", "김철수", "やまだ", "A,B"];
        var model = new Dictionary<string, (int Score, int Reached, int PreRank, string Extra, DateTimeOffset At)>();
        // Counts the users with a higher score, or the same score reached earlier, and adds 1. The
        // user must be in the model already, or the indexer throws.
        int RankIn(string user) => model.Count(o => o.Value.Score > model[user].Score || (o.Value.Score == model[user].Score && o.Value.Reached < model[user].Reached)) + 1;
        for (var i = 0; i < 300; i++)
        {
            var user = $"u{random.Next(30)}";
            var score = random.Next(15);
            var extra = $"{names[random.Next(names.Length)]},{random.Next(20)}";
            var at = T0.AddSeconds(i);
            // The rule in full: no entry yet gives Created, a strictly higher score gives
            // Improved, and a lower or equal one gives Kept.
            var expected = !model.TryGetValue(user, out var old) ? ScoreWriteOutcome.Created : score > old.Score ? ScoreWriteOutcome.Improved : ScoreWriteOutcome.Kept;
            if (expected != ScoreWriteOutcome.Kept)
            {
                // Must be worked out before the next line replaces the user's entry, since RankIn
                // reads the old score and the old turn from the model.
                var preRank = expected == ScoreWriteOutcome.Created ? 0 : RankIn(user);
                // The loop counter serves as the order of arrival. The times grow with it by one
                // second a step, so both settle ties the same way.
                model[user] = (score, i, preRank, extra, at);
            }

            Assert.Equal(expected, await Write(user, score, at, extra));
        }

        var ordered = model.Keys.OrderBy(RankIn).ToList();
        var board = await Store.ReadRangeAsync(Board, 1, 100, default);
        Assert.Equal(ordered, board.Select(e => e.UserId));
        foreach (var entry in board)
        {
            var m = model[entry.UserId];
            Assert.Equal((m.Score, RankIn(entry.UserId), m.PreRank, m.Extra, m.At), (entry.Score, entry.Rank, entry.PreRank, entry.Extra, entry.ReachedAt));
            // Looking up one user must give an entry equal to the one read as part of the range,
            // rank and pre-rank included.
            Assert.Equal(entry, await Find(entry.UserId));
        }

        // Skipping 7 and taking 5 gives ranks 8 to 12, the same as a range that starts at 8 with a
        // size of 5.
        Assert.Equal(ordered.Skip(7).Take(5), (await Store.ReadRangeAsync(Board, 8, 5, default)).Select(e => e.UserId));
        foreach (var prefix in new[] { "kim", "KIMU", "김", "anon", "p" })
        {
            // The name "A,B" makes an extra with two commas, which reads as "anonymous"; that is
            // what the prefix "anon" finds here.
            var matching = ordered.Where(u => Leaderboard.ExtraText.DisplayName(model[u].Extra).StartsWith(prefix, StringComparison.OrdinalIgnoreCase)).Take(4);
            Assert.Equal(matching, (await Store.SearchByNameAsync(Board, prefix, 4, default)).Select(e => e.UserId));
        }
    }

    [SkippableFact]
    public async Task Everything_survives_a_reopen()
    {
        await Write("a", 10, T0, "A,1");
        await Write("b", 20, T0.AddSeconds(1), "B,2");
        await Write("a", 30, T0.AddSeconds(2), "A,3");
        await Store.CreateAccountAsync("a", Secrets.Hash("cred"), T0, default);
        await Store.RevokeTokenAsync("jti-1", T0.AddHours(1), default);
        await Store.SetBannedAsync("a", true, default);
        // The old store is disposed before the next is opened, so what is read below must come
        // from what the store kept and not from the memory of the first instance.
        await CloseAsync();
        _store = await OpenAsync();

        var a = await Find("a");
        // When a rose to 30 it stood second behind b with 20, so its pre-rank is 2 and must come
        // back from storage along with the score.
        Assert.Equal((30, 1, 2, "A,3", T0.AddSeconds(2)), (a.Score, a.Rank, a.PreRank, a.Extra, a.ReachedAt));
        Assert.Equal(["a", "b"], await Order());
        Assert.True((await Store.FindAccountAsync("a", default))!.Banned);
        Assert.True(await Store.HasCredentialAsync("a", Secrets.Hash("cred"), default));
        Assert.True(await Store.IsTokenRevokedAsync("jti-1", default));

        // Equal scores written after the reopen still rank behind those reached before it.
        await Write("c", 30, T0.AddSeconds(3));
        Assert.Equal(["a", "c", "b"], await Order());
    }

    [SkippableFact]
    public async Task Accounts_credentials_bans_and_outside_identities()
    {
        await Store.CreateAccountAsync("g1", Secrets.Hash("one"), T0, default);
        Assert.Equal(new AccountRecord("g1", T0, false), await Store.FindAccountAsync("g1", default));
        Assert.Null(await Store.FindAccountAsync("nobody", default));
        Assert.True(await Store.HasCredentialAsync("g1", Secrets.Hash("one"), default));
        Assert.False(await Store.HasCredentialAsync("g1", Secrets.Hash("two"), default));
        // A second credential is added beside the first and does not replace it; both must be
        // accepted afterwards.
        await Store.AddCredentialAsync("g1", Secrets.Hash("two"), T0.AddSeconds(1), default);
        Assert.True(await Store.HasCredentialAsync("g1", Secrets.Hash("one"), default));
        Assert.True(await Store.HasCredentialAsync("g1", Secrets.Hash("two"), default));

        Assert.True(await Store.SetBannedAsync("g1", true, default));
        Assert.True((await Store.FindAccountAsync("g1", default))!.Banned);
        // A ban on an unknown user reports false instead of making an account.
        Assert.False(await Store.SetBannedAsync("nobody", true, default));

        var first = await Store.FindOrCreateExternalAccountAsync("google", "sub-1", "new1", T0, default);
        // The same provider and subject lead back to the account made first, so the proposed ID
        // new2 is dropped and no account is made for it. The same subject at another provider is a
        // different person and gets new3.
        var again = await Store.FindOrCreateExternalAccountAsync("google", "sub-1", "new2", T0, default);
        var other = await Store.FindOrCreateExternalAccountAsync("twitter", "sub-1", "new3", T0, default);
        Assert.Equal(("new1", "new1", "new3"), (first, again, other));
        Assert.NotNull(await Store.FindAccountAsync("new1", default));
        Assert.Null(await Store.FindAccountAsync("new2", default));

        Assert.False(await Store.IsTokenRevokedAsync("t", default));
        await Store.RevokeTokenAsync("t", T0.AddHours(1), default);
        // Revoking the same token twice must be accepted without an error.
        await Store.RevokeTokenAsync("t", T0.AddHours(1), default);
        Assert.True(await Store.IsTokenRevokedAsync("t", default));
        await Store.PingAsync(default);
    }

    /// <summary>
    /// Clears the field after disposing, so closing again, or closing when nothing was opened, does
    /// nothing.
    /// </summary>
    private async Task CloseAsync()
    {
        if (_store != null)
        {
            await _store.DisposeAsync();
            _store = null;
        }
    }

    /// <summary>
    /// The default extra has exactly one comma and so gives a proper display name, for cases in
    /// which the name doesn't matter.
    /// </summary>
    private Task<ScoreWriteOutcome> Write(string user, int score, DateTimeOffset at, string extra = "n,1") =>
        Store.WriteScoreAsync(Board, user, score, extra, at, default);

    /// <summary>
    /// Only for users known to be on the board: the null of a missing entry is passed on in spite
    /// of the return type. Cases about missing users call FindEntryAsync themselves.
    /// </summary>
    private async Task<RankedEntry> Find(string user) => (await Store.FindEntryAsync(Board, user, default))!;

    /// <summary>
    /// Reads ranks 1 to 100, which covers the whole board only as long as a case writes no more
    /// than 100 users.
    /// </summary>
    private async Task<string[]> Order() => [.. (await Store.ReadRangeAsync(Board, 1, 100, default)).Select(e => e.UserId)];
}

/// <summary>
/// Opens the same folder on each call, so a reopen reads the database that the closed store left
/// behind.
/// </summary>
public sealed class SqliteStoreContractTests : StoreContract
{
    protected override Task<IServiceStore> OpenAsync() => Task.FromResult<IServiceStore>(SqliteStore.Open(Folder));
}

/// <summary>
/// The tests of this class share one server through the fixture. Tests of one class do not run in
/// parallel in xUnit, so killing the server in one of them does not cut off another.
/// </summary>
public sealed class RedisStoreContractTests(RedisFixture redis) : StoreContract, IClassFixture<RedisFixture>
{
    /// <summary>
    /// Made once for each test and kept over a reopen: a new prefix would hide the data written
    /// before.
    /// </summary>
    private readonly string _prefix = RedisFixture.NewPrefix();
    private int _opened;

    /// <summary>A reopen kills Redis (SIGKILL) and starts it again, so the contract's reopen also proves the append-only file.</summary>
    protected override async Task<IServiceStore> OpenAsync()
    {
        // Reading this property skips the test, or fails it in CI, when no server could be
        // started, before a connection is tried.
        var server = redis.Server;
        // The count is compared before it goes up, so the first open finds 0 and uses the running
        // server; each later one restarts it.
        if (_opened++ > 0)
        {
            server.Kill();
            await server.StartAgainAsync();
        }

        return RedisStore.Connect(server.Configuration, _prefix);
    }
}
