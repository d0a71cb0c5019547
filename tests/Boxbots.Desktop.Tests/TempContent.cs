/*
 * Builds a uniquely named content folder under the system temp path and owns it until Dispose
 * deletes it. The constructor makes the subfolders first, then writes a scene through Write and a
 * generated WAV tone, so the scene's sound reference has a file behind it. Tests add or replace
 * files through Write.
 */
using System.Buffers.Binary;

namespace Boxbots.Desktop.Tests;

/// <summary>A content folder in the temp folder with a tiny scene and a short sound; deleted on dispose.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>
    /// The speaker's sound/beep matches the sound/beep.wav written by the constructor, without its
    /// extension; rename both together.
    /// </summary>
    public const string TinyScene = """
        {
          "objects": [
            { "name": "cam", "position": [0, 0, -10],
              "components": [ { "type": "Camera", "fields": { "IsMain": true, "BackgroundColor": "#204080" } } ] },
            { "name": "box", "position": [-2, 0, 0], "scale": 2,
              "components": [ { "type": "SpriteRenderer", "fields": { "Color": "#FF0000", "DrawSize": [1, 1] } } ] },
            { "name": "fx",
              "components": [ { "type": "ParticleSystem", "fields": { "BurstCount": 10, "RateOverTime": 0, "StartLifetime": 10, "Loop": false } } ] },
            { "name": "speaker",
              "components": [ { "type": "AudioSource", "fields": { "Clip": { "resource": "sound/beep" }, "PlayOnEnable": true } } ] }
          ]
        }
        """;

    public TempContent()
    {
        // The GUID keeps fixtures that run at the same time out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "boxbots-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "sound"));
        Write("scenes/Tiny.json", TinyScene);
        File.WriteAllBytes(Path.Combine(Root, "sound", "beep.wav"), Wav(8000, 2000));
    }

    public string Root { get; }

    /// <summary>
    /// Replaces an existing file, and throws if the subfolder of the path does not exist.
    /// </summary>
    public void Write(string path, string text) => File.WriteAllText(Path.Combine(Root, path), text);

    public void Dispose()
    {
        // A file still held open must not fail a finished test, so an IOException leaves the
        // folder behind; other exceptions still surface.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A 16-bit mono tone of <paramref name="frames"/> samples.</summary>
    public static byte[] Wav(int rate, int frames)
    {
        int dataBytes = frames * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // RIFF counts the bytes after its first 8: for 2000 frames that is 36 + 4000 = 4036 in a
        // file of 4044.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second: one channel of 2 bytes, so 8000 Hz gives 16000.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        // The peak of 8000 stays well inside the 16-bit range, so the cast cannot overflow.
        for (int i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)(MathF.Sin(i * 0.3f) * 8000));
        return b;
    }
}
