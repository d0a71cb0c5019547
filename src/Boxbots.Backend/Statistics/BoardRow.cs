namespace Boxbots.Backend.Statistics;

/// <summary>A leaderboard row as read by Dapper.</summary>
internal sealed class BoardRow
{
    public string PlayerId { get; set; } = "";
    public string? DisplayName { get; set; }
    public long Value { get; set; }
}
