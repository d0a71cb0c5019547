/*
 * Checks the object that holds the page address, fed as one text of eight parts separated by "|".
 * SetAddressComponents splits the text, fills the properties and the two parameter tables, and
 * then runs the callbacks registered for completion. Every test uses a new Runtime and so a new
 * holder, which keeps callbacks and parts from leaking between tests.
 */
using Boxbots.Engine;
using Boxbots.Game.Web;

namespace Boxbots.Game.Tests.WebTests;

/// <summary>The holder of the page address parts: splitting, parameters and the done callbacks.</summary>
public sealed class UrlParametersTests
{
    private readonly Runtime runtime = new();

    /// <summary>
    /// Instance belongs to the runtime entered at the time, so it is read inside Enter; the holder
    /// can be used after the scope has ended.
    /// </summary>
    private URLParameters Holder()
    {
        using (runtime.Enter()) return URLParameters.Instance;
    }

    [Fact]
    public void Eight_empty_parts_set_every_part_empty_and_run_the_done_callbacks()
    {
        var holder = Holder();
        int done = 0;
        holder.RegisterOnDone(_ => done++);

        holder.SetAddressComponents(URLParameters.TestData);

        Assert.True(holder.HaveInformation);
        Assert.Equal(URLParameters.TestData, holder.RawData);
        Assert.All(new[] { holder.Href, holder.Hash, holder.Host, holder.Hostname, holder.Pathname, holder.Port, holder.Protocol, holder.Search }, Assert.Empty);
        Assert.Empty(holder.SearchParameters);
        Assert.Empty(holder.HashParameters);
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_parts_go_in_order_and_only_pieces_with_one_equals_sign_become_parameters()
    {
        var holder = Holder();

        // The order is href, hash, host, hostname, pathname, port, protocol, search. Leading
        // question marks are dropped, "b" has no equals sign and "c=2=3" has two, so only a=1 is
        // left; x comes twice and the later 10 wins.
        holder.SetAddressComponents("https://g.example/?a=1&b&c=2=3#x=9&x=10|#x=9&x=10|g.example:8080|g.example|/play|8080|https:|??a=1&b&c=2=3");

        Assert.Equal(("https://g.example/?a=1&b&c=2=3#x=9&x=10", "g.example:8080", "/play", "8080", "https:"), (holder.Href, holder.Host, holder.Pathname, holder.Port, holder.Protocol));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1" }, holder.SearchParameters);
        Assert.Equal(new Dictionary<string, string> { ["x"] = "10" }, holder.HashParameters);
    }

    [Fact]
    public void A_text_of_fewer_than_eight_parts_changes_nothing()
    {
        var holder = Holder();
        holder.SetAddressComponents("a|b|c|d|e|f|g|?k=v");

        // Only seven parts, so the whole text is ignored, and the values of the eight-part text
        // before it stay.
        holder.SetAddressComponents("1|2|3|4|5|6|?k=w");

        Assert.Equal("a", holder.Href);
        Assert.Equal("v", holder.SearchParameters["k"]);
    }

    [Fact]
    public void A_once_callback_runs_once_and_an_every_time_callback_runs_each_time_and_at_once_when_set()
    {
        var holder = Holder();
        int once = 0, every = 0, late = 0;
        holder.RegisterOnceOnDone(_ => once++);
        holder.RegisterOnDone(_ => every++);

        holder.SetAddressComponents(URLParameters.TestData);
        holder.SetAddressComponents(URLParameters.TestData);
        // Information is already there, so this callback runs on registration and late becomes 1.
        holder.RegisterOnDone(_ => late++);
        // Request withdraws the information, so the callback registered next has to wait: late
        // stays 1 instead of becoming 11.
        holder.Request();
        holder.RegisterOnceOnDone(_ => late += 10);

        Assert.Equal((1, 2, 1), (once, every, late));
        Assert.False(holder.HaveInformation);
    }

    [Fact]
    public void The_holder_is_one_kept_object_named_URLParameters_per_runtime()
    {
        var first = Holder();
        var again = Holder();
        URLParameters other;
        var second = new Runtime();
        // The same property read under another runtime gives another holder, so the instance is
        // not shared by the whole process.
        using (second.Enter()) other = URLParameters.Instance;

        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.Equal(URLParameters.ObjectName, first.GameObject.Name);
    }
}
