/*
 * Renders the same entries twice, once through UserInfoWriter and once through System.Text.Json,
 * and compares the results for range, search and single replies. Info builds the wire record for a
 * stored entry, Serialised renders the expected side and Written collects the writer's side. A
 * change to a wire record, its serialiser settings or the writer therefore has to be matched on
 * the other side.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using StreetHoldout.Service.Storage;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Tests.Protocol;

/// <summary>
/// The replies that carry entries are written by hand for speed; they must stay byte for byte what the
/// serialiser makes of the wire records, which is what clients were built against.
/// </summary>
public sealed class ReplyBytesTests
{
    /// <summary>
    /// The samples stress text escaping and dates. The kr1 time, 08:05:03 at +09:00, falls on the
    /// day before in UTC: 2025-05-31T23:05:03Z. Ranks run from 1 to 6 in array order, which the
    /// call with firstRank relies on.
    /// </summary>
    private static readonly RankedEntry[] Entries =
    [
        new("abc", 57, 1, 0, "Usr42,10", new DateTimeOffset(2025, 1, 31, 23, 59, 59, 999, TimeSpan.Zero)),
        new("kr1", 1_000_000_000, 2, 7, "김철수,3", new DateTimeOffset(2025, 6, 1, 8, 5, 3, TimeSpan.FromHours(9))),
        new("jp1", 0, 3, 2, "かな漢字ｶﾅ,1", DateTimeOffset.FromUnixTimeMilliseconds(0)),
        new("html", 5, 4, 4, "<b>&'\"\\/+`,2", new DateTimeOffset(1999, 12, 31, 0, 0, 0, TimeSpan.FromHours(-5))),
        new("odd", 5, 5, 9, "😀\u00e9\u0301\u200b\u00a0\ufeff\u2063,x", new DateTimeOffset(9999, 12, 31, 23, 59, 59, TimeSpan.Zero)),
        new("empty", 1, 6, 0, "", new DateTimeOffset(2024, 2, 29, 12, 0, 0, TimeSpan.Zero)),
    ];

    [Fact]
    public void Entry_replies_are_the_bytes_the_serialiser_makes_of_the_wire_records()
    {
        var header = ResponseHeader.Ok();
        Assert.Equal(
            Serialised(new MultiUserInfoResponse { Header = header, UserInfosByRange = new UserInfosByRange { Factor = 1, UserInfos = [.. Entries.Select(Info)] } }, ServiceJsonContext.Wire.MultiUserInfoResponse),
            Written(buffer => UserInfoWriter.WriteRange(buffer, 1, Entries)));
        // RankIndex.Entry carries its time as Unix milliseconds, so this overload has to reach the
        // same date text from a number.
        var indexEntries = Entries.Select(e => new RankIndex.Entry(e.UserId, e.Score, e.Rank, e.PreRank, e.Extra, e.ReachedAt.ToUnixTimeMilliseconds())).ToArray();
        Assert.Equal(
            Serialised(new MultiUserInfoResponse { Header = header, UserInfosByRange = new UserInfosByRange { Factor = 1, UserInfos = [.. Entries.Select(Info)] } }, ServiceJsonContext.Wire.MultiUserInfoResponse),
            Written(buffer => UserInfoWriter.WriteRange(buffer, 1, indexEntries, firstRank: 1)));
        // UserInfos is left unset here, so the record's own default decides how a range without
        // entries must look.
        Assert.Equal(
            Serialised(new MultiUserInfoResponse { Header = header, UserInfosByRange = new UserInfosByRange { Factor = 3 } }, ServiceJsonContext.Wire.MultiUserInfoResponse),
            Written(buffer => UserInfoWriter.WriteRange(buffer, 3, [])));
        Assert.Equal(
            Serialised(new SearchResponse { Header = header, UserInfos = [.. Entries.Select(Info)] }, ServiceJsonContext.Wire.SearchResponse),
            Written(buffer => UserInfoWriter.WriteSearch(buffer, Entries)));
        foreach (var entry in Entries)
        {
            Assert.Equal(
                Serialised(new SingleUserInfoResponse { Header = header, UserInfo = Info(entry) }, ServiceJsonContext.Wire.SingleUserInfoResponse),
                Written(buffer => UserInfoWriter.WriteSingle(buffer, entry)));
        }
    }

    /// <summary>
    /// The date is moved to UTC before formatting, since the quoted Z is only literal text. The
    /// format has no fraction, so 23:59:59.999 is cut to 23:59:59Z and not rounded up.
    /// </summary>
    private static UserInfo Info(RankedEntry entry) => new()
    {
        UserId = entry.UserId,
        Score = entry.Score,
        Rank = entry.Rank,
        PreRank = entry.PreRank,
        Extra = entry.Extra,
        Date = entry.ReachedAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
    };

    private static string Serialised<T>(T value, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) =>
        Encoding.UTF8.GetString(JsonSerializer.SerializeToUtf8Bytes(value, type));

    /// <summary>
    /// Only WrittenSpan is decoded, because the buffer's capacity can exceed what was written.
    /// </summary>
    private static string Written(Action<IBufferWriter<byte>> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        write(buffer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
