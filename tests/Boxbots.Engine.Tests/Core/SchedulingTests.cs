/*
 * Checks work that a behaviour schedules for later: calls by method name through Invoke and
 * InvokeRepeating, and coroutines that yield wait objects. Worker counts its calls and lists its
 * coroutine steps, and Make() supplies a fresh runtime with one Worker for most tests. Time moves
 * only through Tick and Run, so each test picks a frame count that ends just before or just after
 * a due time. Named calls and coroutines differ when their object is switched off: the calls still
 * run, the coroutines end for good.
 */
using System.Collections;

namespace Boxbots.Engine.Tests.Core;

public class SchedulingTests
{
    private sealed class Worker : Behaviour
    {
        public int Once;
        public int Ticks;
        public int Fails;
        public List<string> Steps = new();

        private void Dis_() => Once++;
        private void Beat() => Ticks++;

        private void Boom()
        {
            // Counted before the throw, so Fails gives the number of attempts.
            Fails++;
            throw new InvalidOperationException("boom");
        }

        /// <summary>
        /// Passes through four kinds of wait in turn: game seconds, one frame, a nested routine
        /// and, inside that, a physics step.
        /// </summary>
        public IEnumerator Walk()
        {
            Steps.Add("start");
            yield return new WaitForSeconds(0.125f);
            Steps.Add($"after wait at {Time.Time:0.000}");
            yield return null;
            Steps.Add("next frame");
            yield return Inner();
            Steps.Add("after inner");
        }

        private IEnumerator Inner()
        {
            Steps.Add("inner");
            yield return new WaitForFixedUpdate();
            Steps.Add("inner step");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Steps.Add("tick");
                yield return null;
            }
        }

        public IEnumerator Clocks()
        {
            yield return new WaitForSecondsRealtime(0.1f);
            Steps.Add($"real 0.1 s at game time {Time.Time:0.00}");
        }

        public IEnumerator GameClock()
        {
            yield return new WaitForSeconds(0.1f);
            Steps.Add($"game 0.1 s at game time {Time.Time:0.000}");
        }

        public IEnumerator EndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            Steps.Add("end of frame");
        }

        protected internal override void LateUpdate()
        {
            // Reacts only when the last step is "armed", so it stays silent in the other tests and
            // adds "late" just once in the end-of-frame test.
            if (Steps.Count > 0 && Steps[^1] == "armed") Steps.Add("late");
        }
    }

    private class Base : Behaviour
    {
        public readonly List<string> Ran = new();

        /// <summary>
        /// Private to Base, so scheduling it on a Derived checks that the name lookup also covers
        /// private methods of base classes.
        /// </summary>
        private void Own() => Ran.Add("base own");
        protected virtual void Turn() => Ran.Add("base turn");
    }

    private sealed class Derived : Base
    {
        protected override void Turn() => Ran.Add("derived turn");
    }

    private static (Runtime, Worker) Make()
    {
        var runtime = new Runtime();
        var worker = runtime.CreateObject("w").AddComponent<Worker>();
        return (runtime, worker);
    }

    [Fact]
    public void Invoke_runs_once_after_its_delay_and_InvokeRepeating_every_period()
    {
        var (runtime, w) = Make();
        w.Invoke("Dis_", 0.5f);
        w.InvokeRepeating("Beat", 0.1f, 0.2f);
        Assert.True(w.IsInvoking("Dis_"));

        runtime.Run(24, 0.02f); // 0.48 s
        // 0.48 s is one frame short of the 0.5 s delay.
        Assert.Equal(0, w.Once);
        Assert.Equal(2, w.Ticks); // 0.1, 0.3
        runtime.Run(2, 0.02f); // 0.52 s
        Assert.Equal(1, w.Once);
        Assert.False(w.IsInvoking("Dis_"));
        runtime.Run(50, 0.02f); // 1.52 s
        Assert.Equal(1, w.Once);
        Assert.Equal(8, w.Ticks); // 0.1 ... 1.5
    }

    [Fact]
    public void An_operation_runs_on_the_object_that_scheduled_it_and_an_inherited_or_overridden_one_as_a_call_would()
    {
        var runtime = new Runtime();
        var a = runtime.CreateObject("a").AddComponent<Worker>();
        var b = runtime.CreateObject("b").AddComponent<Worker>();
        var derived = runtime.CreateObject("d").AddComponent<Derived>();
        var plain = runtime.CreateObject("p").AddComponent<Base>();
        a.Invoke("Dis_", 0.1f);
        // Due at 0.1, 0.2 and 0.3 s, which makes three beats within the 0.32 s run; the fourth
        // would come at 0.4 s.
        b.InvokeRepeating("Beat", 0.1f, 0.1f);
        b.Invoke("Dis_", 0.3f);
        derived.Invoke("Own", 0.1f);
        derived.Invoke("Turn", 0.2f);
        plain.Invoke("Turn", 0.2f);

        runtime.Run(16, 0.02f); // 0.32 s

        Assert.Equal((1, 0), (a.Once, a.Ticks));
        Assert.Equal((1, 3), (b.Once, b.Ticks));
        // Own falls due before Turn, and Turn runs the override although Base declares it too.
        Assert.Equal(["base own", "derived turn"], derived.Ran);
        Assert.Equal(["base turn"], plain.Ran);
    }

    [Fact]
    public void Cancelling_by_name_leaves_other_operations_and_cancel_all_ends_them()
    {
        var (runtime, w) = Make();
        w.Invoke("Dis_", 0.1f);
        w.Invoke("Dis_", 0.2f);
        w.InvokeRepeating("Beat", 0f, 0.1f);

        // Drops both pending calls of that name. The 0.3 s that follow pass both due times, so a
        // survivor would raise Once.
        w.CancelInvoke("Dis_");
        runtime.Run(15, 0.02f);
        Assert.Equal(0, w.Once);
        Assert.True(w.Ticks >= 2);
        Assert.True(w.IsInvoking());

        w.CancelInvoke();
        int ticks = w.Ticks;
        runtime.Run(15, 0.02f);
        Assert.Equal(ticks, w.Ticks);
        Assert.False(w.IsInvoking());
        // The count belongs to the runtime, so cancelled entries must leave its list and not
        // merely be skipped.
        Assert.Equal(0, runtime.PendingOperationCount);
    }

    [Fact]
    public void Operations_survive_switching_off_but_not_removal_and_an_unknown_name_is_refused()
    {
        var (runtime, w) = Make();
        w.Invoke("Dis_", 0.1f);
        // Ten frames cover 0.2 s, and the call due at 0.1 s runs although its object is inactive.
        w.GameObject.SetActive(false);
        runtime.Run(10, 0.02f);
        Assert.Equal(1, w.Once);

        w.InvokeRepeating("Beat", 0.1f, 0.1f);
        // The removal takes effect at the end of the first frame, at 0.02 s, before the first beat
        // is due at 0.1 s.
        runtime.Destroy(w.GameObject);
        runtime.Run(20, 0.02f);
        Assert.Equal(0, w.Ticks);
        // The name is checked when Invoke is called, so the error comes at once and not a second
        // later.
        Assert.Throws<ArgumentException>(() => new Runtime().CreateObject("x").AddComponent<Worker>().Invoke("NoSuch", 1f));
    }

    [Fact]
    public void A_failing_repeated_operation_is_logged_each_time_and_keeps_its_schedule()
    {
        var (runtime, w) = Make();
        w.InvokeRepeating("Boom", 0f, 0.1f);
        w.InvokeRepeating("Beat", 0f, 0.1f);
        runtime.Run(16, 0.02f);
        // Both repeat on the same schedule, so equal counts show that throwing neither delays nor
        // ends the failing one.
        Assert.Equal(w.Ticks, w.Fails);
        Assert.True(w.Fails >= 3);
        Assert.Equal(w.Fails, runtime.Log.Recent.Count(l => l.Contains("boom")));
    }

    [Fact]
    public void Scheduled_work_follows_game_time_and_pauses_with_a_zero_time_scale()
    {
        var (runtime, w) = Make();
        w.Invoke("Dis_", 0.1f);
        runtime.Time.TimeScale = 0f;
        // 0.6 s of real time passes, but at scale 0 no game time does. At scale 2 each frame adds
        // 0.04 s, so three frames reach 0.12 s and pass the delay.
        runtime.Run(30, 0.02f);
        Assert.Equal(0, w.Once);
        runtime.Time.TimeScale = 2f;
        runtime.Run(3, 0.02f);
        Assert.Equal(1, w.Once);
    }

    [Fact]
    public void Routines_wait_seconds_frames_steps_and_nested_routines()
    {
        var (runtime, w) = Make();
        // StartCoroutine runs the routine up to its first yield at once, hence "start" before any
        // frame.
        w.StartCoroutine(w.Walk());
        Assert.Equal(new[] { "start" }, w.Steps);
        // Frames of 1/32 s, exact in binary, so the wait ends on the fourth frame and not a float step later.
        const float frame = 1f / 32f;
        runtime.Run(3, frame);
        Assert.Single(w.Steps);
        runtime.Run(1, frame);
        Assert.Equal("after wait at 0.125", w.Steps[1]);
        // Within this one frame the null wait ends and the nested routine starts and runs to its
        // own first yield.
        runtime.Run(1, frame);
        Assert.Equal(new[] { "next frame", "inner" }, w.Steps.Skip(2));
        // A frame of 1/32 s is longer than a 0.02 s step, so each of these frames has a physics
        // step for the routine to wait on.
        runtime.Run(1, frame);
        Assert.Equal("inner step", w.Steps[4]);
        runtime.Run(1, frame);
        Assert.Equal("after inner", w.Steps[^1]);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_switched_off_and_do_not_come_back()
    {
        var (runtime, w) = Make();
        var routine = w.StartCoroutine(w.Forever());
        runtime.Run(2, 0.02f);
        // One tick when the routine was started and one for each of the two frames.
        Assert.Equal(3, w.Steps.Count);

        w.GameObject.SetActive(false);
        // Already done before another frame runs; switching the object back on does not revive it.
        Assert.True(routine.IsDone);
        w.GameObject.SetActive(true);
        runtime.Run(3, 0.02f);
        Assert.Equal(3, w.Steps.Count);

        var second = w.StartCoroutine(w.Forever());
        w.StopCoroutine(second);
        runtime.Run(2, 0.02f);
        // The fourth step comes from starting the second routine; stopped before the next frame,
        // it adds no more.
        Assert.Equal(4, w.Steps.Count);
        // An object made without a runtime has nothing to run its routines, so the start is
        // refused.
        Assert.Throws<InvalidOperationException>(() => new GameObject("inert").AddComponent<Worker>().StartCoroutine(w.Forever()));
    }

    [Fact]
    public void End_of_frame_routines_run_after_late_update()
    {
        var (runtime, w) = Make();
        runtime.Tick(0.02f);
        w.Steps.Add("armed");
        w.StartCoroutine(w.EndOfFrame());
        runtime.Tick(0.02f);
        Assert.Equal(new[] { "armed", "late", "end of frame" }, w.Steps);
    }

    [Fact]
    public void A_zero_time_scale_stops_game_time_while_unscaled_time_and_realtime_waits_go_on()
    {
        var (runtime, w) = Make();
        w.StartCoroutine(w.Clocks());
        w.StartCoroutine(w.GameClock());
        runtime.Time.TimeScale = 0f;

        runtime.Run(10, 0.02f);
        // The 0.2 s of real time ends the realtime wait alone; the game-time wait has not moved.
        Assert.Equal(0f, runtime.Time.Time);
        Assert.Equal(0f, runtime.Time.DeltaTime);
        Assert.Equal(0.2f, runtime.Time.UnscaledTime, 5);
        Assert.Equal(0.02f, runtime.Time.UnscaledDeltaTime, 5);
        Assert.Equal(new[] { "real 0.1 s at game time 0.00" }, w.Steps);

        // Half speed with frames of 1/16 s (exact in binary): 1/32 s of game time a frame, the wait ends in the fourth.
        runtime.Time.TimeScale = 0.5f;
        runtime.Run(3, 1f / 16f);
        // Three frames give 0.09375 s of game time, still short of 0.1 s.
        Assert.Single(w.Steps);
        runtime.Run(1, 1f / 16f);
        Assert.Equal(0.125f, runtime.Time.Time);
        Assert.Equal(1f / 32f, runtime.Time.DeltaTime);
        // 0.2 s from the paused frames plus four times 1/16 s, not halved by the time scale.
        Assert.Equal(0.45f, runtime.Time.UnscaledTime, 5);
        Assert.Equal("game 0.1 s at game time 0.125", w.Steps[^1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => runtime.Time.TimeScale = -1f);
    }
}
