/*
 * Picks the formula Sound.Tone applies to its phase.
 */
namespace Boxbots.ContentGen.Audio;

/// <summary>
/// Tone's default arm is Triangle, so an unhandled member sounds like it.
/// </summary>
public enum Wave { Sine, Square, Saw, Triangle }
