using System.Numerics;

namespace Boxbots.Game.Platform;

/// <summary>Turns as the network carries them (rotations) and as transforms hold them (angles in degrees).</summary>
public static class NetTurn
{
    private const float Deg = 180f / MathF.PI;

    /// <summary>The rotation of local turns in degrees (x, y about the vertical axis, z in the plane), applied z, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y / Deg, degrees.X / Deg, degrees.Z / Deg);

    /// <summary>A turn in the plane, counter-clockwise degrees.</summary>
    public static Quaternion FromAngle(float degrees) => FromEuler(new Vector3(0, 0, degrees));

    /// <summary>The local turns of a rotation, degrees, the inverse of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        float sinX = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        float x = MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(x * Deg, y * Deg, z * Deg);
    }
}
