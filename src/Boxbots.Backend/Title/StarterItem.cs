namespace Boxbots.Backend.Title;

/// <summary>An item every new account is given: a catalogue item with its number of uses.</summary>
public sealed class StarterItem
{
    public string CatalogVersion { get; set; } = "";

    public string ItemId { get; set; } = "";

    public int Uses { get; set; } = 1;
}
