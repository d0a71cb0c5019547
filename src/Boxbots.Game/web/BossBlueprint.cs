using Boxbots.Engine;
using Boxbots.Game.Data;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Web;

/// <summary>
/// The boss robot's blueprint: the one the game's web site publishes when it was fetched and reads whole with
/// exactly one core, else the shipped "bot/bot_boss/bot_boss0". One per runtime.
/// </summary>
public sealed class BossBlueprint
{
    /// <summary>Where the game's web site publishes the boss.</summary>
    public const string SitePath = "/bot_boss/bot_boss2.txt";

    private string? fetched;

    /// <summary>The boss of the running game's runtime.</summary>
    public static BossBlueprint For(Runtime runtime) => runtime.Singletons.Of<BossBlueprint>();

    /// <summary>True when the site's blueprint is in use.</summary>
    public bool FromSite => fetched != null;

    /// <summary>The blueprint text to build the boss from.</summary>
    public string Text(Runtime runtime) => fetched ?? runtime.Resources.LoadText(BlueprintPaths.Boss);

    /// <summary>
    /// Takes a text from the site if every record reads against the catalogue and it has exactly one core; returns
    /// why not otherwise (the shipped boss then stays in use).
    /// </summary>
    public string? Offer(string text, IReadOnlyDictionary<string, box_> data_box)
    {
        var parts = new List<BlueprintPart>();
        var read = BlueprintReader.Read(text, data_box, null, parts);
        if (!read.IsWhole) return $"the site's boss does not read whole ({read})";
        int cores = parts.Count(p => p.Record.IsCore);
        if (cores != 1) return $"the site's boss has {cores} cores";
        fetched = text;
        return null;
    }
}
