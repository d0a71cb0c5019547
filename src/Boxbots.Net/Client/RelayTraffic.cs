using System.Runtime.InteropServices;
using Boxbots.Net.Protocol;
using LiteNetLib;

namespace Boxbots.Net.Client;

/// <summary>
/// What one client sent and received, for diagnostics and benches. The totals are LiteNetLib's own statistics:
/// whole LiteNetLib packets, its headers, acknowledgements and pings included, UDP and IP headers not. The
/// breakdowns count the relay's messages as they arrive (after LiteNetLib's header) and the stream entries in
/// them (network id, length and state) by template. Read it on the thread that pumps the client.
/// </summary>
public sealed class RelayTraffic
{
    private readonly LiteNetManager net;
    private readonly long[] messageBytes = new long[256];
    private readonly long[] messageCounts = new long[256];
    private readonly Dictionary<string, long> streamBytes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> streamEntries = new(StringComparer.Ordinal);

    internal RelayTraffic(LiteNetManager net) => this.net = net;

    /// <summary>Bytes of every packet sent, LiteNetLib headers included.</summary>
    public long BytesSent => net.Statistics.BytesSent;

    /// <summary>Bytes of every packet received, LiteNetLib headers included.</summary>
    public long BytesReceived => net.Statistics.BytesReceived;

    /// <summary>LiteNetLib packets sent, acknowledgements and pings included.</summary>
    public long PacketsSent => net.Statistics.PacketsSent;

    /// <summary>LiteNetLib packets received, acknowledgements and pings included.</summary>
    public long PacketsReceived => net.Statistics.PacketsReceived;

    /// <summary>Bytes of the relay's messages of one kind received, without LiteNetLib's header.</summary>
    public long MessageBytes(MessageCode code) => messageBytes[(byte)code];

    /// <summary>Messages of one kind received.</summary>
    public long Messages(MessageCode code) => messageCounts[(byte)code];

    /// <summary>Bytes of stream entries received, by the template of their object.</summary>
    public IReadOnlyDictionary<string, long> StreamBytesByTemplate => streamBytes;

    internal void CountMessage(ReadOnlySpan<byte> message)
    {
        if (message.IsEmpty) return;
        messageBytes[message[0]] += message.Length;
        messageCounts[message[0]]++;
    }

    /// <summary>Stream entries received, by the template of their object.</summary>
    public IReadOnlyDictionary<string, long> StreamEntriesByTemplate => streamEntries;

    internal void CountStreamEntry(string template, int bytes)
    {
        CollectionsMarshal.GetValueRefOrAddDefault(streamBytes, template, out _) += bytes;
        CollectionsMarshal.GetValueRefOrAddDefault(streamEntries, template, out _)++;
    }
}
