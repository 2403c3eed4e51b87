/*
 * Posts client log lines to a freshly started service and checks the result code and, for the
 * theory, how many lines were stored. The token does not affect the outcome: a guest's own token
 * and a forged one must get the same code.
 */
using System.Text.Json;
using StreetHoldout.Service.Storage;
using StreetHoldout.Service.Tests.Support;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Tests.Accounts;

public sealed class ClientLogTests
{
    [Theory]
    [InlineData("error", "OnAuth error socket time-out", ResultCodes.Success)]
    [InlineData("fatal", "m", ResultCodes.InvalidField)]
    [InlineData("error", null, ResultCodes.MalformedBody)]
    public async Task The_game_can_send_log_lines_with_or_without_a_token(string level, string? message, int code)
    {
        await using var service = await TestService.StartAsync();
        var guest = await service.NewGuestAsync();
        // A null message leaves the property out of the JSON instead of sending it as null; that
        // missing field is what gives MalformedBody.
        var body = message == null ? JsonSerializer.Serialize(new { level, appId = TestService.AppId }) : JsonSerializer.Serialize(new { level, message, appId = TestService.AppId });
        await TestService.ExpectError(await service.PostJsonAsync("/accounts/v1/logs", body, guest.AccessToken), code);
        await TestService.ExpectError(await service.PostJsonAsync("/accounts/v1/logs", body, "forged.token.x"), code);
        // An accepted line is stored once for each of the two posts, while a refused one must
        // leave nothing behind.
        Assert.Equal(code == 0 ? 2 : 0, await ((SqliteStore)service.Server.Store).CountClientLogsAsync());
    }

    [Fact]
    public async Task A_long_message_is_refused()
    {
        await using var service = await TestService.StartAsync();
        // The level is valid here, so the 2001 characters alone cause the refusal.
        var body = JsonSerializer.Serialize(new { level = "error", message = new string('m', 2001), appId = TestService.AppId });
        await TestService.ExpectError(await service.PostJsonAsync("/accounts/v1/logs", body), ResultCodes.InvalidField);
    }
}
