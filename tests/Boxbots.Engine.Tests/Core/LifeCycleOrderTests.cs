/*
 * Drives a Runtime frame by frame and checks which life-cycle hooks fire, in what order and in
 * which frame. Logger and the small private behaviours write to the shared Journal; a test that
 * reads it first calls Journal.Take() to drop leftovers, then acts, ticks and compares what the
 * next Take() returns. Waking and switching objects on or off shows at once, while destruction
 * waits for the end of a frame, so a Tick has to follow it. Frame lengths matter too: a physics
 * step covers 0.02 s, and shorter frames keep FixedUpdate out of the exact lists.
 */
namespace Boxbots.Engine.Tests.Core;

public class LifeCycleOrderTests
{
    private sealed class Spawner : Behaviour
    {
        public GameObject? Made;

        protected internal override void Update()
        {
            // Made doubles as the guard: without it the second frame would create another object
            // and its Awake would spoil the expected list.
            if (Made != null) return;
            Made = Runtime!.CreateObject("late");
            Made.AddComponent<Logger>();
        }
    }

    private sealed class Remover : Behaviour
    {
        public GameObject? Victim;

        protected internal override void Update()
        {
            if (Victim == null) return;
            Runtime!.Destroy(Victim);
            // Written straight after the request, so the entry shows that Destroy has only queued
            // the victim: it reads "removed:False".
            Journal.Add($"removed:{Victim.IsDestroyed}");
            // Clearing the field limits this to one request per victim; later frames leave at the
            // null check.
            Victim = null;
        }
    }

    [Fact]
    public void Activating_a_parent_wakes_its_inactive_tree_top_down_once()
    {
        Journal.Take();
        var runtime = new Runtime();
        var parent = runtime.CreateObject("parent");
        // Switched off before anything is attached, so the AddComponent calls below wake nothing
        // and the journal stays empty.
        parent.SetActive(false);
        var child = runtime.CreateObject("child", parent.Transform);
        parent.AddComponent<Logger>();
        child.AddComponent<Logger>();
        var grandchild = runtime.CreateObject("grandchild", child.Transform);
        // With its own flag off, the grandchild sits out the first wake-up even though both its
        // ancestors become active.
        grandchild.SetActive(false);
        grandchild.AddComponent<Logger>();
        Assert.Empty(Journal.Take());

        parent.SetActive(true);
        Assert.Equal(new[] { "parent.Awake", "parent.OnEnable", "child.Awake", "child.OnEnable" }, Journal.Take());

        parent.SetActive(false);
        Assert.Equal(new[] { "parent.OnDisable", "child.OnDisable" }, Journal.Take());
        // ActiveSelf is the child's own flag and stays true; ActiveInHierarchy also needs the
        // parent to be active.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        // Parent and child have been awake before, so they get OnEnable alone, while the
        // grandchild gets its first Awake here.
        parent.SetActive(true);
        grandchild.SetActive(true);
        Assert.Equal(new[] { "parent.OnEnable", "child.OnEnable", "grandchild.Awake", "grandchild.OnEnable" }, Journal.Take());
    }

    [Fact]
    public void A_disabled_component_gets_no_frames_and_starts_only_once()
    {
        Journal.Take();
        var runtime = new Runtime();
        var obj = runtime.CreateObject("a");
        var logger = obj.AddComponent<Logger>();
        // This frame uses up Start, so a second Start after re-enabling would show in the final
        // list.
        runtime.Tick(0.01f);
        Journal.Take();

        logger.Enabled = false;
        // Two frames of 0.01 s make the 0.02 s step fall due here, while the logger is off, which
        // is why the expected list has no FixedUpdate.
        runtime.Tick(0.01f);
        logger.Enabled = true;
        runtime.Tick(0.01f);

        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate" }, Journal.Take());
    }

    [Fact]
    public void A_behaviour_made_during_a_frame_starts_before_its_first_update_in_the_next_frame()
    {
        Journal.Take();
        var runtime = new Runtime();
        runtime.CreateObject("spawner").AddComponent<Spawner>();
        // AddComponent inside Update wakes the new behaviour at once, but it joins neither the
        // rest of this frame's updates nor its LateUpdate; Start comes with the next frame.
        runtime.Tick(0.005f);
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Journal.Take());
        runtime.Tick(0.005f);
        Assert.Equal(new[] { "late.Start", "late.Update", "late.LateUpdate" }, Journal.Take());
    }

    [Fact]
    public void Removal_waits_for_the_frame_end_and_takes_the_children_with_it()
    {
        Journal.Take();
        var runtime = new Runtime();
        var victim = runtime.CreateObject("victim");
        victim.AddComponent<Logger>();
        var child = runtime.CreateObject("kid", victim.Transform);
        child.AddComponent<Logger>();
        var remover = runtime.CreateObject("remover").AddComponent<Remover>();
        // The remover has no victim yet, so this frame only gets the Start calls out of the way.
        runtime.Tick(0.01f);
        Journal.Take();

        remover.Victim = victim;
        runtime.Tick(0.01f);

        var calls = Journal.Take();
        // A missing entry makes IndexOf return -1 and the indexer throw, so this line checks that
        // the entry is there.
        Assert.Equal("removed:False", calls[calls.IndexOf("removed:False")]);
        Assert.True(calls.IndexOf("victim.LateUpdate") > calls.IndexOf("removed:False"));
        // The kid was not passed to Destroy; it goes with its parent, and still gets its
        // LateUpdate first.
        Assert.True(calls.IndexOf("kid.OnDestroy") > calls.IndexOf("kid.LateUpdate"));
        Assert.Contains("victim.OnDestroy", calls);
        Assert.True(victim.IsDestroyed && child.IsDestroyed);
        Assert.False(victim.Exists());
        Assert.DoesNotContain(victim, runtime.Roots);
    }

    [Fact]
    public void Delayed_removal_happens_after_that_much_game_time()
    {
        var runtime = new Runtime();
        var obj = runtime.CreateObject("later");
        // The delay counts game time: 20 frames of 0.02 s reach 0.4 s and the object stays, 6 more
        // reach 0.52 s and pass the 0.5 s mark.
        runtime.Destroy(obj, 0.5f);
        runtime.Run(20, 0.02f);
        Assert.False(obj.IsDestroyed);
        runtime.Run(6, 0.02f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_the_loop_goes_on()
    {
        Journal.Take();
        var runtime = new Runtime();
        var bad = runtime.CreateObject("bad");
        var logger = bad.AddComponent<Logger>();
        // Logger writes its entry before it throws, so a failing Update still counts. Two entries
        // for two frames show that the behaviour is not dropped after its first failure.
        logger.ThrowInUpdate = true;
        runtime.CreateObject("good").AddComponent<Logger>();
        runtime.Tick(0.01f);
        runtime.Tick(0.01f);

        var calls = Journal.Take();
        Assert.Equal(2, calls.Count(c => c == "bad.Update"));
        Assert.Equal(2, calls.Count(c => c == "good.Update"));
        Assert.Equal(2, calls.Count(c => c == "bad.LateUpdate"));
        Assert.Equal(2, runtime.Log.Recent.Count(l => l.Contains("update failed") && l.Contains("bad")));
    }

    [Fact]
    public void An_exception_in_awake_or_on_enable_is_logged_and_the_rest_of_the_tree_wakes()
    {
        Journal.Take();
        var runtime = new Runtime();
        // Made without a runtime, the template does not wake when components are added; the hooks
        // run on the copy that Instantiate makes.
        var template = new GameObject("bad");
        template.AddComponent<Logger>().ThrowInAwake = true;
        var child = new GameObject("child");
        child.Transform.SetParent(template.Transform, false);
        child.AddComponent<Logger>();

        var copy = runtime.Instantiate(template);
        runtime.Tick(0.01f);

        var calls = Journal.Take();
        // OnEnable follows even though Awake threw. The copied root takes the "(Clone)" suffix,
        // and the child keeps its plain name.
        Assert.Equal(new[] { "bad(Clone).Awake", "bad(Clone).OnEnable", "child.Awake", "child.OnEnable" }, calls.Take(4));
        Assert.Contains("child.Update", calls);
        Assert.Contains(runtime.Log.Recent, l => l.Contains("awake failed"));
        Assert.True(copy.ActiveInHierarchy);
    }

    private sealed class SelfDisabler : Logger
    {
        protected internal override void Start()
        {
            base.Start();
            Enabled = false;
        }
    }

    private sealed class Chain : Behaviour
    {
        public GameObject? Next;

        /// <summary>
        /// Queues the next object while the runtime is already carrying out removals, which is the
        /// case the chain test needs.
        /// </summary>
        protected override void OnDestroy()
        {
            Journal.Add($"{Name}.OnDestroy");
            if (Next != null) Runtime!.Destroy(Next);
        }
    }

    private sealed class MakeAndRemove : Behaviour
    {
        protected internal override void Update()
        {
            // The first Tick has frame count 1, so the brief object is made and removed within
            // that single frame.
            if (Time.FrameCount != 1) return;
            var brief = Runtime!.CreateObject("brief");
            brief.AddComponent<Logger>();
            Runtime.Destroy(brief);
        }
    }

    [Fact]
    public void An_object_removed_in_the_frame_it_was_made_never_starts_and_a_disabled_one_starts_when_enabled()
    {
        Journal.Take();
        var runtime = new Runtime();
        runtime.CreateObject("maker").AddComponent<MakeAndRemove>();
        var waiting = runtime.CreateObject("waiting").AddComponent<Logger>();
        // Waking has already run by now, hence Awake, OnEnable and OnDisable in the journal, but
        // Start is held back until a frame finds the behaviour enabled.
        waiting.Enabled = false;
        runtime.Tick(0.005f);
        Assert.Equal(new[] { "waiting.Awake", "waiting.OnEnable", "waiting.OnDisable", "brief.Awake", "brief.OnEnable", "brief.OnDisable", "brief.OnDestroy" }, Journal.Take());

        waiting.Enabled = true;
        runtime.Tick(0.005f);
        Assert.Equal(new[] { "waiting.OnEnable", "waiting.Start", "waiting.Update", "waiting.LateUpdate" }, Journal.Take());
    }

    [Fact]
    public void A_removed_component_leaves_its_object_and_a_behaviour_may_switch_itself_off_in_start()
    {
        Journal.Take();
        var runtime = new Runtime();
        var obj = runtime.CreateObject("o");
        var logger = obj.AddComponent<Logger>();
        var self = runtime.CreateObject("self").AddComponent<SelfDisabler>();
        runtime.Tick(0.005f);
        Journal.Take();

        // Passing a component instead of its object removes just that component. It can still be
        // found, and still gets its updates, until the frame ends.
        runtime.Destroy(logger);
        Assert.Same(logger, obj.GetComponent<Logger>());
        runtime.Tick(0.005f);

        Assert.Equal(new[] { "o.Update", "o.LateUpdate", "o.OnDisable", "o.OnDestroy" }, Journal.Take());
        Assert.Null(obj.GetComponent<Logger>());
        Assert.False(obj.IsDestroyed);
        Assert.False(self.Enabled);
        // The logger is gone and the other behaviour switched itself off, so none is left to
        // receive frames.
        Assert.Equal(0, runtime.LiveBehaviourCount);
    }

    [Fact]
    public void Removals_queued_by_OnDestroy_happen_in_the_same_frame_end()
    {
        Journal.Take();
        var runtime = new Runtime();
        var a = runtime.CreateObject("a").AddComponent<Chain>();
        var b = runtime.CreateObject("b").AddComponent<Chain>();
        var c = runtime.CreateObject("c");
        a.Next = b.GameObject;
        b.Next = c;
        // One request starts the chain: a queues b, b queues c, and a single Tick must clear all
        // three.
        runtime.Destroy(a.GameObject);
        runtime.Tick(0.005f);
        Assert.Equal(new[] { "a.OnDestroy", "b.OnDestroy" }, Journal.Take());
        Assert.True(c.IsDestroyed);
        Assert.Empty(runtime.Roots);
    }

    [Fact]
    public void Several_physics_steps_run_in_a_slow_frame_and_none_in_a_fast_one()
    {
        Journal.Take();
        var runtime = new Runtime();
        runtime.CreateObject("p").AddComponent<Logger>();
        runtime.Tick(0.01f);
        Assert.DoesNotContain("p.FixedUpdate", Journal.Take());
        // The 0.01 s left from the first frame plus 0.05 s makes 0.06 s, which is three steps of
        // 0.02 s.
        runtime.Tick(0.05f);
        Assert.Equal(3, Journal.Take().Count(c => c == "p.FixedUpdate"));
    }

    [Theory]
    // A frame of 1 s real time is cut to 0.1 s of game time: five steps, not fifty.
    [InlineData(1f, 1f, 5)]
    // Four times faster, a 0.1 s frame owes twenty steps; eight run and the rest is dropped.
    [InlineData(4f, 0.1f, 8)]
    public void A_frame_far_behind_runs_a_capped_number_of_steps_and_the_next_frames_do_not_pay_the_debt(float timeScale, float realDelta, int steps)
    {
        Journal.Take();
        var runtime = new Runtime();
        runtime.CreateObject("p").AddComponent<Logger>();
        // Gets Start out of the way and leaves 0.005 s towards the next step, too little to change
        // the step counts below.
        runtime.Tick(0.005f);
        Journal.Take();
        runtime.Time.TimeScale = timeScale;

        runtime.Tick(realDelta);
        Assert.Equal(steps, Journal.Take().Count(c => c == "p.FixedUpdate"));
        // The unscaled clock takes the whole real delta, with neither the 0.1 s cut nor the time
        // scale applied.
        Assert.Equal(realDelta + 0.005f, runtime.Time.UnscaledTime, 5);

        // Back at normal speed, a normal frame runs at most the steps its own time and the step kept over need.
        runtime.Time.TimeScale = 1f;
        runtime.Tick(0.02f);
        // In the fast case twelve of the twenty owed steps were not run; had they been kept, this
        // frame would hit the cap of eight again.
        Assert.InRange(Journal.Take().Count(c => c == "p.FixedUpdate"), 1, 2);
    }
}
