/*
 * Checks when an engine routine, an iterator started on an Actor, takes its steps and what ends
 * it. Each test gets its own HeadlessHost, starts a routine and then moves time on by stepping the
 * host. The iterators report through side effects, a list of frame numbers or captured locals,
 * which the tests compare with the frames stepped. As the first step runs inside StartRoutine, a
 * plain counting routine has taken n + 1 steps after n frames.
 */
using StreetHoldout.Platform.Tests.Support;

namespace StreetHoldout.Platform.Tests.Routines;

/// <summary>A routine's first step runs at once, then one step per frame until it ends.</summary>
public sealed class RoutineTests
{
    private readonly HeadlessHost _host = new();

    private World World => _host.World;

    /// <summary>
    /// Logs the frame number of each step before yielding. With max 2 it logs twice, and only the
    /// third resume finds the loop over and ends the iterator.
    /// </summary>
    private static IEnumerator<object?> Count(List<long> steps, World world, int max = int.MaxValue)
    {
        for (var i = 0; i < max; i++)
        {
            steps.Add(world.Time.FrameCount);
            yield return null;
        }
    }

    [Theory]
    [MemberData(nameof(FramePhase.All), MemberType = typeof(FramePhase))]
    public void The_first_step_runs_at_once_and_the_next_one_in_the_following_frame(string phase)
    {
        var owner = World.CreateObject("Owner").AddComponent<Actor>();
        World.KeepAcrossSceneLoads(owner.GameObject);
        var steps = new List<long>();
        var frame = FramePhase.Run(_host, phase, () => owner.StartRoutine(Count(steps, World)));
        Assert.Single(steps);

        // One step came from the start itself, so one frame makes 2 and three more make 5.
        _host.Step();
        Assert.Equal(2, steps.Count);
        Assert.Equal(frame + 1, steps[1]);

        _host.Step(3);
        Assert.Equal(5, steps.Count);
    }

    [Fact]
    public void A_routine_ends_when_its_steps_run_out()
    {
        var owner = World.CreateObject("Owner").AddComponent<Actor>();
        var steps = new List<long>();
        var routine = owner.StartRoutine(Count(steps, World, max: 2));
        // The start and the first frame log a step and the second frame ends the routine; the
        // frames after that would show a step too many.
        _host.Step(5);

        Assert.Equal(2, steps.Count);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, World.Routines.Count);
    }

    [Fact]
    public void Waiting_seconds_resumes_when_that_much_frame_time_has_passed()
    {
        var owner = World.CreateObject("Owner").AddComponent<Actor>();
        // No frame has the number -1, so a wait that never resumes fails the comparison below.
        var resumedAt = -1L;
        IEnumerator<object?> Wait()
        {
            yield return new WaitSeconds(1f);
            resumedAt = World.Time.FrameCount;
        }

        owner.StartRoutine(Wait());
        _host.Step(61);

        Assert.Equal(60, resumedAt);
    }

    [Fact]
    public void Waiting_until_a_condition_checks_it_once_per_frame_and_resumes_in_the_frame_it_holds()
    {
        var owner = World.CreateObject("Owner").AddComponent<Actor>();
        var checks = 0;
        var ready = false;
        var resumed = false;
        IEnumerator<object?> Wait()
        {
            yield return new WaitUntil(() =>
            {
                checks++;
                return ready;
            });
            resumed = true;
        }

        // Starting does not evaluate the condition: three frames give exactly three checks, and
        // the fourth frame both checks and resumes.
        owner.StartRoutine(Wait());
        _host.Step(3);
        Assert.Equal(3, checks);
        Assert.False(resumed);

        ready = true;
        _host.Step();
        Assert.True(resumed);
        Assert.Equal(4, checks);
    }

    public static TheoryData<string> Endings => new() { "deactivated", "parent deactivated", "destroyed", "stopped", "all stopped" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_takes_no_more_steps_once_its_owner_is_gone_or_it_is_stopped(string how)
    {
        var parent = World.CreateObject("Parent");
        var owner = World.CreateObject("Owner", parent.Transform).AddComponent<Actor>();
        var steps = new List<long>();
        var routine = owner.StartRoutine(Count(steps, World));
        _host.Step();
        Assert.Equal(2, steps.Count);

        // The ending is handed over as a callback. The count must still be 2 after three more
        // frames, so the ending has to take effect before the routine's next step.
        Actor.On(World, once: () =>
        {
            switch (how)
            {
                case "deactivated": owner.GameObject.SetActive(false); break;
                case "parent deactivated": parent.SetActive(false); break;
                case "destroyed": World.Destroy(owner.GameObject); break;
                case "stopped": owner.StopRoutine(routine); break;
                default: owner.StopAllRoutines(); break;
            }
        });
        _host.Step(3);
        // Turning both objects back on must not revive the routine.
        owner.GameObject.SetActive(true);
        parent.SetActive(true);
        _host.Step(2);

        Assert.Equal(2, steps.Count);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_routine_started_on_an_inactive_object_never_runs()
    {
        var owner = World.CreateObject("Owner").AddComponent<Actor>();
        owner.GameObject.SetActive(false);
        var steps = new List<long>();

        // Starting still returns a handle, but one that is not running, and even the immediate
        // first step is left out.
        var routine = owner.StartRoutine(Count(steps, World));
        owner.GameObject.SetActive(true);
        _host.Step(2);

        Assert.Empty(steps);
        Assert.False(routine.IsRunning);
    }
}
