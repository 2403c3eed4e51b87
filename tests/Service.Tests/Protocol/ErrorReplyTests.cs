using System.Net.Http.Headers;
using System.Text;
using StreetHoldout.Service.Tests.Support;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Tests.Protocol;

/// <summary>Every kind of error gets a JSON reply with its own result code and the status that goes with it.</summary>
public sealed class ErrorReplyTests
{
    private const string Users = "/leaderboard/v2.0/appkeys/" + TestService.AppKey + "/factors/1/users";

    [Theory]
    [InlineData("/leaderboard/v2.0/appkeys/zzzzzzzzzzzzzzzz/factors/1/users?start=1&size=10", ResultCodes.UnknownAppKey)]
    [InlineData("/leaderboard/v2.0/appkeys/" + TestService.AppKey + "/factors/2/users?start=1&size=10", ResultCodes.UnknownFactor)]
    [InlineData("/leaderboard/v2.0/appkeys/" + TestService.AppKey + "/factors/x/users?start=1&size=10", ResultCodes.UnknownFactor)]
    [InlineData(Users + "?userId=nobody", ResultCodes.UnknownUser)]
    [InlineData(Users, ResultCodes.BadQuery)]
    [InlineData(Users + "?start=1", ResultCodes.BadQuery)]
    [InlineData(Users + "?start=0&size=10", ResultCodes.BadQuery)]
    [InlineData(Users + "?start=-1&size=10", ResultCodes.BadQuery)]
    [InlineData(Users + "?start=1&size=0", ResultCodes.BadQuery)]
    [InlineData(Users + "?start=1&size=101", ResultCodes.BadQuery)]
    [InlineData(Users + "?start=one&size=10", ResultCodes.BadQuery)]
    [InlineData(Users + "?start=1&size=1e1", ResultCodes.BadQuery)]
    [InlineData(Users + "?start=99999999999&size=10", ResultCodes.BadQuery)]
    [InlineData(Users + "?start=1&start=2&size=10", ResultCodes.BadQuery)]
    [InlineData(Users + "?userId=", ResultCodes.BadQuery)]
    [InlineData("/leaderboard/v2.0/nothing", ResultCodes.UnknownRoute)]
    [InlineData("/favicon.ico", ResultCodes.UnknownRoute)]
    public async Task Reads_that_cannot_be_answered(string path, int code)
    {
        await using var service = await TestService.StartAsync();
        await TestService.ExpectError(await service.Http.GetAsync(path), code);
    }

    [Fact]
    public async Task A_range_past_the_end_is_empty_and_a_wrong_method_is_refused()
    {
        await using var service = await TestService.StartAsync();
        Assert.Empty(await service.RangeAsync(1, 100));
        Assert.Empty(await service.RangeAsync(int.MaxValue, 100));
        await TestService.ExpectError(await service.Http.DeleteAsync(Users + "?start=1&size=1"), ResultCodes.MethodNotAllowed);
        await TestService.ExpectError(await service.Http.PutAsync("/health", new StringContent("{}")), ResultCodes.MethodNotAllowed);
    }

    public static TheoryData<string, string, int> BadWrites => new()
    {
        { "application/json", "{\"transactionId\":1,\"score\":5", ResultCodes.MalformedBody },
        { "application/json", "[1,2,3]", ResultCodes.MalformedBody },
        { "application/json", "", ResultCodes.MalformedBody },
        { "application/json", "{\"score\":5,\"extra\":\"a,1\"}", ResultCodes.MalformedBody },
        { "application/json", "{\"transactionId\":1,\"score\":\"5\",\"extra\":\"a,1\"}", ResultCodes.InvalidField },
        { "application/json", "{\"transactionId\":1,\"score\":5.5,\"extra\":\"a,1\"}", ResultCodes.InvalidField },
        { "application/json", "{\"transactionId\":1,\"score\":-1,\"extra\":\"a,1\"}", ResultCodes.InvalidField },
        { "application/json", "{\"transactionId\":1,\"score\":1000000001,\"extra\":\"a,1\"}", ResultCodes.InvalidField },
        { "application/json", "{\"transactionId\":1,\"score\":2147483648,\"extra\":\"a,1\"}", ResultCodes.InvalidField },
        { "application/json", "{\"transactionId\":\"now\",\"score\":5,\"extra\":\"a,1\"}", ResultCodes.InvalidField },
        { "application/json", "{\"transactionId\":1,\"score\":5,\"extra\":7}", ResultCodes.InvalidField },
        { "application/json", "{\"transactionId\":1,\"score\":5,\"extra\":null}", ResultCodes.InvalidField },
        { "application/json", "{\"transactionId\":1,\"score\":5,\"extra\":\"a\\u0000b,1\"}", ResultCodes.InvalidField },
        { "application/json", "{\"transactionId\":1,\"score\":5,\"extra\":\"a\\nb,1\"}", ResultCodes.InvalidField },
        { "application/json", "{\"transactionId\":1,\"score\":5,\"extra\":\"a\\u2028b,1\"}", ResultCodes.InvalidField },
        { "application/json", "{\"transactionId\":1,\"score\":5,\"extra\":\"\\ud800,1\"}", ResultCodes.InvalidField },
        { "application/json", "{\"transactionId\":1,\"score\":5,\"extra\":\"" + new string('x', 65) + "\"}", ResultCodes.InvalidField },
        { "application/json", "{\"transactionId\":1,\"score\":5,\"extra\":\"" + new string('x', 5000) + "\"}", ResultCodes.BodyTooLarge },
        { "text/plain", "{\"transactionId\":1,\"score\":5,\"extra\":\"a,1\"}", ResultCodes.UnsupportedContentType },
        { "application/json; charset=latin1", "{\"transactionId\":1,\"score\":5,\"extra\":\"a,1\"}", ResultCodes.UnsupportedContentType },
        { "application/x-www-form-urlencoded", "transactionId=1&score=5", ResultCodes.UnsupportedContentType },
    };

    [Theory]
    [MemberData(nameof(BadWrites))]
    public async Task Writes_with_a_bad_body_change_nothing(string contentType, string body, int code)
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewGuestAsync();
        await TestService.ExpectError(await service.PostJsonAsync($"{Users}/{player.UserId}/score-with-extra", body, player.AccessToken, contentType), code);
        await TestService.ExpectError(await service.Http.GetAsync($"{Users}?userId={player.UserId}"), ResultCodes.UnknownUser);
    }

    [Fact]
    public async Task A_body_without_a_content_type_is_refused()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewGuestAsync();
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{Users}/{player.UserId}/score-with-extra")
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes("{\"transactionId\":1,\"score\":5,\"extra\":\"a,1\"}")),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.AccessToken);
        await TestService.ExpectError(await service.Http.SendAsync(request), ResultCodes.UnsupportedContentType);
    }
}
