/*
 * Checks that Runtime.Restart makes an object and its child go through Start again and forget
 * scheduled calls, whether the object is active or switched off. Each Recorder keeps its own list,
 * so parent and child are compared separately.
 */
namespace Boxbots.Engine.Tests.Core;

public class RestartTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();

        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");

        public void Later() => Calls.Add("Later");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_restarted_object_starts_again_before_its_next_frame_and_its_scheduled_work_is_dropped(bool switchedOff)
    {
        var runtime = new Runtime();
        var obj = runtime.CreateObject("kept");
        var child = runtime.CreateObject("child");
        child.Transform.SetParent(obj.Transform, worldPositionStays: false);
        var recorder = obj.AddComponent<Recorder>();
        var below = child.AddComponent<Recorder>();
        runtime.Tick(0.02f);
        // Due 0.5 s from now. The 40 frames at the end cover 0.8 s, so the call would show up had
        // Restart kept it.
        recorder.Invoke(nameof(Recorder.Later), 0.5f);
        recorder.Calls.Clear();
        below.Calls.Clear();

        if (switchedOff) obj.SetActive(false);
        runtime.Restart(obj);
        // Start comes first again, before any frame hook, as on a new object.
        runtime.Tick(0.02f);
        // A switched-off object gets no hooks; its new Start waits until it is active again.
        Assert.Equal(switchedOff ? [] : new[] { "Start", "Update", "LateUpdate" }, recorder.Calls);
        if (switchedOff)
        {
            obj.SetActive(true);
            runtime.Tick(0.02f);
            Assert.Equal(["Start", "Update", "LateUpdate"], recorder.Calls);
        }
        // Restart was given the parent only, so this shows that it reaches the child as well.
        Assert.Equal(["Start", "Update", "LateUpdate"], below.Calls);

        runtime.Run(40, 0.02f);
        Assert.DoesNotContain("Later", recorder.Calls);
        Assert.Single(recorder.Calls, "Start");
    }
}
