using Boxbots.Net.Client;

namespace Boxbots.Net.Tests;

/// <summary>A stream handler that writes its value (bumped on every write) and keeps the last value read.</summary>
internal sealed class CounterStream : IStreamHandler
{
    public int Value { get; set; }
    public bool Flag { get; set; }
    public int Reads { get; private set; }

    public void OnStream(NetworkObject obj, StateStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(++Value);
            stream.Write(Flag);
        }
        else
        {
            Value = stream.ReadInt();
            Flag = stream.ReadBool();
            Reads++;
        }
    }
}
