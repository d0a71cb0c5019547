namespace Boxbots.Game.Platform;

/// <summary>The type of one value of creation data or of a remote call's arguments.</summary>
public enum NetDataKind : byte
{
    /// <summary>No value (an item past the end of a list, or a type the game does not use).</summary>
    None = 0,
    Text,
    Int,
    Float,
    Bool,
    Vector2,
    Vector3,
    Rotation,
}
