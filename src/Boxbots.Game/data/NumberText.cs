using System.Globalization;

namespace Boxbots.Game.Data;

/// <summary>Numbers as the player reads them in detail texts.</summary>
public static class NumberText
{
    /// <summary>The general decimal form: at most 7 significant digits, no trailing zeros, a period ("0.5", "100").</summary>
    public static string General(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
