/*
 * Records the state of the space bar in each frame and compares the whole record with what a press
 * should look like. The constructor adds the recording actor before the test body runs, so the
 * record starts at frame 1. Key events sent to the host are seen by the actor only when a frame
 * runs.
 */
using StreetHoldout.Platform.Tests.Support;

namespace StreetHoldout.Platform.Tests.Input;

/// <summary>What components read of the keyboard, frame by frame, through the headless host.</summary>
public sealed class KeyInputTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _frames = new();

    public KeyInputTests()
    {
        var world = _host.World;
        // TrimEnd removes the blank after "held " when no "up" follows; a frame without any key
        // state leaves just "4:".
        Actor.On(world, everyFrame: () => _frames.Add(
            $"{world.Time.FrameCount}:{(world.Input.GetKeyDown(Key.Space) ? "down " : string.Empty)}"
            + $"{(world.Input.GetKey(Key.Space) ? "held " : string.Empty)}{(world.Input.GetKeyUp(Key.Space) ? "up" : string.Empty)}".TrimEnd()));
    }

    [Fact]
    public void A_tapped_key_goes_down_in_one_frame_and_is_released_in_the_next()
    {
        _host.Step();
        // TapKey runs two frames itself, one for the press and one for the release, so the four
        // entries come from 1 + 2 + 1 frames.
        _host.TapKey(Key.Space);
        _host.Step();

        Assert.Equal(["1:", "2:down held", "3:up", "4:"], _frames);
    }

    [Fact]
    public void A_key_held_over_frames_is_down_once_held_throughout_and_up_once()
    {
        _host.PressKey(Key.Space);
        _host.Step(3);
        _host.ReleaseKey(Key.Space);
        _host.Step(2);

        Assert.Equal(["1:down held", "2:held", "3:held", "4:up", "5:"], _frames);
    }

    [Fact]
    public void Typed_text_is_seen_in_one_frame_only()
    {
        var typed = new List<string>();
        Actor.On(_host.World, everyFrame: () => typed.Add(_host.World.Input.TypedText));

        _host.TypeText("ab");
        _host.Step(2);

        Assert.Equal(["ab", string.Empty], typed);
    }
}
