using System;

namespace StreetHoldout.Platform.Services.Accounts;

/// <summary>Opens an address in the system's web browser, for a provider's sign-in page.</summary>
public interface IBrowserLauncher
{
    /// <summary>False when no browser could be started.</summary>
    bool Open(Uri address);
}
