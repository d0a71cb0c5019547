using System.Globalization;

namespace Boxbots.Game.Data;

/// <summary>Resource paths of the blueprints that ship with the game (text resources).</summary>
public static class BlueprintPaths
{
    /// <summary>How many free robots computer robots choose from (0 to 19).</summary>
    public const int FreeCount = 20;

    /// <summary>How many sample robots the workshop chooses from (0 to 9).</summary>
    public const int SmallCount = 10;

    /// <summary>The boss robot.</summary>
    public const string Boss = "bot/bot_boss/bot_boss0";

    /// <summary>The free robot of slot <paramref name="n"/>: "bot/bot_free/bot_free" followed by n.</summary>
    public static string Free(int n) => "bot/bot_free/bot_free" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A sample robot for the workshop: "bot/bot0/bot_small" followed by n.</summary>
    public static string Small(int n) => "bot/bot0/bot_small" + n.ToString(CultureInfo.InvariantCulture);
}
