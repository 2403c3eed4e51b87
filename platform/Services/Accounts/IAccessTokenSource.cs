using System.Threading;
using System.Threading.Tasks;

namespace StreetHoldout.Platform.Services.Accounts;

/// <summary>
/// The signed-in account as other online clients see it: who it is and a current access token for the service's
/// writes. The account client implements it and registers it as a world service.
/// </summary>
public interface IAccessTokenSource
{
    /// <summary>The user ID of the last successful sign-in, or null before one (also while playing offline).</summary>
    string? UserId { get; }

    /// <summary>
    /// A token that is valid now, renewed with the kept credential when it is about to expire; null when nobody is
    /// signed in or the service cannot be reached. Safe from any thread.
    /// </summary>
    ValueTask<string?> GetAccessTokenAsync(CancellationToken cancellationToken);
}
