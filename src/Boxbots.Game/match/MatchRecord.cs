using System.Globalization;
using Boxbots.Engine;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Match;

/// <summary>The battles of one runtime in figures, for the closing summary line of a headless run.</summary>
public sealed class MatchRecord
{
    /// <summary>Robot objects this client created (its own robot, computer robots, bosses).</summary>
    public int Robots;

    /// <summary>Game seconds the battle scene has run in a room.</summary>
    public double Seconds;

    public static MatchRecord For(Runtime runtime) => runtime.Singletons.Of<MatchRecord>();

    /// <summary>"battle: robots R, kills K, parts lost P, deaths D, seconds S" (seconds with two decimals).</summary>
    public static string SummaryLine(Runtime runtime)
    {
        var record = For(runtime);
        var stats = BattleStats.For(runtime);
        return string.Create(CultureInfo.InvariantCulture,
            $"battle: robots {record.Robots}, kills {stats.Kills}, parts lost {stats.PartsLost}, deaths {stats.Deaths}, seconds {record.Seconds:F2}");
    }
}
