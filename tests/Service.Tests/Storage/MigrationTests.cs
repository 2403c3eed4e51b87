/*
 * Creates a database at schema version 1, fills it, reopens it at the current version, and checks
 * that the old rows survive and that newer features work beside them.
 */
using StreetHoldout.Service.Accounts;
using StreetHoldout.Service.Storage;
using StreetHoldout.Service.Tests.Support;

namespace StreetHoldout.Service.Tests.Storage;

public sealed class MigrationTests
{
    [Fact]
    public async Task A_database_of_the_first_schema_is_brought_forward_with_its_data()
    {
        var folder = TestService.NewFolder();
        try
        {
            var board = new BoardKey(TestService.AppKey, 1);
            var at = new DateTimeOffset(2025, 1, 2, 3, 4, 5, TimeSpan.Zero);
            // The block disposes the old store before the same folder is opened again.
            await using (var old = SqliteStore.Open(folder, schemaVersion: 1))
            {
                await old.CreateAccountAsync("old1", Secrets.Hash("c"), at, default);
                await old.WriteScoreAsync(board, "old1", 42, "Old,3", at, default);
            }

            // Without a schemaVersion the store opens at the current schema, which brings the file
            // forward. It is disposed on leaving the try, before the finally deletes its folder.
            await using var store = SqliteStore.Open(folder);
            var entry = (await store.FindEntryAsync(board, "old1", default))!;
            // The rank is 1 because old1 is the only entry on this board.
            Assert.Equal((42, "Old,3", at, 1), (entry.Score, entry.Extra, entry.ReachedAt, entry.Rank));
            Assert.True(await store.HasCredentialAsync("old1", Secrets.Hash("c"), default));
            // What the second step added works on the old data.
            Assert.Equal("new1", await store.FindOrCreateExternalAccountAsync("google", "s", "new1", at, default));
            await store.AppendClientLogAsync(new ClientLogRecord(at, "error", TestService.AppId, "old1", "m"), default);
            Assert.Equal(1, await store.CountClientLogsAsync());
        }
        finally
        {
            TestService.DeleteFolder(folder);
        }
    }
}
