using StreetHoldout.Service.Verification;

namespace StreetHoldout.Verifier.Tests.Support;

/// <summary>The verifier plugged into the service's check of run records, as the desktop plugs it in.</summary>
public sealed class ServiceChecks(RunVerifier verifier) : IRunVerifier
{
    public RunCheck Check(byte[] record)
    {
        var verdict = verifier.Verify(record);
        var outcome = verdict.Kind switch
        {
            RunVerdictKind.Replayed => RunCheckOutcome.Replayed,
            RunVerdictKind.Refused or RunVerdictKind.OverBudget => RunCheckOutcome.Refused,
            RunVerdictKind.UnknownBuild => RunCheckOutcome.UnknownBuild,
            _ => RunCheckOutcome.NotChecked,
        };
        return new RunCheck(outcome, verdict.Kills, verdict.Wave, verdict.GameOver, verdict.Reason, verdict.Build);
    }
}
