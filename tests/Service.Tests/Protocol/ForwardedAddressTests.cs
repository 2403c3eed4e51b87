using StreetHoldout.Service.Tests.Support;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Tests.Protocol;

/// <summary>Behind a load balancer, the per-address limits count the client that a trusted proxy names.</summary>
public sealed class ForwardedAddressTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Only_a_trusted_proxy_can_name_the_client_address(bool trusted)
    {
        await using var service = await TestService.StartAsync(o =>
        {
            o.RateLimits.PerAddressPerMinute = 2;
            if (trusted)
            {
                o.TrustedProxies.Add(IPAddress.Loopback);
            }
        });

        async Task<HttpResponseMessage> Health(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/health");
            request.Headers.Add("X-Forwarded-For", client);
            return await service.Http.SendAsync(request);
        }

        await TestService.Read<HealthResponse>(await Health("203.0.113.5"), ResultCodes.Success);
        await TestService.Read<HealthResponse>(await Health("203.0.113.5"), ResultCodes.Success);
        await TestService.ExpectError(await Health("203.0.113.5"), ResultCodes.RateLimited);
        // Another client behind the proxy has limits of its own; without trust, the header is the caller's word only.
        var other = await Health("198.51.100.7");
        if (trusted)
        {
            await TestService.Read<HealthResponse>(other, ResultCodes.Success);
        }
        else
        {
            await TestService.ExpectError(other, ResultCodes.RateLimited);
        }
    }
}
