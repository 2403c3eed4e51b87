using System;
using StreetHoldout.Service.Verification;
using StreetHoldout.Verifier;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>
/// The game's verifier plugged into the embedded service as its check of run records: the service's workers
/// replay each record in an isolated copy of the game, beside the game being played in this process.
/// </summary>
internal sealed class EmbeddedRunChecks : IRunVerifier, IDisposable
{
    private readonly RunVerifier _verifier;

    public EmbeddedRunChecks(int copies) => _verifier = new RunVerifier(copies: copies);

    /// <summary>Replays at once: few, so that checks never take the game's time.</summary>
    public static int Workers => Math.Clamp(Environment.ProcessorCount / 4, 1, 2);

    public RunCheck Check(byte[] record) => ToCheck(_verifier.Verify(record));

    public void Dispose() => _verifier.Dispose();

    /// <summary>A run too long for the budget counts as refused: no game's record is.</summary>
    internal static RunCheck ToCheck(RunVerdict verdict) => new(
        verdict.Kind switch
        {
            RunVerdictKind.Replayed => RunCheckOutcome.Replayed,
            RunVerdictKind.Refused or RunVerdictKind.OverBudget => RunCheckOutcome.Refused,
            RunVerdictKind.UnknownBuild => RunCheckOutcome.UnknownBuild,
            _ => RunCheckOutcome.NotChecked,
        },
        verdict.Kills,
        verdict.Wave,
        verdict.GameOver,
        verdict.Reason,
        verdict.Build);
}
