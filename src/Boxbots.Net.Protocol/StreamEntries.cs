namespace Boxbots.Net.Protocol;

/// <summary>
/// The entries of a stream batch (client to relay) and of a stream forward (relay to client): per object, its
/// network id as the zig-zag variable-length difference from the entry before it (before the first, from the
/// start of the sender's id block), then its state as a variable-length byte count and the bytes. The sender's
/// objects have ids from its own block and a robot's parts neighbouring ones, so most entries start with two
/// bytes where a plain id and length took six.
/// </summary>
public static class StreamEntries
{
    /// <summary>What the first entry of a batch from <paramref name="senderActor"/> is the difference from.</summary>
    public static int FirstPrevious(int senderActor) => unchecked(senderActor * ProtocolInfo.IdBlock);

    /// <summary>Longest header an entry can have: five bytes of id difference, three of length.</summary>
    public const int MaxHeaderBytes = 8;

    /// <summary>Bytes the header of an entry for <paramref name="id"/> after <paramref name="previousId"/> with a state of <paramref name="length"/> bytes takes.</summary>
    public static int HeaderBytes(int previousId, int id, int length) => VarBytes(ZigZag(id, previousId)) + VarBytes((uint)length);

    /// <summary>Writes the entry of <paramref name="id"/> after <paramref name="previousId"/>, which it then becomes; at most <see cref="ProtocolInfo.MaxBytesLength"/> bytes of state.</summary>
    public static void Write(WireWriter w, ref int previousId, int id, ReadOnlySpan<byte> state)
    {
        if (state.Length > ProtocolInfo.MaxBytesLength)
            throw new ArgumentException($"{state.Length} bytes are more than {ProtocolInfo.MaxBytesLength}", nameof(state));
        WriteVar(w, ZigZag(id, previousId));
        WriteVar(w, (uint)state.Length);
        w.WriteRaw(state);
        previousId = id;
    }

    /// <summary>The next entry's state, without copying; throws <see cref="ProtocolException"/> on a malformed one.</summary>
    public static ReadOnlySpan<byte> Read(ref WireReader r, ref int previousId, out int id)
    {
        uint zig = ReadVar(ref r);
        id = unchecked(previousId + (int)(zig >> 1 ^ (uint)-(int)(zig & 1)));
        uint length = ReadVar(ref r);
        if (length > ProtocolInfo.MaxBytesLength)
            throw new ProtocolException($"{length} bytes are more than {ProtocolInfo.MaxBytesLength}");
        previousId = id;
        return r.ReadRaw((int)length);
    }

    private static uint ZigZag(int id, int previousId)
    {
        int d = unchecked(id - previousId);
        return (uint)(d << 1 ^ d >> 31);
    }

    private static int VarBytes(uint v) => v < 1u << 7 ? 1 : v < 1u << 14 ? 2 : v < 1u << 21 ? 3 : v < 1u << 28 ? 4 : 5;

    private static void WriteVar(WireWriter w, uint v)
    {
        while (v >= 0x80)
        {
            w.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        w.WriteByte((byte)v);
    }

    private static uint ReadVar(ref WireReader r)
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = r.ReadByte();
            if (shift == 28 && b > 0x0F)
                throw new ProtocolException("variable-length number longer than 32 bits");
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
                return v;
        }
        throw new ProtocolException("variable-length number longer than 32 bits");
    }
}
