/*
 * Checks how configuration values become store options, and that settings which cannot work stop
 * the service with a message naming what to change. The mapping is tested on ServiceSettings
 * alone, while the signing key rule needs a real LeaderboardServer start.
 */
using Microsoft.Extensions.Configuration;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Tests.Support;

namespace StreetHoldout.Service.Tests.Redis;

public sealed class StoreSettingsTests
{
    /// <summary>
    /// With no kind given the store is SQLite. Spaces around the name and its letter case do not
    /// matter.
    /// </summary>
    [Theory]
    [InlineData(null, StoreKind.Sqlite)]
    [InlineData("sqlite", StoreKind.Sqlite)]
    [InlineData(" Redis ", StoreKind.Redis)]
    public void The_store_kind_comes_from_the_settings(string? kind, StoreKind expected)
    {
        var options = ServiceSettings.ToOptions(Settings(("Store:Kind", kind), ("Store:Redis", "10.0.0.5:6379,password=x"), ("Store:KeyPrefix", "studio")));
        Assert.Equal((expected, "10.0.0.5:6379,password=x", "studio"), (options.StoreKind, options.RedisConfiguration, options.RedisKeyPrefix));
    }

    [Fact]
    public async Task A_bad_kind_or_a_redis_store_without_a_shared_signing_key_stops_the_start()
    {
        var error = Assert.Throws<InvalidOperationException>(() => ServiceSettings.ToOptions(Settings(("Store:Kind", "mongo"))));
        Assert.Contains("sqlite or redis", error.Message, StringComparison.Ordinal);

        var folder = TestService.NewFolder();
        try
        {
            var options = TestService.NewOptions(folder);
            options.StoreKind = StoreKind.Redis;
            options.RedisConfiguration = "127.0.0.1:1";
            // The message must name the signing key setting, which tells this refusal apart from a
            // failure to reach the Redis address.
            var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => LeaderboardServer.StartAsync(options));
            Assert.Contains("Service:SigningKey", refused.Message, StringComparison.Ordinal);
        }
        finally
        {
            TestService.DeleteFolder(folder);
        }
    }

    /// <summary>
    /// Builds configuration in memory; a null value reads back as null, just as an absent key does.
    /// </summary>
    private static IConfiguration Settings(params (string Key, string? Value)[] values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value))).Build();
}
