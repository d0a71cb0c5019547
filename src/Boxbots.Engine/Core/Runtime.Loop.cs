namespace Boxbots.Engine;

public sealed partial class Runtime
{
    /// <summary>Most physics steps one frame may run when it falls behind.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    private double stepBacklog;

    /// <summary>
    /// Runs one frame that moves game time by <paramref name="realDelta"/> seconds (the window's frame time, or the
    /// headless host's fixed 1/60, whatever the wall clock did), times the time scale: input, the physics steps due, updates,
    /// scheduled work and waiting routines, late updates, end-of-frame work, then removals and scene changes.
    /// </summary>
    public void Tick(float realDelta)
    {
        using var scope = Enter();
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        var time = Time;
        time.FrameCount++;
        time.UnscaledDeltaTime = realDelta;
        time.UnscaledTimeD += realDelta;
        float delta = MathF.Min(realDelta, time.MaximumDeltaTime) * time.TimeScale;
        time.frameDelta = delta;
        time.TimeD += delta;

        BeginFrameSubsystems(realDelta);
        RunPendingStarts();

        stepBacklog += delta;
        int steps = 0;
        while (stepBacklog >= time.FixedDeltaTime && steps < MaxStepsPerFrame)
        {
            stepBacklog -= time.FixedDeltaTime;
            steps++;
            time.InFixedStep = true;
            time.FixedTimeD += time.FixedDeltaTime;
            fixedUpdates.Run(this, 1);
            StepSubsystems(time.FixedDeltaTime);
            Coroutines.Resume(Coroutine.Wait.FixedStep);
            time.InFixedStep = false;
            RunPendingStarts();
        }
        if (steps == MaxStepsPerFrame) stepBacklog = Math.Min(stepBacklog, time.FixedDeltaTime);

        BeforeUpdateSubsystems();
        updates.Run(this, 0);
        Scheduler.Run();
        Coroutines.Resume(Coroutine.Wait.Frame);
        RunDelayedDestroys();
        lateUpdates.Run(this, 2);
        AfterLateUpdateSubsystems();
        Coroutines.Resume(Coroutine.Wait.EndOfFrame);

        FlushDestroys();
        ApplySceneChange();
        updates.Compact();
        fixedUpdates.Compact();
        lateUpdates.Compact();
        EndFrameSubsystems();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="realDelta"/> game seconds each, at once (for tests and tools).</summary>
    public void Run(int frames, float realDelta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Tick(realDelta);
    }

    private void RunDelayedDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].Due > Time.TimeD) continue;
            Destroy(delayedDestroys[i].Target);
            delayedDestroys.RemoveAt(i);
        }
    }

    private void FlushDestroys()
    {
        // Removal may queue further removals (OnDestroy of one object removing another); run until still.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < componentDestroyQueue.Count; i++)
            {
                var c = componentDestroyQueue[i];
                if (c.IsDestroyed) continue;
                TeardownComponent(c);
                c.GameObject.DetachComponent(c);
            }
            componentDestroyQueue.Clear();
            for (int i = 0; i < destroyQueue.Count; i++) DestroyImmediate(destroyQueue[i]);
            destroyQueue.Clear();
        }
    }

    partial void BeginFrameSubsystems(float realDelta);
    partial void StepSubsystems(float step);
    partial void BeforeUpdateSubsystems();
    partial void AfterLateUpdateSubsystems();
    partial void SceneChangedSubsystems();
    partial void EndFrameSubsystems();
}
