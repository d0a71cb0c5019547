using System.Numerics;
using Boxbots.Engine;

namespace Boxbots.Game.Robot;

/// <summary>Turning a part's piece (a barrel, a nozzle) so that its right direction points a world way.</summary>
public static class Aim
{
    private const float Deg = 180f / MathF.PI;

    /// <summary>
    /// Turns <paramref name="piece"/> in its parent's frame by the fraction <paramref name="t"/> (0 to 1) of the
    /// shorter way toward pointing its right direction at <paramref name="worldDegrees"/>. A mirrored part keeps
    /// its mirror: the picture stays as built while the piece points the same way as an unmirrored one would.
    /// </summary>
    public static void Toward(Transform piece, float worldDegrees, float t) => Toward(piece, Direction(worldDegrees), t);

    /// <summary>As <see cref="Toward(Transform, float, float)"/>, toward the unit world direction <paramref name="world"/>.</summary>
    public static void Toward(Transform piece, Vector2 world, float t)
    {
        var dir = world;
        if (piece.Parent is { } parent) dir = parent.InverseTransformDirection(dir);
        float local = MathF.Atan2(dir.Y, dir.X) * Deg;
        // A piece mirrored on its own (turned 180 about the vertical axis) reads its turn the other way round.
        float mirror = piece.LocalEulerAngles.Y;
        if (mirror != 0f && MathF.Cos(mirror / Deg) < 0f) local = 180f - local;
        piece.LocalAngle = LerpAngle(piece.LocalAngle, local, t);
    }

    /// <summary>The unit direction of <paramref name="worldDegrees"/>.</summary>
    public static Vector2 Direction(float worldDegrees)
    {
        float r = worldDegrees / Deg;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>The world direction of <paramref name="piece"/>'s right, degrees.</summary>
    public static float Facing(Transform piece)
    {
        var right = piece.Right;
        return MathF.Atan2(right.Y, right.X) * Deg;
    }

    /// <summary>Blends angle <paramref name="from"/> toward <paramref name="to"/> the shorter way, degrees.</summary>
    public static float LerpAngle(float from, float to, float t)
    {
        float x = to - from;
        // Within a turn either way both remainders below are exact subtractions (the usual case, and the library's
        // remainder is slow); the result is the same to the bit.
        if (x > -360f && x < 360f)
        {
            float y = x + 540f;
            if (y >= 360f && y < 720f) return from + (y - 360f - 180f) * t;
        }
        float delta = (x % 360f + 540f) % 360f - 180f;
        return from + delta * t;
    }
}
