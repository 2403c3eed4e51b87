using System;
using System.Collections.Generic;

namespace StreetHoldout.Platform;

/// <summary>
/// The outside services of a world (rewarded videos, accounts, HTTP), each behind a small interface, found by
/// that interface. The host registers real local implementations; tests register their own.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");
}
