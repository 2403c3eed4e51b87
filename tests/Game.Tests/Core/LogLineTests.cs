/*
 * Plays short stretches of a game and reads back the lines it logged. One test goes through a
 * cleared wave, a card and a lost wave and looks for the Info lines; the other triggers two
 * diagnostics with Debug switched on and off. Texts are compared literally, so rewording a message
 * in the game means changing it here too.
 */
using System.Linq;
using StreetHoldout.Game.Tests.Support;
using static StreetHoldout.Game.Tests.Support.FlowSteps;

namespace StreetHoldout.Game.Tests.Core;

/// <summary>What a game writes to the log, and at which level: the events at Info, the diagnostics at Debug.</summary>
public sealed class LogLineTests
{
    [Fact]
    public void A_game_logs_each_wave_start_and_end_with_its_time_the_card_taken_and_the_game_over_with_kills_and_wave()
    {
        using var game = GameHarness.Start();
        game.RunUntilPlaying();
        game.Host.RunFor(1.5f);
        game.ClearUnits();
        game.Host.RunUntil(() => !game.Upgrades.hidden, 1f, "The upgrade offer");
        game.Host.RunFor(0.7f);
        game.Host.Click(game.Cards()[0]);
        var taken = game.Card(0).currentType;
        // Set by hand so that the number in the game over line is known.
        game.Game.killCount = 7;
        game.Lose();

        var log = game.Host.LogLines;
        Assert.True(log.Has(LogLevel.Info, "Wave 1 starts."));
        // Single also fails when the line is written twice.
        var cleared = log.Lines.Single(l => l.Message.StartsWith("Wave 1 cleared in ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, cleared.Level);
        // Cuts the fixed text off both ends, so "Wave 1 cleared in 1.5 s." leaves "1.5", and
        // parses it independently of the machine's number format.
        var seconds = float.Parse(cleared.Message["Wave 1 cleared in ".Length..^" s.".Length], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 1.4f, 1.7f);
        Assert.True(log.Has(LogLevel.Info, "Upgrade card taken: " + taken + "."));
        Assert.True(log.Has(LogLevel.Info, "Wave 2 starts."));
        Assert.True(log.Has(LogLevel.Info, "Game over in wave 2 with 7 kills."));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_diagnostic_lines_are_debug_lines_that_the_log_keeps_only_when_asked(bool debug)
    {
        using var h = CoreHarness.StartOnQuietStreet();
        h.Host.World.Log.DebugEnabled = debug;
        var game = h.Game;
        game.SkillFilledAmount = 1f;
        game.StartSkillMode();
        h.StillUnit("Zombie", -3f);
        game.onFireClick();
        game.reducePanic();

        var log = h.Host.LogLines;
        Assert.Equal(debug, log.Has(LogLevel.Debug, "Skill Mode Distance:3"));
        Assert.Equal(debug, log.Has(LogLevel.Debug, "reducePanic : 0"));
        // With Debug off the lines must be missing altogether, not written at another level.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Debug && (l.Message.StartsWith("Skill Mode Distance", StringComparison.Ordinal) || l.Message.StartsWith("reducePanic", StringComparison.Ordinal)));
    }
}
