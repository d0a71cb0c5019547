using System.Collections.Concurrent;
using System.Diagnostics;
using Boxbots.Net.Client;
using Boxbots.Net.Protocol;
using Boxbots.Relay;

namespace Boxbots.Net.Tests;

/// <summary>
/// One embedded relay on its own free loopback port and the clients of a test, pumped together until a
/// condition holds or a time-out fails the test.
/// </summary>
internal sealed class Harness : IDisposable
{
    public const string AppId = "boxbots-test";
    public const string AppVersion = "1.0";
    private readonly List<Probe> probes = [];
    private readonly List<Action> pumps = [];
    private readonly RelaySettings relaySettings;

    public Harness(Action<RelaySettings>? configure = null)
    {
        var settings = new RelaySettings { AppId = AppId, RoomListIntervalMs = 30, DisconnectTimeoutMs = 3000, AllowAnonymousPlayers = true };
        configure?.Invoke(settings);
        relaySettings = settings;
        Relay = EmbeddedRelay.Start(settings, line => RelayLog.Enqueue(line));
    }

    public EmbeddedRelay Relay { get; }
    public ConcurrentQueue<string> RelayLog { get; } = new();

    public ClientSettings Settings(string nickname, string appId = AppId, string appVersion = AppVersion) => new()
    {
        AppId = appId,
        AppVersion = appVersion,
        Region = "eu",
        Host = Relay.Host,
        Port = Relay.Port,
        Nickname = nickname,
        DisconnectTimeoutMs = 3000,
    };

    /// <summary>A client connected to the relay (and in the lobby when one is named).</summary>
    public Probe Connect(string nickname, string? lobby = "Tovrik1")
    {
        var probe = Add(nickname);
        probe.Client.Connect(Settings(nickname));
        Until(() => probe.Connected, $"{nickname} connects");
        if (lobby is not null)
        {
            probe.Client.JoinLobby(lobby);
            Until(() => probe.Client.InLobby && probe.RoomLists.Count > 0, $"{nickname} joins the lobby");
        }
        return probe;
    }

    public Probe Add(string nickname)
    {
        var probe = new Probe(nickname);
        probes.Add(probe);
        return probe;
    }

    /// <summary>Something else to pump with the clients (a raw peer).</summary>
    public void AddPump(Action pump) => pumps.Add(pump);

    /// <summary>A client in a newly created (or joined) room.</summary>
    public Probe InRoom(string nickname, string room, RoomOptions? options = null)
    {
        var probe = Connect(nickname, lobby: null);
        probe.Client.JoinOrCreateRoom(room, options ?? Probe.Options(), "Tovrik1");
        Until(() => probe.Client.State == ClientState.InRoom, $"{nickname} enters {room}");
        return probe;
    }

    // The deadline only bounds a hang: a wait that succeeds returns as soon as the condition holds, so it is set
    // for a machine busy with other test runs, where 5 s of relay round trips ran out.
    public void Until(Func<bool> condition, string what, int timeoutMs = 30_000)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            PumpOnce();
            if (condition())
                return;
            if (clock.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"timed out after {timeoutMs} ms waiting until {what}; relay log:\n" + string.Join("\n", RelayLog.TakeLast(20)));
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Waits until everything the relay has sent the probe so far has arrived, for checks that something did NOT
    /// arrive: the probe asks for a nickname over the relay's limit, and the refusal comes back on the same ordered
    /// channel after every reliable message the relay sent it before. The nickname and the failures list are put back.
    /// </summary>
    public void Barrier(Probe probe)
    {
        var failures = probe.Failures.Count;
        var nickname = probe.Client.Nickname;
        probe.Client.SetNickname(new string('#', relaySettings.MaxNameLength + 1));
        Until(() => probe.Failures.Count > failures, $"the barrier comes back to {probe.Nickname}");
        Assert.Equal(OperationKind.SetNickname, probe.Failures[^1].Operation);
        probe.Failures.RemoveAt(probe.Failures.Count - 1);
        probe.Client.SetNickname(nickname);
    }

    /// <summary>Pumps for a while, for checks that something does NOT happen.</summary>
    public void PumpFor(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            PumpOnce();
            Thread.Sleep(1);
        }
    }

    private void PumpOnce()
    {
        foreach (var probe in probes)
        {
            if (!probe.Stalled)
                probe.Client.Service();
        }
        foreach (var pump in pumps)
            pump();
    }

    public void Dispose()
    {
        foreach (var probe in probes)
            probe.Dispose();
        Relay.Dispose();
    }
}
