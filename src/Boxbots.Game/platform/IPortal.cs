namespace Boxbots.Game.Platform;

/// <summary>The SDK of a web game portal: readiness with its user, statistics and achievements.</summary>
public interface IPortal
{
    /// <summary>Calls <paramref name="onReady"/> once the SDK is ready: at once when it already is.</summary>
    void RegisterReady(Action<PortalReady> onReady);

    /// <summary>Stores a statistic; the answer comes through <paramref name="onResult"/>.</summary>
    /// <param name="successInSimulation">In simulation mode, answer with success.</param>
    void PutStatistic(string statisticId, int value, bool successInSimulation, Action<PortalStatResult> onResult);

    void ShowAchievements();
}
