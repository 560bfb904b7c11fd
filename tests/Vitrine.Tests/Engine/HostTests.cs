/*
 * Checks the order in which a Host wakes, starts and steps its components, and how routines,
 * timers, input and background jobs fit into its frames. Most tests take a host from NewHost,
 * whose clock moves 0.1 s a frame, and drive it by hand through Boot, RunFrame and Shutdown.
 * Components and routines append to a list, which is then compared with the expected order.
 * Routines are iterators the host resumes, and the value they yield says what they wait for.
 */
using System.Collections;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Tests.Engine;

public class HostTests
{
    /// <summary>
    /// Recorders given the same list write one timeline, so calls can be ordered across components.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Events;
        private readonly string _name;

        public Recorder(string name, List<string> events)
        {
            _name = name;
            Events = events;
        }

        public override void Awake() => Events.Add($"{_name}.awake");

        public override void Start() => Events.Add($"{_name}.start");

        public override void Update() => Events.Add($"{_name}.update");
    }

    private static Host NewHost(NullPlatform? platform = null) => new(platform ?? new NullPlatform(200, 200), new FixedClock(0.1f));

    [Fact]
    public void Every_creation_step_runs_before_any_start_step_and_frames_follow_the_fixed_order()
    {
        var events = new List<string>();
        var host = NewHost();
        var a = host.Add(new Recorder("a", events));
        host.Add(new Recorder("b", events));
        host.Boot();
        Assert.Equal(["a.awake", "b.awake", "a.start", "b.start"], events);

        events.Clear();
        var button = host.Root.AddChild("button", Vector2.Zero, new Vector2(50, 50));
        button.Button = new Button();
        button.Button.Click += () => events.Add("tap");
        // The iterator runs to its first yield at once, which is why "routine" is already logged
        // in the first frame.
        a.StartRoutine(Steps(events));
        // With no delay and a period of 1 s it fires in the first frame and is not due again in
        // the second, 0.1 s later.
        a.InvokeRepeating(() => events.Add("timer"), 0, 1);
        events.Clear();
        var platform = (NullPlatform)host.Platform;
        // One queued step is used per frame: the press in the first, the release in the second.
        // (100, 100) is the middle of the window, where the button lies.
        platform.Enqueue(i =>
        {
            i.MousePosition = new Vector2(100, 100);
            i.PrimaryPressed = true;
            i.PrimaryDown = true;
        });
        platform.Enqueue(i =>
        {
            i.PrimaryReleased = true;
            i.PrimaryDown = false;
        });
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(["a.update", "b.update", "routine", "timer", "a.update", "b.update", "routine", "tap"], events);

        static IEnumerator Steps(List<string> log)
        {
            while (true)
            {
                yield return null;
                log.Add("routine");
            }
        }
    }

    [Fact]
    public void A_component_added_to_a_running_host_is_created_at_once_and_started_before_its_first_step()
    {
        var events = new List<string>();
        var host = NewHost();
        host.Add(new Recorder("a", events));
        host.Boot();
        events.Clear();
        var late = host.Add(new Recorder("late", events));
        // Adding the same component again changes nothing: the expected list has one awake and one
        // update per frame.
        host.Add(late);
        Assert.Equal(["late.awake"], events);
        host.RunFrame();
        host.RunFrame();
        // late.start comes before a.update, so pending starts run ahead of the whole round of
        // updates, not just ahead of late's own.
        Assert.Equal(["late.awake", "late.start", "a.update", "late.update", "a.update", "late.update"], events);
    }

    [Fact]
    public void Routines_wait_for_seconds_for_pending_work_and_for_other_routines()
    {
        var host = NewHost();
        var c = host.Add(new Recorder("c", new List<string>()));
        host.Boot();
        var log = new List<string>();
        var gate = new TaskCompletionSource();
        Routine? inner = null;
        c.StartRoutine(Outer());

        IEnumerator Outer()
        {
            // At 0.1 s a frame, 0.25 s has passed by the third frame, hence seconds@3.
            yield return Wait.Seconds(0.25f);
            log.Add($"seconds@{host.Clock.FrameCount}");
            yield return Wait.For(gate.Task);
            log.Add($"pending@{host.Clock.FrameCount}");
            // Inner reaches its first yield in frame 6, its second in frame 7 and its end in frame
            // 8. The waiting outer routine goes on in that same frame.
            inner = c.StartRoutine(Inner());
            yield return inner;
            log.Add($"routine@{host.Clock.FrameCount}");
        }

        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            log.Add($"inner@{host.Clock.FrameCount}");
        }

        for (int i = 0; i < 5; i++)
        {
            host.RunFrame();
        }
        Assert.Equal(["seconds@3"], log);
        // Frames 4 and 5 passed with the task pending; completed now, it is noticed in frame 6.
        gate.SetResult();
        host.RunFrame();
        Assert.Equal("pending@6", log[^1]);
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(["seconds@3", "pending@6", "inner@8", "routine@8"], log);
        Assert.True(inner!.IsDone);
    }

    [Fact]
    public void A_destroyed_elements_behaviours_stop_their_routines_timers_and_steps()
    {
        var events = new List<string>();
        var host = NewHost();
        host.Boot();
        var cell = host.Root.AddChild("cell");
        var behaviour = cell.AddBehaviour(new Recorder("cell", events));
        int ticks = 0, fired = 0;
        behaviour.StartRoutine(Forever());
        behaviour.InvokeRepeating(() => fired++, 0, 0.01f);
        host.RunFrame();
        Assert.Contains("cell.awake", events);
        Assert.Contains("cell.start", events);
        Assert.Contains("cell.update", events);
        int ticksBefore = ticks, firedBefore = fired;
        // Destroying the element, not the behaviour, must end the update, the routine and the
        // timer. The two frames that follow would show any of them still running.
        cell.Destroy();
        events.Clear();
        host.RunFrame();
        host.RunFrame();
        Assert.Empty(events);
        Assert.Equal(ticksBefore, ticks);
        Assert.Equal(firedBefore, fired);
        Assert.Equal(0, host.Routines.Count);

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_repeating_timer_fires_at_most_once_per_frame_and_skips_missed_periods()
    {
        var clock = new FixedClock(1f);
        var host = new Host(new NullPlatform(10, 10), clock);
        var c = host.Add(new Recorder("c", new List<string>()));
        host.Boot();
        var times = new List<double>();
        c.InvokeRepeating(() => times.Add(clock.Time), 0, 0.1f);
        host.RunFrame();
        host.RunFrame();
        // Frames are now shorter than the timer's period of 0.1 s, so not every frame may fire it.
        clock.StepSeconds = 0.05f;
        host.RunFrame();
        host.RunFrame();
        host.RunFrame();
        // Two frames of 1 s cover twenty periods but give two calls; three frames of 0.05 s add
        // two more.
        Assert.Equal(4, times.Count);
    }

    [Fact]
    public void A_failing_step_is_reported_and_the_frame_goes_on()
    {
        var host = NewHost();
        var errors = new List<string>();
        host.Error += (ex, where) => errors.Add(where + ":" + ex.Message);
        // Added before the recorder, so its exceptions come first and would keep "after" from
        // running if they ended the frame.
        host.Add(new Failing());
        var events = new List<string>();
        host.Add(new Recorder("after", events));
        host.Boot();
        host.RunFrame();
        // An exception in Start does not take the component out: its Update is still called and
        // reported in turn.
        Assert.Equal(["start step of Failing:boom", "per-frame step of Failing:boom"], errors);
        Assert.Contains("after.update", events);
    }

    private sealed class Plain : Component
    {
    }

    /// <summary>
    /// The two plain yields keep the iterator inside its try after one frame, so ".finally" without
    /// ".end" means it was cut off.
    /// </summary>
    private static IEnumerator Guarded(List<string> events, string name, IEnumerator? inner = null)
    {
        try
        {
            events.Add(name + ".begin");
            if (inner != null)
            {
                yield return inner;
            }
            yield return null;
            yield return null;
            events.Add(name + ".end");
        }
        finally
        {
            events.Add(name + ".finally");
        }
    }

    /// <summary>
    /// Yields once first, so the exception comes from a resumed step and not from the iterator's
    /// first one.
    /// </summary>
    private static IEnumerator Throwing()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    public static TheoryData<string> Stops => new() { "stopped", "owner destroyed", "nested step throws", "host shut down" };

    /// <summary>However a routine stops, the finally blocks of every iterator it was running go on, innermost first.</summary>
    [Theory]
    [MemberData(nameof(Stops))]
    public void A_routine_that_stops_early_runs_the_finally_blocks_it_was_in(string how)
    {
        var events = new List<string>();
        var host = NewHost();
        host.Error += (_, _) => events.Add("reported");
        var owner = host.Add(new Plain());
        host.Boot();
        var routine = owner.StartRoutine(Guarded(events, "outer", how == "nested step throws" ? Throwing() : Guarded(events, "inner")));
        host.RunFrame();
        // "nested step throws" needs no case, since that routine ends by itself when Throwing is
        // resumed.
        switch (how)
        {
            case "stopped":
                routine.Stop();
                break;
            case "owner destroyed":
                owner.Destroy();
                break;
            case "host shut down":
                Assert.True(host.Shutdown());
                break;
        }
        // Two more frames would let a routine that had not really stopped go on, or a finally
        // block run twice.
        host.RunFrame();
        host.RunFrame();
        Assert.True(routine.IsDone);
        Assert.DoesNotContain("outer.end", events);
        Assert.Equal(1, events.Count(e => e == "outer.finally"));
        if (how != "nested step throws")
        {
            Assert.Equal(["outer.begin", "inner.begin", "inner.finally", "outer.finally"], events);
        }
        else
        {
            // Only the report is checked here, so its place relative to outer.finally is left
            // open.
            Assert.Contains("reported", events);
        }
    }

    /// <summary>Shutdown cancels the worker jobs the host knows and waits for them, so none is left writing; later jobs never run.</summary>
    [Fact]
    public void Shutdown_cancels_and_awaits_background_jobs_and_refuses_new_ones()
    {
        var host = NewHost();
        host.Boot();
        var started = new ManualResetEventSlim();
        bool sawCancel = false;
        var job = host.Jobs.Run(token =>
        {
            started.Set();
            // Stands for a decode that checks the token before it writes.
            sawCancel = token.WaitHandle.WaitOne(TimeSpan.FromSeconds(30));
            return 1;
        });
        // Shutdown has to meet a running job; one cancelled before its body began would never set
        // sawCancel.
        started.Wait();
        Assert.Equal(1, host.Jobs.Count);
        Assert.True(host.Shutdown());
        Assert.True(job.IsCompleted);
        // WaitOne gives true on cancellation and false after 30 s, so this tells a cancelled job
        // from one that timed out.
        Assert.True(sawCancel);
        Assert.Equal(0, host.Jobs.Count);
        bool ran = false;
        // After Shutdown, Run does not throw: it returns a cancelled task and leaves the delegate
        // uncalled.
        var late = host.Jobs.Run(_ => ran = true);
        Assert.True(late.IsCanceled);
        Assert.False(ran);
    }

    /// <summary>
    /// Both steps throw the same message, so only the reported place tells them apart.
    /// </summary>
    private sealed class Failing : Component
    {
        public override void Start() => throw new InvalidOperationException("boom");

        public override void Update() => throw new InvalidOperationException("boom");
    }
}
