using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Menus;

/// <summary>Calming down from panic by key: one step per release, or, when the player asks, a steady rate while held.</summary>
public sealed class HoldToCalmTests
{
    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 1)]
    public void Holding_the_calm_key_for_a_second(bool holdToCalm, int panicLeft)
    {
        using var game = GameHarness.Start(settings: [new("Accessibility:HoldToCalm", holdToCalm ? "true" : "false")]);
        game.RunUntilPlaying();
        game.Game.PanicAmount = 5;
        game.Host.Step();

        game.Host.PressKey(Key.Space);
        // One second of holding: at four a second, the fourth step comes in its last frame.
        game.Host.Step(60);
        game.Host.ReleaseKey(Key.Space);
        game.Host.Step();
        // The tap is handed to the play controller's input gate and calms at the start of the next frame.
        game.Host.Step();

        Assert.Equal(panicLeft, game.Game.panicAmount);
    }
}
