using System.Globalization;

namespace Boxbots.Engine.Platform;

/// <summary>Copies every debug log line, with its UTC time and level, to a text file (started afresh each run).</summary>
public sealed class FileLogSink : IDisposable
{
    private readonly DebugLog log;
    private readonly StreamWriter writer;

    public FileLogSink(DebugLog log, string path)
    {
        this.log = log;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(path, append: false) { AutoFlush = true };
        log.Written += Write;
    }

    private void Write(LogLevel level, string message) =>
        writer.WriteLine($"{DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)} {level}: {message}");

    public void Dispose()
    {
        log.Written -= Write;
        writer.Dispose();
    }
}
