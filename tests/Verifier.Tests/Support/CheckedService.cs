using System.Diagnostics;
using System.Net.Http.Headers;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Tests.Support;
using StreetHoldout.Service.Verification;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Verifier.Tests.Support;

/// <summary>What a game sends and reads around its scores' checks, over real HTTP.</summary>
public static class CheckedService
{
    /// <summary>A real service in this process that checks every score with the real verifier.</summary>
    public static Task<TestService> StartAsync(RunVerifier verifier, BoardShows shows = BoardShows.VerifiedOnly, Action<LeaderboardServerOptions>? more = null) =>
        TestService.StartAsync(options =>
        {
            options.RunVerifier = new ServiceChecks(verifier);
            options.VerifierWorkers = 2;
            options.BoardShows = shows;
            more?.Invoke(options);
        });

    public static string RunsPath(int transactionId, string userId) =>
        $"/runs/v1/appkeys/{TestService.AppKey}/factors/1/users/{Uri.EscapeDataString(userId)}/{transactionId}";

    /// <summary>Uploads a run record for a write, as the game does right after it.</summary>
    public static async Task<HttpResponseMessage> UploadAsync(this TestService service, Player player, int transactionId, byte[] record, string contentType = "application/octet-stream", string? token = null, string? pathUser = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, RunsPath(transactionId, pathUser ?? player.UserId)) { Content = new ByteArrayContent(record) };
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token ?? player.AccessToken);
        return await service.Http.SendAsync(request);
    }

    /// <summary>A score write with its run record, both answered successfully.</summary>
    public static async Task ClaimAsync(this TestService service, Player player, int transactionId, int score, byte[] record)
    {
        await TestService.Read<WriteScoreResponse>(await service.WriteAsync(player, score, "Tester,3", transactionId), ResultCodes.Success);
        await TestService.Read<RunUploadResponse>(await service.UploadAsync(player, transactionId, record), ResultCodes.Success);
    }

    /// <summary>The user's entry once nothing of theirs is being checked any more.</summary>
    public static async Task<UserInfo?> CheckedEntryAsync(this TestService service, string userId)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            var reply = await service.Http.GetAsync($"{service.UsersPath}?userId={Uri.EscapeDataString(userId)}");
            if ((int)reply.StatusCode == 404)
            {
                return null;
            }

            var entry = (await TestService.Read<SingleUserInfoResponse>(reply, ResultCodes.Success)).UserInfo;
            if (entry.PendingScore == null)
            {
                return entry;
            }

            await Task.Delay(50);
        }

        throw new TimeoutException($"The scores of {userId} were still being checked after 30 s.");
    }
}
