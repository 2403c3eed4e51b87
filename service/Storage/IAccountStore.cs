using System;
using System.Threading;
using System.Threading.Tasks;

namespace StreetHoldout.Service.Storage;

/// <summary>
/// Accounts, their device credentials (kept only as hashes), identities at outside providers, revoked access
/// tokens and the game's log collection.
/// </summary>
public interface IAccountStore
{
    /// <summary>Makes an account with one device credential.</summary>
    Task CreateAccountAsync(string userId, byte[] credentialHash, DateTimeOffset at, CancellationToken cancellationToken);

    Task<AccountRecord?> FindAccountAsync(string userId, CancellationToken cancellationToken);

    /// <summary>True when the hash belongs to one of the user's device credentials.</summary>
    Task<bool> HasCredentialAsync(string userId, byte[] credentialHash, CancellationToken cancellationToken);

    /// <summary>Adds a device credential to an account; only the newest few per account are kept.</summary>
    Task AddCredentialAsync(string userId, byte[] credentialHash, DateTimeOffset at, CancellationToken cancellationToken);

    /// <summary>
    /// The account mapped to the provider's subject, made as <paramref name="newUserId"/> on first sign-in.
    /// </summary>
    Task<string> FindOrCreateExternalAccountAsync(string provider, string subject, string newUserId, DateTimeOffset at, CancellationToken cancellationToken);

    /// <summary>Sets or lifts a ban; false when there is no such account.</summary>
    Task<bool> SetBannedAsync(string userId, bool banned, CancellationToken cancellationToken);

    /// <summary>Remembers a revoked token until it would have expired anyway.</summary>
    Task RevokeTokenAsync(string tokenId, DateTimeOffset expiresAt, CancellationToken cancellationToken);

    Task<bool> IsTokenRevokedAsync(string tokenId, CancellationToken cancellationToken);

    Task AppendClientLogAsync(ClientLogRecord record, CancellationToken cancellationToken);

    /// <summary>Throws when the store cannot be reached.</summary>
    Task PingAsync(CancellationToken cancellationToken);
}
