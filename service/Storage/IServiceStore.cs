using System;

namespace StreetHoldout.Service.Storage;

/// <summary>Everything the service keeps, behind one object that the host opens at start and disposes at stop.</summary>
public interface IServiceStore : ILeaderboardStore, IAccountStore, IAsyncDisposable
{
}

/// <summary>A store that the service cannot use at the moment; replies become 503 with code 50301.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
