using Boxbots.Engine.Resources;

namespace Boxbots.Engine.Audio;

/// <summary>Makes ".wav" files into <see cref="AudioClip"/>s named after the file.</summary>
public static class WavLoader
{
    public static void Register(ResourceStore store) => store.RegisterLoader(".wav", Load);

    public static AudioClip Load(ResourceFile file) => WavReader.Read(file.Name, file.ReadAllBytes(), file.DisplayPath);
}
