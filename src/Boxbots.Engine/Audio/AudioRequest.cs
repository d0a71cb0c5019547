using System.Numerics;

namespace Boxbots.Engine.Audio;

/// <summary>One start of a sound, for the host to play. The host stops it once the source's <see cref="AudioSource.PlayId"/> moves on or the source stops playing.</summary>
public readonly record struct AudioRequest(AudioSource Source, AudioClip Clip, int PlayId, float Volume, float Pitch, bool Loop, Vector2 Position);
