/*
 * Pins down how WriteLane treats overlapping writes: one is under way at a time, and of those
 * asked for meanwhile only the newest goes out. Completion sources play the service's replies, so
 * the test decides when a write ends and looks at the sent values in between.
 */
using System.Collections.Concurrent;
using Boxbots.Services.Backend;

namespace Boxbots.Game.Tests.Account;

public class WriteLaneTests
{
    /// <summary>
    /// Turns a send or answer that does not come into a failed test instead of a hang.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Writes_asked_for_while_one_is_under_way_wait_and_only_the_latest_of_them_is_sent()
    {
        var lane = new WriteLane<string>();
        var sent = new ConcurrentQueue<string>();
        var replies = new ConcurrentDictionary<string, TaskCompletionSource<string>>();
        var answers = new ConcurrentDictionary<string, TaskCompletionSource<string>>();
        var sentSignals = new ConcurrentDictionary<string, TaskCompletionSource>();
        Func<Task<string>> Send(string value) => () =>
        {
            var reply = replies.GetOrAdd(value, _ => new()).Task;
            sent.Enqueue(value);
            // GetOrAdd lets the sender or the waiter come first; sending one value twice would
            // throw here.
            sentSignals.GetOrAdd(value, _ => new()).SetResult();
            return reply;
        };
        Action<string> Answer(string caller) => a => answers.GetOrAdd(caller, _ => new()).SetResult(a);

        lane.Send(Send("a"), Answer("a"));
        await WaitSent("a");
        lane.Send(Send("b"), Answer("b"));
        lane.Send(Send("c"), Answer("c"));
        Assert.Equal(["a"], sent);

        replies["a"].SetResult("stored a");
        Assert.Equal("stored a", await answers.GetOrAdd("a", _ => new()).Task.WaitAsync(Limit));
        await WaitSent("c");
        Assert.Equal(["a", "c"], sent);
        Assert.False(answers.ContainsKey("b"), "the replaced write waits for the answer of the one that replaced it");

        replies["c"].SetResult("stored c");
        // b was not sent, yet its caller receives the reply to c, which replaced it.
        Assert.Equal("stored c", await answers.GetOrAdd("b", _ => new()).Task.WaitAsync(Limit));
        Assert.Equal("stored c", await answers.GetOrAdd("c", _ => new()).Task.WaitAsync(Limit));

        // The lane is free again: the next write goes out at once.
        lane.Send(Send("d"), Answer("d"));
        await WaitSent("d");
        Assert.Equal(["a", "c", "d"], sent);

        Task WaitSent(string value) => sentSignals.GetOrAdd(value, _ => new()).Task.WaitAsync(Limit);
    }
}
