/*
 * Lets a test run one action from different places in a frame and learn which frame ran it. Run
 * turns a phase name into the setup that gets the action called there, then drives the host with a
 * step or a click, except before the first frame, where it calls the action directly. The action
 * is wrapped so that the frame count is noted as it starts, and a phase that never reached it
 * fails the test.
 */
using StreetHoldout.Platform.UI;

namespace StreetHoldout.Platform.Tests.Support;

/// <summary>
/// Runs an action in a chosen part of a frame (the places game code acts from) and tells which frame that was:
/// 0 before the first frame, otherwise the number of the frame that ran it.
/// </summary>
public static class FramePhase
{
    public const string BeforeFirstFrame = "before the first frame";
    public const string Update = "an update step";
    public const string UiClick = "a UI click (input phase)";
    public const string FrameService = "a frame service (input phase)";
    public const string SceneLoad = "a scene build (frame start)";
    public const string TweenCallback = "a tween callback (tween phase)";

    /// <summary>
    /// A new phase needs an entry here to reach the theories and a case in Run, which throws on
    /// names it does not know.
    /// </summary>
    public static TheoryData<string> All => new()
    {
        BeforeFirstFrame, Update, UiClick, FrameService, SceneLoad, TweenCallback,
    };

    /// <summary>Runs the action in the phase and returns the frame it ran in.</summary>
    public static long Run(HeadlessHost host, string phase, Action action)
    {
        var world = host.World;
        // No frame has a negative number, so -1 means the action has not run, while 0 stays a
        // valid answer.
        var ranIn = -1L;
        void Act()
        {
            // Read before the action, so nothing the action does can alter the reported frame.
            ranIn = world.Time.FrameCount;
            action();
        }

        switch (phase)
        {
            case BeforeFirstFrame:
                Act();
                // Returns a fixed 0 rather than the noted count, so the host must not have been
                // stepped yet.
                return 0;
            case Update:
                Actor.On(world, once: Act);
                host.Step();
                break;
            case UiClick:
                var button = UiButton(world, Act);
                // Click has to run the input phase itself, as no Step follows.
                host.Click(button.GameObject);
                break;
            case FrameService:
                var service = new OneShotService(Act);
                world.AddFrameService(service);
                host.Step();
                // The service is spent after one call and is taken out so it does not linger in
                // the world.
                world.RemoveFrameService(service);
                break;
            case SceneLoad:
                world.Scenes.Register("Phase", _ => Act());
                world.Scenes.LoadScene("Phase");
                // LoadScene only requests the scene; the build callback, and with it the action,
                // runs in this step.
                host.Step();
                break;
            case TweenCallback:
                // Even with a zero delay the callback waits for the tween phase of the next step.
                world.Tweens.DelayedCall(0f, Act);
                host.Step();
                break;
            default:
                throw new ArgumentException(phase);
        }

        Assert.True(ranIn >= 0, $"The action did not run in {phase}.");
        return ranIn;
    }

    /// <summary>A full-screen button on its own canvas.</summary>
    public static Button UiButton(World world, Action onClick, int sortOrder = 0)
    {
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>().SortOrder = sortOrder;
        var go = world.CreateObject("Button", canvas.Transform);
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    private sealed class OneShotService : IFrameService
    {
        private Action? _action;

        public OneShotService(Action action)
        {
            _action = action;
        }

        public void OnFrame(World world)
        {
            var a = _action;
            // Cleared before the call, so the action cannot run a second time even if it throws or
            // leads back here.
            _action = null;
            a?.Invoke();
        }
    }
}
