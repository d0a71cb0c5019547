/*
 * Feeds mutated real messages to the relay, the client and the value reader, and lists inputs that
 * throw, run too long or allocate too much. Run first captures samples by message code with
 * CaptureSamples, then gives each decoder its share of inputs. The Fuzz methods build the target
 * and hand Drive a callback; Drive mutates a sample, calls it and measures. Targets keep their
 * state from one input to the next and are renewed at intervals. Everything draws from one Random,
 * so a decoder's inputs depend on the draws made before it.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Boxbots.Net.Client;
using Boxbots.Net.Protocol;
using Boxbots.Relay;

namespace Boxbots.Bench.Net;

/// <summary>
/// Mutation fuzzer of the wire: the relay's connection-request reader and its reader of every client message,
/// the client's reader of every relay message, and the wire reader's value decoders. Seeds are real messages,
/// captured from a scripted session of two real clients with a real relay on loopback. Each input must be
/// read or refused as malformed: any other exception, an input that takes over a second, or one that
/// allocates more than <see cref="AllocationBound"/> is a finding.
/// </summary>
internal static class WireFuzzer
{
    /// <summary>Figures of one decoder's run.</summary>
    internal sealed record Result(string Decoder, long Inputs, long MaxAllocatedBytes, double SlowestMs, List<string> Findings);

    /// <summary>
    /// In seconds; Drive multiplies it by the Stopwatch frequency to get ticks.
    /// </summary>
    private const long SlowInputTicks = 1;
    private const int MaxInput = 16_384;
    /// <summary>
    /// Values at the edges of 7, 8, 15 and 16 bits, where length and count checks tend to go wrong.
    /// </summary>
    private static readonly int[] Interesting16 = [0, 1, 2, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFE, 0xFFFF];

    /// <summary>Bytes one input may allocate: a fixed allowance plus a multiple of its own length.</summary>
    private static long AllocationBound(int length) => 512 * 1024 + 64L * length;

    /// <summary>Runs every decoder for <paramref name="inputsPerDecoder"/> inputs; findings are in the results.</summary>
    public static List<Result> Run(int inputsPerDecoder, int seed, Action<string>? progress = null)
    {
        var (toRelay, toClient) = CaptureSamples();
        var rng = new Random(seed);
        var results = new List<Result>();
        void Report(Result result)
        {
            results.Add(result);
            progress?.Invoke($"{result.Decoder,-22} {result.Inputs,10:N0} inputs, most allocated by one {result.MaxAllocatedBytes,9:N0} B, slowest {result.SlowestMs,7:F3} ms, findings {result.Findings.Count}");
        }

        Report(FuzzConnectRequests(rng, inputsPerDecoder));
        Report(FuzzValues(rng, inputsPerDecoder, toRelay, toClient));
        // Only codes seen in the capture get a run, in order of code, so a message the scripted
        // session never produces is not fuzzed.
        foreach (var (code, samples) in toRelay.OrderBy(p => p.Key))
            Report(FuzzRelay(rng, inputsPerDecoder, code, samples, toRelay));
        foreach (var (code, samples) in toClient.OrderBy(p => p.Key))
            Report(FuzzClient(rng, inputsPerDecoder, code, samples, toClient));
        return results;
    }

    /// <summary>
    /// Real traffic of a short scripted match: lobby, password room, robots and room objects, streams, remote
    /// calls, scene load, master hand-over, leave, a second room and an idle client's keep-alive.
    /// </summary>
    private static (Dictionary<MessageCode, List<byte[]>> ToRelay, Dictionary<MessageCode, List<byte[]>> ToClient) CaptureSamples()
    {
        var toRelay = new Dictionary<MessageCode, List<byte[]>>();
        var toClient = new Dictionary<MessageCode, List<byte[]>>();
        void Keep(Dictionary<MessageCode, List<byte[]>> map, byte[] message)
        {
            // The wait for the keep-alive below takes this same lock on the map before it looks.
            lock (map)
            {
                // The first byte is the message code used as the key, so an empty message can't be
                // filed.
                if (message.Length == 0)
                    return;
                if (!map.TryGetValue((MessageCode)message[0], out var list))
                    map[(MessageCode)message[0]] = list = [];
                // Fifty per code are enough for variety and keep frequent messages, such as
                // streams, from piling up.
                if (list.Count < 50)
                    list.Add(message);
            }
        }

        using var relay = EmbeddedRelay.Start(new RelaySettings { AppId = "fuzz", AllowAnonymousPlayers = true, RoomListIntervalMs = 20 });
        relay.Server.ReceivedTap = m => Keep(toRelay, m);
        using var a = new RelayClient();
        using var b = new RelayClient();
        a.ReceivedTap = m => Keep(toClient, m);
        b.ReceivedTap = m => Keep(toClient, m);
        var clock = Stopwatch.StartNew();
        // Pumps both clients until the condition holds, since neither gets anything without
        // Service. The clock is never restarted, so the 20 s limit holds for the whole session and
        // not for each wait.
        void Until(Func<bool> condition, string what)
        {
            while (!condition())
            {
                a.Service();
                b.Service();
                if (clock.ElapsedMilliseconds > 20_000)
                    throw new TimeoutException($"sample session stuck waiting until {what}");
                Thread.Sleep(1);
            }
        }
        ClientSettings Settings(string nickname) => new() { AppId = "fuzz", AppVersion = "1.0", Host = relay.Host, Port = relay.Port, Nickname = nickname, SessionTicket = "ticket-" + nickname };

        a.Connect(Settings("[ann]"));
        b.Connect(Settings("[bob]"));
        Until(() => a.IsConnected && b.IsConnected, "both connect");
        a.JoinLobby("Tovrik1");
        b.JoinLobby("Tovrik1");
        Until(() => a.InLobby && b.InLobby, "both are in the lobby");
        // The mix of text, bool, int and float puts several value types into the property samples.
        // The password matters later: it keeps this room out of the random join.
        var options = new RoomOptions
        {
            MaxPlayers = 10,
            CustomProperties = new(StringComparer.Ordinal) { ["mode"] = "Teammatch", ["boss"] = true, ["bot"] = 3, ["time"] = 300f },
            LobbyListedKeys = ["mode", "boss", "bot"],
            Password = "pw",
        };
        a.JoinOrCreateRoom("arena", options);
        Until(() => a.Room is not null, "ann creates the room");
        b.SetNickname("[bobby]");
        var failed = false;
        b.OperationFailed += _ => failed = true;
        b.JoinRoom("missing");
        Until(() => failed, "the join of a missing room fails");
        b.JoinRoom("arena", "pw");
        Until(() => b.Room is not null, "bob joins");
        var robot = a.CreateObject("Player", new Vector3(1, 2, 0), Quaternion.Identity, 0, ["[ann]", 0, "red"])!;
        var bot = a.CreateObject("AI", new Vector3(-4, 2, 0), Quaternion.Identity, 0, ["bot1", 2, "blue"], asRoomObject: true)!;
        a.CreateObject("box/box1", Vector3.Zero, Quaternion.Identity, 0, [robot.Id, new Vector3(1, 0, 0), 90f, false]);
        a.CreateObject("amm_missi", Vector3.One, Quaternion.Identity, 0, [robot.Id, 25f, "missi1", bot.Id]);
        // Creation data beyond one message's worth, so the join answer comes in parts.
        for (var i = 0; i < 3; i++)
            a.CreateObject("box/box1", Vector3.Zero, Quaternion.Identity, 0, [robot.Id, new byte[7_000]]);
        robot.StreamHandler = new FuzzStream();
        bot.StreamHandler = new FuzzStream();
        // Seven objects: robot, bot, one small box, one missile and the three boxes with 7,000
        // bytes each.
        Until(() => b.Room!.Objects.Count == 7, "bob has every object");
        a.SendRemoteCall(robot, "Chat", "hello there");
        a.SendRemoteCall(bot, "kill_player", "[bob]", robot.Id, 1);
        a.LoadScene("GameDeadMap");
        Until(() => b.Room!.Scene == "GameDeadMap", "the scene load arrives");
        var bobRobot = b.CreateObject("Player", new Vector3(3, 2, 0), Quaternion.Identity, 0, ["[bobby]", 0, "blue"])!;
        bobRobot.StreamHandler = new FuzzStream();
        Until(() => a.Room!.Objects.Count == 8, "ann has bob's robot");
        var streamed = Stopwatch.StartNew();
        // The condition is only a timer, but waiting through Until keeps both clients serviced, so
        // stream updates flow for 300 ms.
        Until(() => streamed.ElapsedMilliseconds > 300, "a few stream updates");
        a.RemoveObject(bot);
        Until(() => b.Room!.Objects.Count == 7, "the removal arrives");
        // Ann sees Bob as the only other player, so the first one that is not local is him.
        a.SetMasterClient(a.Room!.Players.First(p => !p.IsLocal));
        Until(() => a.Room!.MasterActor != a.Room.LocalActor, "the master role moves");
        b.LeaveRoom();
        Until(() => b.Room is null, "bob leaves");
        b.JoinRoom("arena", "pw");
        // Six objects are left: the first seven without the removed bot. Bob's own robot, the
        // eighth, is no longer among them after he left.
        Until(() => b.Room is { Objects.Count: 6 }, "bob joins again, late, with the room's objects in parts");
        b.LeaveRoom();
        Until(() => b.Room is null, "bob leaves again");
        // The flag is still true from the failed join of the missing room, so it must be reset or
        // the next wait would end at once.
        failed = false;
        b.JoinRandomRoom(new Dictionary<string, NetValue> { ["mode"] = "Teammatch" }, 10, "Tovrik1");
        Until(() => failed, "the random join finds no room without a password");
        b.CreateRoom("second", new RoomOptions(), "Tovrik1");
        Until(() => b.Room is not null, "bob is in a room again");
        b.LeaveLobby();
        a.LeaveRoom();
        Until(() => a.Room is null, "ann leaves");
        a.JoinLobby("Tovrik1");
        Until(() => a.InLobby, "ann is back in the lobby");
        a.LeaveLobby();
        Until(() => !a.InLobby, "ann leaves the lobby");
        // Neither client has anything left to do but Service, so the wait lasts until the relay
        // has received a keep-alive from one of them.
        Until(() => { lock (toRelay) return toRelay.ContainsKey(MessageCode.KeepAlive); }, "an idle client's keep-alive");
        // One node makes no hand-overs; these are written as a node and a handed-over client write them.
        var handOver = new WireWriter();
        handOver.WriteCode(MessageCode.HandOver);
        handOver.WriteString("127.0.0.1");
        handOver.WriteInt(5056);
        handOver.WriteString("Zm9vYmFyYmF6cXV4cXV1eHF1dXhx");
        handOver.WriteString("arena");
        Keep(toClient, handOver.WrittenSpan.ToArray());
        var handOverHello = new WireWriter();
        handOverHello.WriteCode(MessageCode.HandOverHello);
        handOverHello.WriteString("Zm9vYmFyYmF6cXV4cXV1eHF1dXhx");
        Keep(toRelay, handOverHello.WrittenSpan.ToArray());
        return (toRelay, toClient);
    }

    /// <summary>
    /// Writes a short state of mixed types. The counter moves the position with every write, so
    /// successive updates differ; when the stream is being read, the handler does nothing.
    /// </summary>
    private sealed class FuzzStream : IStreamHandler
    {
        private int n;

        public void OnStream(NetworkObject obj, StateStream stream)
        {
            if (stream.IsWriting)
            {
                stream.Write(new Vector3(n++, 2, 0));
                stream.Write(45f);
                stream.Write(true);
                stream.Write("[ann]");
            }
        }
    }

    private static Result FuzzConnectRequests(Random rng, int inputs)
    {
        var samples = new List<byte[]>();
        // Three valid requests that differ in the length of nickname and version, including an
        // empty nickname, so the mutations start from different layouts.
        foreach (var (nickname, version) in new[] { ("[ann]", "1.0"), ("", "1.0.12"), ("[a very long name indeed]", "2") })
        {
            var w = new WireWriter();
            w.WriteUInt(ProtocolInfo.Magic);
            w.WriteUShort(ProtocolInfo.Version);
            w.WriteString("fuzz");
            w.WriteString(version);
            w.WriteString("eu");
            w.WriteString(nickname);
            samples.Add(w.WrittenSpan.ToArray());
        }
        // The server is never started: CheckRequest is called directly with the bytes, so no
        // socket is involved. The request opens with the protocol's magic number and not a message
        // code, hence keepCode is false.
        var server = new RelayServer(new RelaySettings { AppId = "fuzz" });
        return Drive("connect request", rng, inputs, samples, keepCode: false, input => server.CheckRequest(input, IPAddress.Loopback));
    }

    /// <summary>The value decoders on their own: every text, byte array, count, value list and property table.</summary>
    private static Result FuzzValues(Random rng, int inputs, Dictionary<MessageCode, List<byte[]>> toRelay, Dictionary<MessageCode, List<byte[]>> toClient)
    {
        // The tails of real messages hold real value lists and property tables.
        var samples = toRelay.Values.Concat(toClient.Values).SelectMany(l => l).Where(m => m.Length > 8).Select(m => m[1..]).ToList();
        // Counts inputs to take the six readers in turn, so each gets about a sixth: 1,000,000
        // inputs give some 166,667 each. These readers are called without a relay or client around
        // them, so a ProtocolException is their normal way to refuse an input.
        var which = 0;
        return Drive("wire values", rng, inputs, samples, keepCode: false, input =>
        {
            var r = new WireReader(input);
            switch (which++ % 6)
            {
                case 0: r.ReadValues(); break;
                case 1: r.ReadProperties(); break;
                case 2: r.ReadStrings(); break;
                case 3: while (!r.AtEnd) r.ReadValue(); break;
                case 4: r.ReadBytesSpan(); r.ReadString(); break;
                default: r.ReadCount(); r.ReadVector3(); r.ReadQuaternion(); break;
            }
        }, malformedIsExpected: true);
    }

    /// <summary>
    /// One client message code against a relay with a room in play: a greeted detached client in the room
    /// with another player, fed mutated messages; a client the relay lets go is replaced.
    /// </summary>
    private static Result FuzzRelay(Random rng, int inputs, MessageCode code, List<byte[]> samples, Dictionary<MessageCode, List<byte[]>> all)
    {
        // Both are set by the call to Fresh before Drive runs, and the callback replaces them
        // later, so it must use the variables and not copies of them.
        RelayServer server = null!;
        ClientSession session = null!;
        var fed = 0;
        var join = all[MessageCode.JoinOrCreateRoom][0];
        byte[] hello = [(byte)MessageCode.Hello, 0, 0];
        // The other player joins first, which creates the room; the fuzzed session then enters the
        // same one, because it feeds the same captured join message.
        void Fresh()
        {
            server = new RelayServer(new RelaySettings { AppId = "fuzz", AllowAnonymousPlayers = true });
            var other = server.AddDetachedClient("[other]");
            server.Feed(other, hello);
            server.Feed(other, join);
            NewSession();
        }
        void NewSession()
        {
            session = server.AddDetachedClient("[fuzz]");
            // For this code the session stays ungreeted and outside any room, so the mutated
            // message is the first one the relay gets from it.
            if (code == MessageCode.HandOverHello)
                return;
            server.Feed(session, hello);
            if (code != MessageCode.Hello)
                server.Feed(session, join);
        }
        Fresh();
        // The session is checked before each input, not after, so an input that ends it costs only
        // a replacement on the next round. With 1,000,000 inputs the relay itself is renewed 50
        // times.
        return Drive($"relay {code}", rng, inputs, samples, keepCode: true, input =>
        {
            // A fresh relay now and then, so that what the inputs build up (rooms, objects) stays bounded.
            if (++fed % 20_000 == 0)
                Fresh();
            else if (session.IsGone || (code is MessageCode.Hello or MessageCode.HandOverHello && session.Greeted))
                NewSession();
            server.Feed(session, input);
        });
    }

    /// <summary>One relay message code against a client in a room (joined from a real join answer).</summary>
    private static Result FuzzClient(Random rng, int inputs, MessageCode code, List<byte[]> samples, Dictionary<MessageCode, List<byte[]>> all)
    {
        // The longest captured join answer carries the most room content, which gives the mutated
        // messages more state to act on.
        var joined = all[MessageCode.RoomJoined].OrderByDescending(m => m.Length).First();
        var client = new RelayClient();
        var fed = 0;
        client.Receive(joined);
        return Drive($"client {code}", rng, inputs, samples, keepCode: true, input =>
        {
            // Inputs change the client's room and objects, so it starts over from the same join
            // answer every 10,000 inputs. The input that triggers the change already goes to the
            // new client.
            if (++fed % 10_000 == 0)
            {
                client.Dispose();
                client = new RelayClient();
                client.Receive(joined);
            }
            client.Receive(input);
        });
    }

    /// <summary>
    /// The loop shared by all decoders: pick a sample, mutate it, feed it, measure it. It catches
    /// every exception from the callback, so one bad input becomes a finding and the run goes on.
    /// </summary>
    private static Result Drive(string decoder, Random rng, int inputs, List<byte[]> samples, bool keepCode, Action<byte[]> feed, bool malformedIsExpected = false)
    {
        var findings = new List<string>();
        long maxAllocated = 0;
        long slowest = 0;
        var buffer = new byte[MaxInput * 2];
        for (var i = 0; i < inputs; i++)
        {
            var seed = samples[rng.Next(samples.Count)];
            var length = Mutate(rng, seed, buffer, samples, keepCode);
            // An array of the exact length makes a read past the end throw instead of finding old
            // buffer bytes. It is made before the counters are read, so the copy isn't charged to
            // the decoder.
            var input = buffer.AsSpan(0, length).ToArray();
            // Counts this thread only, so the figure covers the work that the callback does
            // synchronously.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            // A ProtocolException is an accepted refusal only when the caller said so. The relay
            // and client are meant to deal with malformed messages themselves, so one that escapes
            // from them falls through to the general catch and is a finding.
            try
            {
                feed(input);
            }
            catch (ProtocolException) when (malformedIsExpected)
            {
            }
            catch (Exception e)
            {
                // At most ten findings are kept per decoder, with the first 64 bytes in hex, so
                // one frequent failure doesn't flood the output. A count of 10 therefore means ten
                // or more.
                if (findings.Count < 10)
                    findings.Add($"{decoder}: {e.GetType().Name}: {e.Message} on {Convert.ToHexString(input.AsSpan(0, Math.Min(64, input.Length)))}");
            }
            var ticks = Stopwatch.GetTimestamp() - start;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            slowest = Math.Max(slowest, ticks);
            maxAllocated = Math.Max(maxAllocated, allocated);
            // An input of 1,000 bytes may allocate 524,288 + 64,000 = 588,288 bytes. The share per
            // byte lets honest large messages pass, while a small input that claims a huge count
            // stands out.
            if (allocated > AllocationBound(length) && findings.Count < 10)
                findings.Add($"{decoder}: one input of {length} bytes allocated {allocated:N0} B");
            if (ticks > SlowInputTicks * Stopwatch.Frequency && findings.Count < 10)
                findings.Add($"{decoder}: one input of {length} bytes took {ticks * 1000.0 / Stopwatch.Frequency:F0} ms");
        }
        return new Result(decoder, inputs, maxAllocated, slowest * 1000.0 / Stopwatch.Frequency, findings);
    }

    /// <summary>A real sample changed by one to four of: bit flips, odd bytes, odd 16-bit lengths, cuts, inserts, repeats, splices.</summary>
    private static int Mutate(Random rng, byte[] seed, byte[] buffer, List<byte[]> samples, bool keepCode)
    {
        // The work happens in the buffer, so the sample stays unchanged for later inputs. A sample
        // longer than MaxInput is cut, and each step below keeps the length within that limit.
        var length = Math.Min(seed.Length, MaxInput);
        seed.AsSpan(0, length).CopyTo(buffer);
        var steps = 1 + rng.Next(4);
        for (var step = 0; step < steps; step++)
        {
            // Lies inside the current content, or is 0 when an earlier step has cut it to nothing.
            var at = length == 0 ? 0 : rng.Next(length);
            // Draws 0 to 8, but a case whose guard fails falls to the default, as 8 does, and
            // appends bytes. An empty input therefore can't reach a case that would touch a byte
            // it lacks.
            switch (rng.Next(9))
            {
                case 0 when length > 0:
                    buffer[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1 when length > 0:
                    buffer[at] = (byte)rng.Next(256);
                    break;
                case 2 when length > 1:
                    // One time in three the value is near the number of bytes left, where
                    // off-by-one errors in length checks show: with length 100 and position 40 it
                    // is 58 to 62. Otherwise it comes from the table of edge values.
                    var value = rng.Next(3) == 0 ? length - at + rng.Next(-2, 3) : Interesting16[rng.Next(Interesting16.Length)];
                    // Both bytes must fit, so a position on the last byte moves back by one. The
                    // value was computed from the position before that move.
                    at = Math.Min(at, length - 2);
                    // Low byte first. A value of -1, possible close to the end, is written as FF
                    // FF.
                    buffer[at] = (byte)value;
                    buffer[at + 1] = (byte)(value >> 8);
                    break;
                case 3:
                    // Cuts the input at the position; at 0 nothing is left.
                    length = at;
                    break;
                // The guard leaves room for the largest insert: at most 16,367 + 16 = 16,383
                // bytes, still under the limit.
                case 4 when length < MaxInput - 16:
                    var count = 1 + rng.Next(16);
                    // The tail moves up before the gap is filled, or the random bytes would
                    // overwrite it. Span's CopyTo handles the overlap of the two ranges.
                    buffer.AsSpan(at, length - at).CopyTo(buffer.AsSpan(at + count));
                    rng.NextBytes(buffer.AsSpan(at, count));
                    length += count;
                    break;
                case 5 when length > 0:
                    // Repeats up to 64 bytes from the position at the end of the input, without
                    // reading past the content. If the result would exceed MaxInput, the step
                    // changes nothing.
                    var sliceLength = Math.Min(length - at, 1 + rng.Next(64));
                    if (length + sliceLength <= MaxInput)
                    {
                        buffer.AsSpan(at, sliceLength).CopyTo(buffer.AsSpan(length));
                        length += sliceLength;
                    }
                    break;
                case 6:
                    // Joins the head of this input to the tail of another sample, and the length
                    // follows the joint. With position 40, another sample of 30 bytes and a start
                    // of 10, 20 bytes are taken and the length becomes 60, whatever it was before.
                    var other = samples[rng.Next(samples.Count)];
                    var from = rng.Next(other.Length);
                    var take = Math.Min(other.Length - from, MaxInput - at);
                    other.AsSpan(from, take).CopyTo(buffer.AsSpan(at));
                    length = at + take;
                    break;
                case 7 when length > 0:
                    // All bits clear, all bits set, or the largest positive signed byte.
                    buffer[at] = rng.Next(3) switch { 0 => 0, 1 => 0xFF, _ => 0x7F };
                    break;
                default:
                    // Appends 0 to 31 random bytes, fewer near MaxInput and none at it, which
                    // tests how a decoder treats data after the message's end.
                    var extra = Math.Min(rng.Next(32), MaxInput - length);
                    rng.NextBytes(buffer.AsSpan(length, extra));
                    length += extra;
                    break;
            }
        }
        // Most inputs keep their message code, so each decoder gets its own share; some go to the wrong one.
        if (keepCode && length > 0 && rng.Next(16) != 0)
            buffer[0] = seed[0];
        // An input cut to nothing gets its code byte back, so message decoders never see an empty
        // one. With keepCode false, an empty input goes through as it is.
        if (keepCode && length == 0)
            buffer[length++] = seed[0];
        return length;
    }
}
