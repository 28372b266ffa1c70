/*
 * Checks the order in which the main loop runs posted work and component callbacks, frame by
 * frame. Each test builds a TestLoop, sets up its scene inside Do, then advances a fake clock with
 * Step, which takes the total seconds and the number of frames to split them into. Small
 * components write their callbacks into a shared list, and the tests compare that list with the
 * expected sequence.
 */
using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Platform;

public sealed class MainLoopTests
{
    private sealed class Recorder(string name, List<string> log) : Component
    {
        public override void Awake() => log.Add(name + ".Awake");

        public override void Start() => log.Add(name + ".Start");

        public override void Update() => log.Add(name + ".Update");
    }

    [Fact]
    public void A_frame_runs_posted_work_first_then_components_in_the_order_they_were_added()
    {
        var t = new TestLoop();
        var log = new List<string>();
        t.Do(() =>
        {
            var app = t.Scene.Create("app");
            app.AddComponent(new Recorder("A", log));
            // B sits on another object and is added between A and C, so the expected order A, B, C
            // follows the adding and not the grouping by object.
            t.Scene.Create("knock").AddComponent(new Recorder("B", log));
            app.AddComponent(new Recorder("C", log));
        });
        Assert.Equal(["A.Awake", "B.Awake", "C.Awake"], log);

        log.Clear();
        t.Loop.Post(() => log.Add("posted"));
        t.Step(1 / 60.0);
        // Start comes right before a component's own first Update; the loop does not start all
        // components first and update them afterwards.
        Assert.Equal(["posted", "A.Start", "A.Update", "B.Start", "B.Update", "C.Start", "C.Update"], log);

        log.Clear();
        t.Step(1 / 60.0);
        Assert.Equal(["A.Update", "B.Update", "C.Update"], log);
    }

    [Fact]
    public void Disabled_and_inactive_components_skip_updates_and_start_when_first_updated()
    {
        var t = new TestLoop();
        var log = new List<string>();
        Recorder a = null!;
        SceneObject knock = null!;
        t.Do(() =>
        {
            a = t.Scene.Create("app").AddComponent(new Recorder("A", log));
            knock = t.Scene.Create("knock");
            knock.AddComponent(new Recorder("B", log));
        });
        log.Clear();
        a.enabled = false;
        knock.SetActive(false);
        t.Step(0.1, 3);
        Assert.Empty(log);

        a.enabled = true;
        t.Step(0.02);
        // Start was held back while A was disabled, and B is still absent because its object is
        // inactive.
        Assert.Equal(["A.Start", "A.Update"], log);
    }

    [Fact]
    public void A_component_added_during_an_update_first_updates_next_frame()
    {
        var t = new TestLoop();
        var log = new List<string>();
        t.Do(() => t.Scene.Create("app").AddComponent(new Spawner(log)));
        t.Step(0.02);
        // Awake runs inside AddComponent, so it lands in the same frame as the spawn, while Start
        // and Update wait for the next one.
        Assert.Equal(["spawn", "late.Awake"], log);
        log.Clear();
        t.Step(0.02);
        Assert.Equal(["late.Start", "late.Update"], log);
    }

    private sealed class Spawner(List<string> log) : Component
    {
        /// <summary>
        /// Without this flag every later frame would spawn another Recorder.
        /// </summary>
        private bool done;

        public override void Update()
        {
            if (done) return;
            done = true;
            log.Add("spawn");
            scene.Create("late").AddComponent(new Recorder("late", log));
        }
    }

    [Fact]
    public void An_exception_in_one_component_is_reported_and_the_others_still_update()
    {
        var t = new TestLoop();
        var log = new List<string>();
        t.Do(() =>
        {
            t.Scene.Create("bad").AddComponent<Thrower>();
            t.Scene.Create("good").AddComponent(new Recorder("G", log));
        });
        t.Step(0.02);
        Assert.Contains("G.Update", log);
        Assert.IsType<InvalidOperationException>(Assert.Single(t.Errors));
    }

    private sealed class Thrower : Component
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Time_follows_the_frames()
    {
        var t = new TestLoop();
        t.Step(1.0, 4);
        Assert.Equal(4, t.Loop.Time.frameCount);
        Assert.Equal(0.25f, t.Loop.Time.deltaTime);
        Assert.Equal(1.0, t.Loop.Time.timeAsDouble, 6);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_loop()
    {
        var t = new TestLoop();
        int? ranOn = null;
        var thread = new Thread(() => t.Loop.Post(() => ranOn = Environment.CurrentManagedThreadId));
        thread.Start();
        thread.Join();
        // Join guarantees the work is already posted here, so null means that Post queued it and
        // did not run it on the calling thread.
        Assert.Null(ranOn);
        t.Step(0.02);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
