using System.IO;
using StreetHoldout.Platform.Services.Records;

namespace StreetHoldout.Platform.Services.Accounts;

/// <summary>
/// The sign-in this machine keeps: the account of the provider used last with its device credential and whether
/// the player is still signed in, and separately the guest account, so that a player who signed out (or used
/// another provider) gets the same guest back. Kept in the data folder as a record readable by the user alone.
/// </summary>
internal sealed record KeptCredential(
    string? LastProvider,
    string? LastUserId,
    string? LastCredential,
    bool SignedIn,
    string? GuestUserId,
    string? GuestCredential)
{
    public const string RecordType = "AccountClient+KeptCredential";

    public static readonly KeptCredential None = new(null, null, null, false, null, null);

    /// <summary>Reads the file; a missing or unreadable one is none (the reason goes to <paramref name="problem"/>).</summary>
    public static KeptCredential Load(string path, out string? problem)
    {
        problem = null;
        var result = RecordFile.Read(path, RecordType);
        if (result.Status == RecordReadStatus.Invalid)
        {
            problem = result.Error;
            return None;
        }

        if (result.Status != RecordReadStatus.Ok)
        {
            return None;
        }

        var r = result.Record!;
        return new KeptCredential(
            Text(r, "lastProvider"),
            Text(r, "lastUserId"),
            Text(r, "lastCredential"),
            r.TryGetBool("signedIn", out var signedIn) && signedIn,
            Text(r, "guestUserId"),
            Text(r, "guestCredential"));
    }

    /// <summary>Writes the file atomically, readable and writable by the user alone.</summary>
    public void Save(string path)
    {
        var record = new Record(RecordType)
            .Set("lastProvider", LastProvider ?? string.Empty)
            .Set("lastUserId", LastUserId ?? string.Empty)
            .Set("lastCredential", LastCredential ?? string.Empty)
            .Set("signedIn", SignedIn)
            .Set("guestUserId", GuestUserId ?? string.Empty)
            .Set("guestCredential", GuestCredential ?? string.Empty);
        RecordFile.Write(path, record, ownerOnly: true);
    }

    public bool CanSignInSilently => SignedIn && LastUserId != null && LastCredential != null;

    private static string? Text(Record r, string name) => r.TryGetString(name, out var v) && v.Length > 0 ? v : null;

    /// <summary>For messages: the file's name without its folder.</summary>
    public static string NameOf(string path) => Path.GetFileName(path);
}
