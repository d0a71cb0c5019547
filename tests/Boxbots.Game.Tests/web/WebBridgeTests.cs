/*
 * Tests the parts of the game that deal with a hosting web page: portal statistics, objects shown
 * only on the web, the shared room link and the boss blueprint fetched from a site. Each test sets
 * the platform services of its own BattleRuntime first, then adds the component under test and
 * steps a frame so that it can act. The boss tests use real HTTP on loopback: the answer arrives
 * through a MainThreadQueue, which the test must wait for and drain itself before it looks at
 * BossBlueprint.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Boxbots.Engine;
using Boxbots.Engine.Platform;
using Boxbots.Game.Account;
using Boxbots.Game.Platform;
using Boxbots.Game.Tests.MatchTests;
using Boxbots.Game.Web;
using Boxbots.Services.Backend;
using Boxbots.Services.Web;

namespace Boxbots.Game.Tests.WebTests;

/// <summary>The portal bridge, the boss from the game's web site, the web-only marker and the room link handed to the account.</summary>
public sealed class WebBridgeTests : IDisposable
{
    private readonly BattleRuntime game = new();

    public void Dispose() => game.Dispose();

    private Runtime Runtime => game.Runtime;

    /// <summary>
    /// Creates the component inside Enter, so that code run while it is being added finds this
    /// runtime as the current one.
    /// </summary>
    private T Add<T>(string name) where T : Component, new()
    {
        using (Runtime.Enter()) return Runtime.CreateObject(name).AddComponent<T>();
    }

    [Fact]
    public void Portal_statistics_and_readiness_are_logged_with_their_words()
    {
        var portal = new LoggingPortal(Runtime.Log);
        // Set before the bridge is added, so the bridge finds this portal when it starts.
        GamePlatform.For(Runtime).Portal = portal;
        var bridge = Add<InitPortalAPI>("Web");
        game.Step();

        bridge.Portal_AddKill(3);
        bridge.Portal_AddScore(120);
        bridge.Portal_AddEnd(1);

        Assert.Same(bridge, Runtime.Singletons.Get<InitPortalAPI>());
        Assert.Equal(new Dictionary<string, int> { ["kills"] = 3, ["score"] = 120, ["end"] = 1 }, portal.Statistics);
        var lines = Runtime.Log.Recent.ToList();
        Assert.Contains(lines, l => l.EndsWith("Portal SDK ready, version desktop (Simulation mode)", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("Logged user: Guest", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("Stat kills saved kill: 3", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("Stat score saved score: 120", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("Stat end saved end: 1", StringComparison.Ordinal));
    }

    [Fact]
    public void The_menus_bridge_survives_into_the_battle_and_a_second_menu_keeps_the_first()
    {
        using (Runtime.Enter()) Runtime.LoadSceneNow("Menu");
        game.Step();
        var first = Runtime.Singletons.Get<InitPortalAPI>();
        using (Runtime.Enter()) Runtime.LoadSceneNow("GameDeadMap");
        game.Step();
        // This second Menu load would bring another bridge; the checks below want the first one
        // kept and no other left.
        using (Runtime.Enter()) Runtime.LoadSceneNow("Menu");
        game.Step();

        Assert.NotNull(first);
        Assert.Same(first, Runtime.Singletons.Get<InitPortalAPI>());
        Assert.Single(Runtime.FindObjectsOfType<InitPortalAPI>());
    }

    [Fact]
    public void Without_a_portal_the_statistics_are_skipped()
    {
        var bridge = Add<InitPortalAPI>("Web");
        game.Step();

        // No portal was set, so these calls must pass quietly, without an exception or a "Stat"
        // line in the log.
        bridge.Portal_AddKill(3);
        bridge.showAchievements();

        Assert.DoesNotContain(Runtime.Log.Recent, l => l.Contains("Stat ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, false)]
    [InlineData(PlatformKind.Phone, false)]
    [InlineData(PlatformKind.Web, true)]
    public void A_web_only_object_is_hidden_outside_a_web_page(PlatformKind kind, bool shown)
    {
        Runtime.Platform.Kind = kind;
        var marker = Add<DisableNotWeb>("share");
        game.Step();

        Assert.Equal(shown, marker.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_room_link_the_host_was_given_reaches_the_account_object()
    {
        // Has to be set before the account is added: the link is copied while the component is
        // being created, and no frame runs before the check.
        GamePlatform.For(Runtime).RoomLink = "duel:1234";

        var account = Add<Backend_Control>("Backend_Control");

        Assert.Equal("duel:1234", account.rm_shar);
        // A later link replaces the first one, even with an empty password.
        account.ReadURLShare("other:");
        Assert.Equal("other:", account.rm_shar);
    }

    /// <summary>
    /// Each answer is a three-digit status, a space and the body, which may be empty as in "404 ".
    /// In the blueprints a part takes five fields, each closed by an underscore, with the id first.
    /// The last row is one byte over the size limit.
    /// </summary>
    public static TheoryData<string, bool> SiteAnswers => new()
    {
        { "200 " + ShippedBoss(), true },
        { "200 box7_0.00_0.00_0.00_0.00_", false },          // no core
        { "200 player1_0_0_0_0_player1_1_0_0_0_", false },   // two cores
        { "200 player1_0_0_0_0_nothing9_1_0_0_0_", false }, // an unknown id
        { "200 <html>not a robot</html>", false },
        { "404 ", false },
        { "200 " + new string('x', HttpGameSite.MaxBytes + 1), false },
    };

    [Theory]
    [MemberData(nameof(SiteAnswers))]
    public async Task The_boss_comes_from_the_site_only_when_its_text_reads_whole_with_one_core(string answer, bool fromSite)
    {
        using var server = new OneAnswerServer(int.Parse(answer[..3]), answer[4..]);
        var queue = new MainThreadQueue();
        using var site = new HttpGameSite(server.Address, queue, TimeSpan.FromSeconds(10));
        GamePlatform.For(Runtime).Site = site;

        Add<ReadWWWText>("Web");
        game.Step();
        // The order is needed: the frame starts the request, WhenIdle waits until nothing is in
        // flight, and Drain then handles the answer on the test's thread with the runtime entered.
        // Without the drain the answer would still be lying in the queue.
        await WhenIdle(queue);
        using (Runtime.Enter()) queue.Drain(Runtime.Log);

        var boss = BossBlueprint.For(Runtime);
        // The accepted row serves the shipped boss's own text, so the flag, not the text, tells
        // where the boss came from.
        Assert.Equal(fromSite, boss.FromSite);
        // Shows for the refused rows too that the site was really asked, since Path stays null
        // until a request comes in.
        Assert.Equal(BossBlueprint.SitePath, server.Path);
        if (fromSite) Assert.Equal(answer[4..], boss.Text(Runtime));
        else Assert.Equal(Runtime.Resources.LoadText("bot/bot_boss/bot_boss0"), boss.Text(Runtime));
    }

    [Fact]
    public async Task A_site_that_cannot_be_reached_leaves_the_shipped_boss_and_logs_why()
    {
        var queue = new MainThreadQueue();
        // Nothing listens on this port, so the request fails at the connection and no status or
        // body is ever received.
        using var site = new HttpGameSite("http://127.0.0.1:" + UnusedPort(), queue, TimeSpan.FromSeconds(10));
        GamePlatform.For(Runtime).Site = site;

        Add<ReadWWWText>("Web");
        game.Step();
        await WhenIdle(queue);
        using (Runtime.Enter()) queue.Drain(Runtime.Log);

        Assert.False(BossBlueprint.For(Runtime).FromSite);
        Assert.Contains(Runtime.Log.Recent, l => l.Contains("ReadWWWText: http://127.0.0.1", StringComparison.Ordinal));
    }

    private static string ShippedBoss() => File.ReadAllText(Path.Combine(Data.RepoContent.Root, "bot", "bot_boss", "bot_boss0.txt"));

    private static async Task WhenIdle(MainThreadQueue queue)
    {
        // Twice the 10 s timeout given to HttpGameSite, so a request that times out still ends
        // before this wait gives up.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (queue.InFlight > 0)
        {
            Assert.True(DateTime.UtcNow < until, "the site never answered");
            await Task.Delay(5);
        }
    }

    private static int UnusedPort()
    {
        // Port 0 lets the system choose a free port. Its number is known only once the listener
        // has started, and stopping releases the port for the caller.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>An HTTP server on loopback that answers every request with one status and body.</summary>
    private sealed class OneAnswerServer : IDisposable
    {
        private readonly HttpListener listener = new();

        public OneAnswerServer(int status, string body)
        {
            int port = UnusedPort();
            Address = $"http://127.0.0.1:{port}";
            // HttpListener accepts only prefixes that end in a slash; Address itself is kept
            // without one.
            listener.Prefixes.Add(Address + "/");
            listener.Start();
            // Answers in the background, one request at a time. Dispose closes the listener, which
            // makes the waiting GetContextAsync throw and so ends the loop.
            _ = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    HttpListenerContext context;
                    try { context = await listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    // Recorded before the body is sent, so a test that has received its answer can
                    // already read it.
                    Path = context.Request.Url!.AbsolutePath;
                    context.Response.StatusCode = status;
                    var bytes = Encoding.UTF8.GetBytes(body);
                    // The client may hang up early, for instance on the oversized body; a failed
                    // write is ignored, and the loop goes on to the next request.
                    try { await context.Response.OutputStream.WriteAsync(bytes); }
                    catch (Exception) { }
                    context.Response.Close();
                }
            });
        }

        public string Address { get; }

        public string? Path { get; private set; }

        public void Dispose() => listener.Close();
    }
}
