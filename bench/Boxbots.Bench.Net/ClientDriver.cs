namespace Boxbots.Bench.Net;

/// <summary>Pumps a set of manual-mode clients from a few threads, each thread owning its share of clients.</summary>
internal sealed class ClientDriver : IDisposable
{
    private readonly List<Thread> threads = [];
    private volatile bool stop;
    private long loops;

    /// <summary>Pump rounds completed over all threads.</summary>
    public long Loops => Interlocked.Read(ref loops);

    /// <param name="pump">Pumps client <c>index</c>; called only from the thread that owns it.</param>
    public ClientDriver(int clients, int threads, Action<int, LatencyHistogram> pump)
    {
        Histograms = Enumerable.Range(0, threads).Select(_ => new LatencyHistogram()).ToArray();
        for (var t = 0; t < threads; t++)
        {
            var thread = t;
            var worker = new Thread(() =>
            {
                var histogram = Histograms[thread];
                while (!stop)
                {
                    for (var i = thread; i < clients; i += threads)
                        pump(i, histogram);
                    Interlocked.Increment(ref loops);
                    Thread.Yield();
                }
            }) { IsBackground = true, Name = $"bench-driver-{t}" };
            this.threads.Add(worker);
            worker.Start();
        }
    }

    public LatencyHistogram[] Histograms { get; }

    public LatencyHistogram Merged()
    {
        var all = new LatencyHistogram();
        foreach (var h in Histograms)
            all.Add(h);
        return all;
    }

    public void ClearHistograms()
    {
        // Racy with the drivers by a few samples at most; fine for a load figure.
        foreach (var h in Histograms)
            h.Clear();
    }

    public void Dispose()
    {
        stop = true;
        foreach (var thread in threads)
            thread.Join();
    }
}
