namespace Boxbots.Game.Data;

/// <summary>What a reading of a blueprint text found.</summary>
/// <param name="End">Whether the text was read to its end, and if not why.</param>
/// <param name="Records">Records read before the end.</param>
public readonly record struct BlueprintParse(BlueprintEnd End, int Records)
{
    /// <summary>A short description for the debug log ("3 records, truncated at record 4").</summary>
    public override string ToString() => End switch
    {
        BlueprintEnd.Complete => $"{Records} records",
        BlueprintEnd.Truncated => $"{Records} records, truncated at record {Records + 1}",
        BlueprintEnd.TooMany => $"{Records} records, reading stopped there: a blueprint holds at most {BlueprintCodec.MaxRecords}",
        _ => $"{Records} records, record {Records + 1} holds a field that is not a number",
    };
}
