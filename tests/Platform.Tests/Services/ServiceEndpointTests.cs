using System.Threading.Tasks;
using StreetHoldout.Platform.Services.Online;

namespace StreetHoldout.Platform.Tests.Services;

/// <summary>The endpoint gives each request the address of the moment: the first one, then wherever the service moved.</summary>
public sealed class ServiceEndpointTests
{
    private static readonly Uri First = new("http://127.0.0.1:4100/");
    private static readonly Uri Moved = new("http://127.0.0.1:4200");

    [Theory]
    [InlineData("resolved, then moved")]
    [InlineData("pending, then moved")]
    [InlineData("failed, then moved")]
    public async Task A_move_reaches_requests_made_after_it(string start)
    {
        var endpoint = start switch
        {
            "resolved, then moved" => ServiceEndpoint.Fixed(First),
            _ => ServiceEndpoint.Pending(),
        };
        if (start == "failed, then moved")
        {
            endpoint.Fail("the port was taken");
        }

        var before = endpoint.WhenReady;
        endpoint.Update(Moved);

        Assert.Equal(Moved, await endpoint.WhenReady);
        Assert.Equal(Moved, endpoint.Address);
        Assert.Null(endpoint.FailureReason);
        if (start == "resolved, then moved")
        {
            Assert.Equal(new Uri("http://127.0.0.1:4100"), await before);
        }

        // A late first address does not undo the move.
        endpoint.Resolve(First);
        Assert.Equal(Moved, await endpoint.WhenReady);
    }
}
