using System.Numerics;

namespace Boxbots.Game.Data;

/// <summary>
/// One part of a blueprint: its id and its place and turn relative to the core.
/// </summary>
/// <param name="Id">Part id, a key of the part catalogue; never contains "_".</param>
/// <param name="X">Horizontal offset from the core along the core's axes, world units.</param>
/// <param name="Y">Vertical offset from the core, world units.</param>
/// <param name="Ry">Turn about the vertical axis, degrees: 0 as authored, 180 mirrored.</param>
/// <param name="Rz">Turn in the plane, degrees counter-clockwise, 0 up to 360.</param>
/// <param name="IsCore">The core's record, written with "0" for x and y.</param>
public readonly record struct BlueprintRecord(string Id, float X, float Y, float Ry, float Rz, bool IsCore = false)
{
    /// <summary>Where a reader places the part under its robot root: (x, y) at depth 0.</summary>
    public Vector3 LocalPosition => new(X, Y, 0f);

    /// <summary>The part's local turn: rz in the plane, then ry about the vertical axis, none about the horizontal one.</summary>
    public Vector3 LocalEulerAngles => new(0f, Ry, Rz);
}
