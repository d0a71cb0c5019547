namespace Boxbots.Net.Protocol;

/// <summary>Identity of the wire protocol, checked when a client connects.</summary>
public static class ProtocolInfo
{
    /// <summary>Bumped on every change to the message layout; relay and client must agree.</summary>
    public const ushort Version = 4;

    /// <summary>Longest a client's pump goes without sending anything before it sends a keep-alive, milliseconds.</summary>
    public const int KeepAliveMs = 1_000;

    /// <summary>First four bytes of a connection request, so stray traffic is refused early.</summary>
    public const uint Magic = 0x4C525842; // "BXRL" little-endian

    /// <summary>Network ids are allocated by each actor from its own block of this size: id = actor × block + n.</summary>
    public const int IdBlock = 100_000;

    /// <summary>Highest actor number a room hands out, so that every id block fits in a 32-bit id.</summary>
    public const int MaxActorNumber = int.MaxValue / IdBlock - 1;

    /// <summary>Longest text (in UTF-8 bytes) any string on the wire may have.</summary>
    public const int MaxStringBytes = 8192;

    /// <summary>Longest byte array any value on the wire may carry.</summary>
    public const int MaxBytesLength = 16384;

    /// <summary>
    /// Bytes the relay adds to a client's stream batch when it forwards it (the sender's actor number), so a
    /// client leaves that much room below its largest unreliable packet.
    /// </summary>
    public const int StreamForwardExtraBytes = 4;

    /// <summary>Most items in any list on the wire (values, properties, rooms, objects): the 16-bit count's range.</summary>
    public const int MaxListCount = ushort.MaxValue;
}
