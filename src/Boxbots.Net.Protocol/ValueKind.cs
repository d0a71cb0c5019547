namespace Boxbots.Net.Protocol;

/// <summary>Type tag written before every value, so a reader can check it reads what was written.</summary>
public enum ValueKind : byte
{
    Null = 0,
    Bool = 1,
    Int = 2,
    Long = 3,
    Float = 4,
    Double = 5,
    String = 6,
    Vector2 = 7,
    Vector3 = 8,
    Quaternion = 9,
    Bytes = 10,
}
