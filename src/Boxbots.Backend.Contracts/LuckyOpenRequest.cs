using System.Text.Json.Serialization;

namespace Boxbots.Backend.Contracts;

/// <summary>
/// Open a lucky-box product ("LuckyGold10") at the price the player was shown. The service draws; a request that
/// carries anything more (a result, a seed) is refused. <see cref="RequestId"/> makes a retry count once.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record LuckyOpenRequest(string ItemId, string Currency, long Price, string? RequestId);
