using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Boxbots.Engine.Physics;

/// <summary>Conversions between System.Numerics and the physics library's own vector at the boundary.</summary>
internal static class AetherConvert
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);

    /// <summary>
    /// The rigid frame of a placement: world position and the turn of the picture in radians. A mirrored
    /// placement turns its picture the other way, so the turn is read from the image of the up axis.
    /// </summary>
    public static void Frame(Transform t, out Vector2 position, out float radians)
    {
        var m = t.LocalToWorld;
        position = m.Translation;
        radians = MathF.Atan2(-m.M21, m.M22);
    }

    /// <summary>Maps a placement into the frame of another: shape points in the placement land in frame coordinates.</summary>
    public static Matrix3x2 Relative(in Matrix3x2 localToWorld, Vector2 framePosition, float frameRadians)
    {
        // Not Matrix3x2.CreateRotation: it rounds a turn within a thousandth of a degree of a right angle to the right
        // angle, so a body turned just past one saw its own colliders turned by the difference and rebuilt them.
        float cos = MathF.Cos(frameRadians);
        float sin = MathF.Sin(frameRadians);
        var inverse = Matrix3x2.CreateTranslation(-framePosition) * new Matrix3x2(cos, -sin, sin, cos, 0, 0);
        return localToWorld * inverse;
    }

    public static bool NearlyEqual(in Matrix3x2 a, in Matrix3x2 b, float eps = 1e-5f) =>
        MathF.Abs(a.M11 - b.M11) <= eps && MathF.Abs(a.M12 - b.M12) <= eps &&
        MathF.Abs(a.M21 - b.M21) <= eps && MathF.Abs(a.M22 - b.M22) <= eps &&
        MathF.Abs(a.M31 - b.M31) <= eps && MathF.Abs(a.M32 - b.M32) <= eps;

    /// <summary>Difference of two angles in radians, folded into (-pi, pi].</summary>
    public static float AngleDelta(float a, float b)
    {
        float d = (a - b) % (2 * MathF.PI);
        if (d > MathF.PI) d -= 2 * MathF.PI;
        else if (d <= -MathF.PI) d += 2 * MathF.PI;
        return d;
    }
}
