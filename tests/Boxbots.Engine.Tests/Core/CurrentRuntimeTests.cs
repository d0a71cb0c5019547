/*
 * Checks that Runtime.Current, and a static accessor built on it, lead to the runtime whose frame
 * is running. Lone registers itself as a singleton in Awake, withdraws in OnDestroy and notes in
 * each Update what it could see. The tests run several runtimes in turn, on two threads at once,
 * and through a removal, then compare those notes with the runtime that owns the component.
 */
namespace Boxbots.Engine.Tests.Core;

/// <summary>Static accessors that resolve through the runtime running the frame, never a process-wide field.</summary>
public class CurrentRuntimeTests
{
    public sealed class Lone : Behaviour
    {
        public static Lone? instance => Runtime.Current?.Singletons.Get<Lone>();

        /// <summary>The singleton and the current runtime each frame saw, for the test to compare.</summary>
        public readonly List<(Lone? Seen, Runtime? Current)> frames = new();

        protected override void Awake() => Runtime!.Singletons.Set(this);

        /// <summary>
        /// Passing this matters: the entry is cleared only if it still holds this component, so a
        /// late removal cannot wipe out a successor.
        /// </summary>
        protected override void OnDestroy() => Runtime!.Singletons.Clear(this);

        protected internal override void Update() => frames.Add((instance, Runtime.Current));
    }

    [Fact]
    public void Each_runtime_sees_its_own_singleton_in_its_frames_and_the_one_made_last_is_current_outside()
    {
        var a = new Runtime();
        var loneA = a.CreateObject("lone").AddComponent<Lone>();
        var b = new Runtime();
        var loneB = b.CreateObject("lone").AddComponent<Lone>();

        // Here b is current, being the newer, so a's frames must switch to a and back again.
        a.Run(2);
        b.Run(2);

        Assert.All(loneA.frames, f => Assert.Equal((loneA, a), f));
        Assert.All(loneB.frames, f => Assert.Equal((loneB, b), f));
        Assert.Same(b, Runtime.Current);
        Assert.Same(loneB, Lone.instance);
        using (a.Enter())
        {
            Assert.Same(loneA, Lone.instance);
            // Entering again nests: leaving the inner scope returns to the outer one, and leaving
            // that restores b.
            using (a.Enter()) Assert.Same(a, Runtime.Current);
            Assert.Same(a, Runtime.Current);
        }
        Assert.Same(b, Runtime.Current);
    }

    [Fact]
    public async Task Runtimes_ticking_on_two_threads_at_once_never_see_each_other()
    {
        using var together = new Barrier(2);
        Lone Drive()
        {
            var runtime = new Runtime();
            var lone = runtime.CreateObject("lone").AddComponent<Lone>();
            // Holds both threads until each has built its runtime, so that their 500 ticks
            // overlap.
            together.SignalAndWait();
            for (int i = 0; i < 500; i++) runtime.Tick(1f / 60f);
            return lone;
        }
        var lones = await Task.WhenAll(Task.Run(Drive), Task.Run(Drive));

        foreach (var lone in lones)
        {
            // The count comes first because Assert.All passes on an empty list.
            Assert.Equal(500, lone.frames.Count);
            Assert.All(lone.frames, f => Assert.Equal((lone, lone.Runtime), f));
        }
        Assert.NotSame(lones[0], lones[1]);
    }

    [Fact]
    public void Removing_a_singleton_leaves_a_newer_one_published()
    {
        var runtime = new Runtime();
        var old = runtime.CreateObject("old").AddComponent<Lone>();
        // Its Awake replaces old as the published singleton.
        var newer = runtime.CreateObject("newer").AddComponent<Lone>();
        runtime.Destroy(old.GameObject);
        runtime.Run(1);
        Assert.Same(newer, Lone.instance);
        runtime.Destroy(newer.GameObject);
        runtime.Run(1);
        Assert.Null(Lone.instance);
        Assert.Null(runtime.Singletons.Get<Lone>());
    }
}
