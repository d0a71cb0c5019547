/*
 * Sends two requests through the real back-end path of a running game and records the thread of
 * every callback. Nothing may arrive inside the calls themselves; answers come only while RunUntil
 * runs frames, on the same thread.
 */
using Boxbots.Game.Platform;

namespace Boxbots.Game.Tests.Account;

public class MainThreadDeliveryTests
{
    [Fact]
    public async Task Answers_arrive_later_on_the_thread_that_runs_the_frames_one_callback_each()
    {
        using var data = new TempFolder();
        await using var run = await GameRun.StartAsync(data.Path);
        var backend = GamePlatform.For(run.Runtime).Backend!;
        backend.TitleId = "BOXBOTS";
        // Read after the last await, since a continuation may resume on a different thread.
        int frameThread = Environment.CurrentManagedThreadId;
        var calls = new List<(string What, int Thread)>();

        backend.LoginWithCustomId(new LoginCustomIdRequest("delivery-test", true, LoginInfo.ProfileOnly),
            r => calls.Add(("login", Environment.CurrentManagedThreadId)), e => calls.Add(("login failed " + e, Environment.CurrentManagedThreadId)));
        // Either outcome counts for this unknown player; what matters is that one callback comes.
        backend.GetPlayerProfile(new ProfileRequest("NOSUCHPLAYER0000"),
            r => calls.Add(("profile", Environment.CurrentManagedThreadId)), e => calls.Add(("profile failed", Environment.CurrentManagedThreadId)));
        Assert.Empty(calls);

        run.RunUntil(() => calls.Count == 2 && run.Services.Queue.IsIdle, "both answers");
        // Five extra frames give a duplicate callback the chance to show up before the count is
        // checked.
        run.Runtime.Run(5);
        Assert.Equal(2, calls.Count);
        Assert.All(calls, c => Assert.Equal(frameThread, c.Thread));
        Assert.Contains(("login", frameThread), calls);
    }
}
