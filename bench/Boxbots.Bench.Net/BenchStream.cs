/*
 * Carries a fixed robot state behind a send timestamp, so that stream traffic has a realistic
 * shape while each read yields one latency sample.
 */
using System.Diagnostics;
using System.Numerics;
using Boxbots.Net.Client;

namespace Boxbots.Bench.Net;

/// <summary>A robot pilot-state stream with a send timestamp in front; readers record the forward latency.</summary>
internal sealed class BenchStream(LatencyHistogram histogram) : IStreamHandler
{
    /// <summary>
    /// Reads must mirror the writes in type and order. Stopwatch timestamps compare only within one
    /// machine, so sender and reader must share it.
    /// </summary>
    public void OnStream(NetworkObject obj, StateStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(Stopwatch.GetTimestamp());
            stream.Write(true);
            stream.Write(false);
            stream.Write(90f);
            stream.Write(-12.5f);
            stream.Write(new Vector2(0.5f, -1));
            stream.Write(false);
            stream.Write(true);
            stream.Write(false);
            stream.Write(false);
            return;
        }
        histogram.Record(stream.ReadLong());
        // The values are dropped; reading them just consumes the rest of the state.
        stream.ReadBool();
        stream.ReadBool();
        stream.ReadFloat();
        stream.ReadFloat();
        stream.ReadVector2();
        stream.ReadBool();
        stream.ReadBool();
        stream.ReadBool();
        stream.ReadBool();
    }
}
