/*
 * Supplies the host tests with a minimal scene and a synthesised beep, held in a TempContent
 * folder. Make puts the files in place and hands the folder over, while Wav assembles the sound in
 * memory, header first and samples after, so no binary asset is needed.
 */
using System.Buffers.Binary;

namespace Boxbots.Desktop.Tests;

/// <summary>A content folder with a tiny scene and a short sound, for the host tests.</summary>
public static class TinyContent
{
    /// <summary>
    /// One object for each kind of component: camera, sprite, particles and sound. The particles
    /// come as a single burst of 10, with no steady rate and no loop, so their number is
    /// predictable.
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

    /// <summary>A fresh content folder holding scenes/Tiny.json and sound/beep.wav.</summary>
    public static TempContent Make()
    {
        var content = new TempContent().Write("scenes/Tiny.json", TinyScene);
        // Does nothing when the folder already exists.
        Directory.CreateDirectory(Path.Combine(content.Root, "sound"));
        // 2000 samples at 8000 Hz last a quarter of a second.
        File.WriteAllBytes(Path.Combine(content.Root, "sound", "beep.wav"), Wav(8000, 2000));
        // The caller owns the folder now and must dispose it, or it stays in the temp path.
        return content;
    }

    /// <summary>A 16-bit mono tone of <paramref name="frames"/> samples.</summary>
    public static byte[] Wav(int rate, int frames)
    {
        int dataBytes = frames * 2;
        // The header takes 44 bytes; with zero frames it is the whole result.
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        // Length of the format block that follows: 16 bytes, as plain PCM uses.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        // Samples sit 2 bytes apart: with 2000 frames the last starts at 44 + 3998 = 4042 and
        // exactly fills the 4044-byte array.
        for (int i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)(MathF.Sin(i * 0.3f) * 8000));
        return b;
    }
}
