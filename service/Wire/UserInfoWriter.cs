using System;
using System.Buffers;
using System.Collections.Generic;
using System.Text.Json;
using StreetHoldout.Service.Storage;

namespace StreetHoldout.Service.Wire;

/// <summary>
/// Writes the replies that carry entries straight from the store's records, without building the wire objects
/// first: the same bytes as serialising <see cref="SingleUserInfoResponse"/>, <see cref="MultiUserInfoResponse"/>
/// and <see cref="SearchResponse"/> with <see cref="ServiceJsonContext.Wire"/> (same members, same order, same
/// escaping), at a fraction of the cost for a page of a hundred entries.
/// </summary>
internal static class UserInfoWriter
{
    private static readonly JsonWriterOptions Options = new() { Encoder = ServiceJsonContext.Wire.Options.Encoder, SkipValidation = true };

    private static readonly JsonEncodedText Header = Name("header");
    private static readonly JsonEncodedText ResultCode = Name("resultCode");
    private static readonly JsonEncodedText ResultMessage = Name("resultMessage");
    private static readonly JsonEncodedText IsSuccessful = Name("isSuccessful");
    private static readonly JsonEncodedText Success = Name("SUCCESS");
    private static readonly JsonEncodedText TransactionId = Name("transactionId");
    private static readonly JsonEncodedText UserInfo = Name("userInfo");
    private static readonly JsonEncodedText UserInfosByRange = Name("userInfosByRange");
    private static readonly JsonEncodedText Factor = Name("factor");
    private static readonly JsonEncodedText UserInfos = Name("userInfos");
    private static readonly JsonEncodedText UserId = Name("userId");
    private static readonly JsonEncodedText Score = Name("score");
    private static readonly JsonEncodedText Rank = Name("rank");
    private static readonly JsonEncodedText PreRank = Name("preRank");
    private static readonly JsonEncodedText Extra = Name("extra");
    private static readonly JsonEncodedText Date = Name("date");
    private static readonly JsonEncodedText Verified = Name("verified");
    private static readonly JsonEncodedText PendingScore = Name("pendingScore");

    /// <summary>
    /// A successful reply to a read of one user's entry. Where scores are checked, the entry says whether its
    /// score is verified, and the user's newest score that is still being checked comes beside it.
    /// </summary>
    public static void WriteSingle(IBufferWriter<byte> output, RankedEntry entry, bool? verified = null, int? pendingScore = null)
    {
        using var json = new Utf8JsonWriter(output, Options);
        json.WriteStartObject();
        WriteOkHeader(json);
        json.WriteNumber(TransactionId, 0);
        json.WritePropertyName(UserInfo);
        WriteEntry(json, entry, verified, pendingScore);
        json.WriteEndObject();
    }

    /// <summary>A successful reply to a read of a range of ranks.</summary>
    public static void WriteRange(IBufferWriter<byte> output, int factor, IReadOnlyList<RankedEntry> entries, RowMarks marks = default)
    {
        using var json = new Utf8JsonWriter(output, Options);
        StartRange(json, factor);
        WriteEntries(json, entries, marks);
        EndRange(json);
    }

    /// <summary>The same reply from index entries, the first of them at rank <paramref name="firstRank"/>.</summary>
    public static void WriteRange(IBufferWriter<byte> output, int factor, ReadOnlySpan<RankIndex.Entry> entries, int firstRank, RowMarks marks = default)
    {
        using var json = new Utf8JsonWriter(output, Options);
        StartRange(json, factor);
        json.WriteStartArray(UserInfos);
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            WriteEntry(json, e.UserId, e.Score, firstRank + i, e.PreRank, e.Extra, DateTimeOffset.FromUnixTimeMilliseconds(e.ReachedAtMs), marks.At(i), null);
        }

        json.WriteEndArray();
        EndRange(json);
    }

    /// <summary>A successful reply to a search by name.</summary>
    public static void WriteSearch(IBufferWriter<byte> output, IReadOnlyList<RankedEntry> entries, RowMarks marks = default)
    {
        using var json = new Utf8JsonWriter(output, Options);
        json.WriteStartObject();
        WriteOkHeader(json);
        WriteEntries(json, entries, marks);
        json.WriteEndObject();
    }

    /// <summary>Everything of a range reply before its entries: the header, the transaction ID, the board's part.</summary>
    private static void StartRange(Utf8JsonWriter json, int factor)
    {
        json.WriteStartObject();
        WriteOkHeader(json);
        json.WriteNumber(TransactionId, 0);
        json.WriteStartObject(UserInfosByRange);
        json.WriteNumber(ResultCode, ResultCodes.Success);
        json.WriteNumber(Factor, factor);
    }

    private static void EndRange(Utf8JsonWriter json)
    {
        json.WriteEndObject();
        json.WriteEndObject();
    }

    private static void WriteOkHeader(Utf8JsonWriter json)
    {
        json.WriteStartObject(Header);
        json.WriteNumber(ResultCode, ResultCodes.Success);
        json.WriteString(ResultMessage, Success);
        json.WriteBoolean(IsSuccessful, true);
        json.WriteEndObject();
    }

    private static void WriteEntries(Utf8JsonWriter json, IReadOnlyList<RankedEntry> entries, RowMarks marks)
    {
        json.WriteStartArray(UserInfos);
        for (var i = 0; i < entries.Count; i++)
        {
            WriteEntry(json, entries[i], marks.At(i), null);
        }

        json.WriteEndArray();
    }

    private static void WriteEntry(Utf8JsonWriter json, RankedEntry entry, bool? verified, int? pendingScore) =>
        WriteEntry(json, entry.UserId, entry.Score, entry.Rank, entry.PreRank, entry.Extra, entry.ReachedAt, verified, pendingScore);

    private static void WriteEntry(Utf8JsonWriter json, string userId, int score, int rank, int preRank, string extra, DateTimeOffset reachedAt, bool? verified, int? pendingScore)
    {
        Span<byte> date = stackalloc byte[20];
        FormatDate(reachedAt, date);
        json.WriteStartObject();
        json.WriteNumber(ResultCode, ResultCodes.Success);
        json.WriteString(UserId, userId);
        json.WriteNumber(Score, score);
        json.WriteNumber(Rank, rank);
        json.WriteNumber(PreRank, preRank);
        json.WriteString(Extra, extra);
        json.WriteString(Date, date);
        if (verified is { } v)
        {
            json.WriteBoolean(Verified, v);
        }

        if (pendingScore is { } pending)
        {
            json.WriteNumber(PendingScore, pending);
        }

        json.WriteEndObject();
    }

    /// <summary>yyyy-MM-ddTHH:mm:ssZ in UTC, digit by digit (a custom format string costs more than the rest of an entry).</summary>
    private static void FormatDate(DateTimeOffset at, Span<byte> into)
    {
        var utc = at.UtcDateTime;
        Digits(into[..4], utc.Year);
        into[4] = (byte)'-';
        Digits(into.Slice(5, 2), utc.Month);
        into[7] = (byte)'-';
        Digits(into.Slice(8, 2), utc.Day);
        into[10] = (byte)'T';
        Digits(into.Slice(11, 2), utc.Hour);
        into[13] = (byte)':';
        Digits(into.Slice(14, 2), utc.Minute);
        into[16] = (byte)':';
        Digits(into.Slice(17, 2), utc.Second);
        into[19] = (byte)'Z';
    }

    private static void Digits(Span<byte> into, int value)
    {
        for (var i = into.Length - 1; i >= 0; i--)
        {
            into[i] = (byte)('0' + (value % 10));
            value /= 10;
        }
    }

    private static JsonEncodedText Name(string text) => JsonEncodedText.Encode(text, ServiceJsonContext.Wire.Options.Encoder);
}

/// <summary>Whether each row's score is verified: one answer for every row, one per row, or none (not checked).</summary>
internal readonly record struct RowMarks(bool? All, bool[]? Each)
{
    public bool? At(int row) => Each != null && row < Each.Length ? Each[row] : All;
}
