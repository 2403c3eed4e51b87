/*
 * Sends the client's requests as literal paths and JSON and checks the replies member by member,
 * so that a change of name or order shows up even where a typed reader would accept it. The first
 * test writes a score and then reads it back both by user and by range. Both reads depend on that
 * write, and on the board holding no one else. Json checks the header common to successful replies
 * before handing the document on, and Names supplies the member order. The second test covers the
 * extra text alone, through the typed helpers.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using StreetHoldout.Service.Tests.Support;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Tests.Protocol;

/// <summary>The leaderboard protocol as a game client speaks it, byte for byte where the client is exact.</summary>
public sealed class WorkedExampleTests
{
    [Fact]
    public async Task The_three_operations_answer_with_the_records_the_client_reads()
    {
        await using var service = await TestService.StartAsync();
        // A chosen user id lets the paths and expected values below be plain literals.
        var abc = await service.AccountAsync("abc");

        // WriteMyScore("abc", 57, "Usr42", 10): compact JSON in member order, the client's content type.
        using var write = new HttpRequestMessage(HttpMethod.Post, service.UsersPath + "/abc/score-with-extra")
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes("{\"transactionId\":1734567890,\"score\":57,\"extra\":\"Usr42,10\"}")),
        };
        // ByteArrayContent sets no content type of its own, so the header goes out with just this
        // value.
        write.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json; charset=UTF-8");
        write.Headers.Authorization = new AuthenticationHeaderValue("Bearer", abc.AccessToken);
        var written = await service.Http.SendAsync(write);
        using (var doc = await Json(written))
        {
            // The arrays are compared in order, so an added, missing or moved member fails.
            Assert.Equal(["header", "transactionId", "resultInfo"], Names(doc.RootElement));
            Assert.Equal(1734567890, doc.RootElement.GetProperty("transactionId").GetInt32());
            Assert.Equal(["resultCode", "userId"], Names(doc.RootElement.GetProperty("resultInfo")));
            Assert.Equal("abc", doc.RootElement.GetProperty("resultInfo").GetProperty("userId").GetString());
        }

        // LoadMyRanking("abc"): GET with userId=abc.
        using (var doc = await Json(await service.Http.GetAsync(service.UsersPath + "?userId=abc")))
        {
            Assert.Equal(["header", "transactionId", "userInfo"], Names(doc.RootElement));
            var info = doc.RootElement.GetProperty("userInfo");
            Assert.Equal(["resultCode", "userId", "score", "rank", "preRank", "extra", "date"], Names(info));
            Assert.Equal("abc", info.GetProperty("userId").GetString());
            Assert.Equal(57, info.GetProperty("score").GetInt32());
            Assert.Equal(1, info.GetProperty("rank").GetInt32());
            // This was the user's first write, so there is no earlier rank and preRank is 0.
            Assert.Equal(0, info.GetProperty("preRank").GetInt32());
            Assert.Equal("Usr42,10", info.GetProperty("extra").GetString());
            // Parsing keeps the offset, so the subtraction compares instants whatever the local
            // time zone. Five minutes leaves room for a slow run and for the seconds being cut.
            var date = DateTimeOffset.Parse(info.GetProperty("date").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(Math.Abs((DateTimeOffset.UtcNow - date).TotalMinutes) < 5);
            // Checked on the raw text, because the parse above would also accept another offset or
            // none.
            Assert.EndsWith("Z", info.GetProperty("date").GetString(), StringComparison.Ordinal);
        }

        // LoadRankings(1, 10): GET with start=1 and size=10, no body.
        using (var doc = await Json(await service.Http.GetAsync(service.UsersPath + "?start=1&size=10")))
        {
            Assert.Equal(["header", "transactionId", "userInfosByRange"], Names(doc.RootElement));
            var range = doc.RootElement.GetProperty("userInfosByRange");
            Assert.Equal(["resultCode", "factor", "userInfos"], Names(range));
            Assert.Equal(1, range.GetProperty("factor").GetInt32());
            // Single fails on an empty list as well as on a second entry. The element it returns
            // is a view into doc and must be used before doc is disposed.
            var only = Assert.Single(range.GetProperty("userInfos").EnumerateArray());
            Assert.Equal("abc", only.GetProperty("userId").GetString());
        }
    }

    /// <summary>
    /// The cases include text with nothing before the comma, text outside ASCII, and a name that
    /// itself holds a comma, so splitting at the first comma and joining again carelessly would
    /// show.
    /// </summary>
    [Theory]
    [InlineData(",10")]
    [InlineData("김철수,10")]
    [InlineData("やまだ太郎,9")]
    [InlineData("A,B,1")]
    [InlineData("")]
    public async Task Any_extra_the_game_can_write_is_stored_as_it_was_sent(string extra)
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewGuestAsync();
        await TestService.Read<WriteScoreResponse>(await service.WriteAsync(player, 3, extra), ResultCodes.Success);
        // Read back with a separate request, so the text has passed through the store as well as
        // the JSON in both directions.
        Assert.Equal(extra, (await service.EntryAsync(player.UserId)).Extra);
    }

    /// <summary>
    /// Checks the status and the header, then returns the parsed document. The caller owns it and
    /// must dispose it, after which its elements can no longer be read.
    /// </summary>
    private static async Task<JsonDocument> Json(HttpResponseMessage reply)
    {
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var header = doc.RootElement.GetProperty("header");
        Assert.Equal(["resultCode", "resultMessage", "isSuccessful"], Names(header));
        Assert.True(header.GetProperty("isSuccessful").GetBoolean());
        Assert.Equal(0, header.GetProperty("resultCode").GetInt32());
        return doc;
    }

    /// <summary>
    /// EnumerateObject yields members in document order, which makes order part of each comparison.
    /// </summary>
    private static string[] Names(JsonElement element) => [.. element.EnumerateObject().Select(p => p.Name)];
}
