/*
 * Checks how async work owned by a component runs on the main loop: waits resume by frame or by
 * fake time, results reach their handlers on the loop, and a stopped or failing task leaves the
 * loop running. Make gives each test its own loop and an Owner whose Tasks tracks the running
 * work. Tasks are started and stopped inside Do, and waits on time or frames move on only as Step
 * advances the clock.
 */
using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Platform;

public sealed class TasksAndFramesTests
{
    /// <summary>
    /// Needs no members, as the tests use only what it inherits from Component.
    /// </summary>
    private sealed class Owner : Component
    {
    }

    private static (TestLoop Loop, Owner Owner) Make()
    {
        var t = new TestLoop();
        // Null only until Do has run the lambda, which happens before the return below.
        Owner o = null!;
        t.Do(() => o = t.Scene.Create("app").AddComponent<Owner>());
        return (t, o);
    }

    [Fact]
    public void Frames_Seconds_resumes_on_the_frame_the_fake_clock_reaches_the_time()
    {
        var (t, o) = Make();
        var marks = new List<(string, double)>();
        t.Do(() => o.Tasks.Start(async ct =>
        {
            await Frames.Seconds(1.0, ct);
            marks.Add(("1s", t.Loop.Time.timeAsDouble));
            await Frames.Seconds(0.5, ct);
            marks.Add(("1.5s", t.Loop.Time.timeAsDouble));
        }));
        // Step takes the total time and the number of frames: nine frames of 0.1 s end just short
        // of 1 s.
        t.Step(0.9, 9);
        Assert.Empty(marks);
        t.Step(0.1);
        // Rounding absorbs the floating-point error of adding up frame times.
        Assert.Equal([("1s", 1.0)], marks.Select(m => (m.Item1, Math.Round(m.Item2, 6))));
        t.Step(0.4, 4);
        Assert.Single(marks);
        t.Step(0.1);
        Assert.Equal("1.5s", marks[^1].Item1);
        Assert.Equal(1.5, marks[^1].Item2, 6);
        Assert.Equal(0, o.Tasks.Count);
    }

    [Fact]
    public void Frames_Next_and_Count_wait_whole_frames()
    {
        var (t, o) = Make();
        var frames = new List<long>();
        t.Do(() => o.Tasks.Start(async ct =>
        {
            await Frames.Next(ct);
            frames.Add(t.Loop.Time.frameCount);
            await Frames.Count(3, ct);
            frames.Add(t.Loop.Time.frameCount);
        }));
        t.Step(0.1, 10);
        // Next resumes on frame 1, and Count(3) starts from there, so it resumes on frame 1 + 3 =
        // 4.
        Assert.Equal([1, 4], frames);
    }

    [Fact]
    public void A_stopped_task_never_runs_its_handler_nor_the_code_after_its_await()
    {
        var (t, o) = Make();
        var reply = new TaskCompletionSource<string>();
        var handled = new List<string>();
        bool after = false;
        t.Do(() =>
        {
            // One task waits on a reply and the other on the clock, so the stop is tested on both
            // kinds of wait.
            o.Tasks.Start(_ => reply.Task, handled.Add);
            o.Tasks.Start(async ct =>
            {
                await Frames.Seconds(1, ct);
                after = true;
            });
        });
        Assert.Equal(2, o.Tasks.Count);
        t.Step(0.5, 5);
        t.Do(o.StopAllCoroutines);
        // The reply completes after the stop, and the 2 s that follow outlast the 1 s wait, so
        // either task would show itself if it were still alive.
        reply.SetResult("late reply");
        t.Step(2, 20);
        Assert.Empty(handled);
        Assert.False(after);
        Assert.Equal(0, o.Tasks.Count);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_task_that_is_not_stopped_runs_its_handler_on_the_loop()
    {
        var (t, o) = Make();
        // The option keeps SetResult from running the continuation inline on the thread that calls
        // it.
        var reply = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        string? handled = null;
        bool onLoop = false;
        t.Do(() => o.Tasks.Start(_ => reply.Task, r =>
        {
            handled = r;
            onLoop = MainLoop.Current == t.Loop;
        }));
        // Completed from another thread, as a network reply is.
        var thread = new Thread(() => reply.SetResult("hello"));
        thread.Start();
        thread.Join();
        // The reply is already complete, but its handler waits for the loop's next step.
        Assert.Null(handled);
        t.Step(0.02);
        Assert.Equal("hello", handled);
        Assert.True(onLoop);
    }

    [Fact]
    public void A_failing_task_is_logged_and_does_not_stop_the_loop()
    {
        var (t, o) = Make();
        t.Do(() => o.Tasks.Start(async ct =>
        {
            // Throwing after an await makes the failure surface on a later frame and not inside
            // the call to Start.
            await Frames.Next(ct);
            throw new InvalidDataException("bad reply");
        }));
        t.Step(0.1, 3);
        var log = (RecordingLog)t.Services.Logs;
        Assert.True(log.Contains("bad reply"));
        Assert.Equal(0, o.Tasks.Count);
    }
}
