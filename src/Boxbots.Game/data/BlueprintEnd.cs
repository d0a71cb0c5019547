namespace Boxbots.Game.Data;

/// <summary>How the reading of a blueprint text ended.</summary>
public enum BlueprintEnd
{
    /// <summary>Every record was read (the empty text included).</summary>
    Complete,

    /// <summary>The text ends inside a record; the records before it were read.</summary>
    Truncated,

    /// <summary>A record holds a field that is not a plain decimal number; the records before it were read.</summary>
    NotANumber,

    /// <summary>The text holds more than <see cref="BlueprintCodec.MaxRecords"/> records; the first ones were read.</summary>
    TooMany,
}
