using System;
using System.Buffers.Text;
using System.Globalization;
using System.Text;

namespace StreetHoldout.Service.Storage.Redis;

/// <summary>
/// A board entry as one hash value: "score,sequence,preRank,reachedAtMs,nameBytes," then the search name
/// (<paramref name="NameBytes"/> bytes of UTF-8) and then the extra text, which may hold any character. The
/// scripts read the first fields and the name with one pattern; nothing after them needs escaping.
/// </summary>
internal readonly record struct PackedEntry(int Score, long Sequence, int PreRank, long ReachedAtMs, int NameBytes, string Extra)
{
    public static PackedEntry Parse(ReadOnlySpan<byte> value)
    {
        Span<long> numbers = stackalloc long[5];
        var rest = value;
        for (var i = 0; i < numbers.Length; i++)
        {
            var comma = rest.IndexOf((byte)',');
            if (comma <= 0 || !Utf8Parser.TryParse(rest[..comma], out long number, out var used) || used != comma)
            {
                throw new FormatException("A board entry in Redis is not in the expected form.");
            }

            numbers[i] = number;
            rest = rest[(comma + 1)..];
        }

        var nameBytes = (int)numbers[4];
        if (nameBytes < 0 || nameBytes > rest.Length)
        {
            throw new FormatException("A board entry in Redis is not in the expected form.");
        }

        return new PackedEntry((int)numbers[0], numbers[1], (int)numbers[2], numbers[3], nameBytes, Encoding.UTF8.GetString(rest[nameBytes..]));
    }

    /// <summary>The entry's value as the write script builds it (used when seeding a board directly).</summary>
    public static string Pack(int score, long sequence, int preRank, long reachedAtMs, string searchName, string extra) =>
        string.Create(CultureInfo.InvariantCulture, $"{score},{sequence},{preRank},{reachedAtMs},{Encoding.UTF8.GetByteCount(searchName)},{searchName}{extra}");

    public RankedEntry Ranked(string userId, int rank) =>
        new(userId, Score, rank, PreRank, Extra, DateTimeOffset.FromUnixTimeMilliseconds(ReachedAtMs));
}
