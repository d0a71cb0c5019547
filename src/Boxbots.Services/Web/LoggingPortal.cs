/*
 * Answers each portal call at once on the caller's thread, with no network or queue between, so a
 * callback has already run when the method that took it returns.
 */
using Boxbots.Engine;
using Boxbots.Game.Platform;

namespace Boxbots.Services.Web;

/// <summary>The desktop's portal: always ready in simulation mode with a guest, statistics written to the log and kept.</summary>
public sealed class LoggingPortal(DebugLog log) : IPortal
{
    private readonly Dictionary<string, int> statistics = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, int> Statistics => statistics;

    public void RegisterReady(Action<PortalReady> onReady) => onReady(new PortalReady(true, "desktop", true, ""));

    public void PutStatistic(string statisticId, int value, bool successInSimulation, Action<PortalStatResult> onResult)
    {
        log.Info($"Portal statistic {statisticId} = {value}");
        statistics[statisticId] = value;
        // The statistic above is stored whichever result is chosen: value 7 without success in
        // simulation leaves 7 in Statistics but reports 0.
        onResult(successInSimulation
            ? new PortalStatResult(true, statisticId, value, "")
            : new PortalStatResult(false, statisticId, 0, "the desktop has no portal"));
    }

    public void ShowAchievements() => log.Info("Portal: achievements asked for (the desktop has none to show)");
}
