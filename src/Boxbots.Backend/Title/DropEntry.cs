namespace Boxbots.Backend.Title;

/// <summary>One entry of a drop table: an item id and its relative weight.</summary>
public sealed class DropEntry
{
    public string ItemId { get; set; } = "";

    public int Weight { get; set; } = 1;
}
