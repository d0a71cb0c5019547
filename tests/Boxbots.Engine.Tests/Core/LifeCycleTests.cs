/*
 * Checks the full hook order of one behaviour from creation to removal, using a Recorder of its
 * own instead of the Journal. Recorder.Calls is static, so the test holds a lock on it and clears
 * it before each phase; each comparison then covers one phase alone. The phases are creation, a
 * first frame, and a frame with a removal pending.
 */
using Boxbots.Engine;

namespace Boxbots.Engine.Tests.Core;

public class LifeCycleTests
{
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        public string Label = "r";

        protected override void Awake() => Calls.Add($"{Label}.Awake");
        protected override void OnEnable() => Calls.Add($"{Label}.OnEnable");
        protected internal override void Start() => Calls.Add($"{Label}.Start");
        protected internal override void FixedUpdate() => Calls.Add($"{Label}.FixedUpdate");
        protected internal override void Update() => Calls.Add($"{Label}.Update");
        protected internal override void LateUpdate() => Calls.Add($"{Label}.LateUpdate");
        protected override void OnDisable() => Calls.Add($"{Label}.OnDisable");
        protected override void OnDestroy() => Calls.Add($"{Label}.OnDestroy");
    }

    [Fact]
    public void A_frame_runs_hooks_in_engine_order_and_removal_waits_for_the_frame_end()
    {
        lock (Recorder.Calls)
        {
            Recorder.Calls.Clear();
            var runtime = new Runtime();
            var obj = runtime.CreateObject("a");
            obj.AddComponent<Recorder>();
            Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);

            Recorder.Calls.Clear();
            // A frame of exactly one physics step, so FixedUpdate appears once, between Start and
            // Update.
            runtime.Tick(0.02f);
            Assert.Equal(new[] { "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, Recorder.Calls);

            Recorder.Calls.Clear();
            runtime.Destroy(obj);
            Assert.False(obj.IsDestroyed);
            // A frame of zero length owes no physics step, yet it still runs Update and LateUpdate
            // and carries out the queued removal.
            runtime.Tick(0.0f);
            Assert.True(obj.IsDestroyed);
            Assert.Equal(new[] { "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, Recorder.Calls);
            Assert.Empty(runtime.Roots);
        }
    }
}
