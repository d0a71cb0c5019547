using Boxbots.Engine;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Web;

/// <summary>
/// The bridge to a web portal's SDK: logs who is playing when the SDK is ready, and writes the battle's score,
/// kills and end to the portal's statistics. Without a portal (every build that is not on one) it does nothing.
/// Made with the menu, it is kept across scene changes.
/// </summary>
public sealed class InitPortalAPI : Behaviour
{
    public static InitPortalAPI? instance => Runtime.Current?.Singletons.Get<InitPortalAPI>();

    public static InitPortalAPI? In => instance.Exists() ? instance : null;

    private IPortal? Portal => Runtime == null ? null : GamePlatform.For(Runtime).Portal;

    // The bridge lives for the whole run, so the battle's exit still reaches it: the first one stays, a later
    // scene's copy removes itself.
    protected override void Awake()
    {
        var published = Runtime!.Singletons.Get<InitPortalAPI>();
        if (published.Exists() && published != this)
        {
            Runtime.Destroy(GameObject);
            return;
        }
        Runtime.Singletons.Set(this);
        Runtime.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy() => Runtime!.Singletons.Clear(this);

    protected override void Start() => Portal?.RegisterReady(OnReady);

    private void OnReady(PortalReady ready)
    {
        var log = Runtime!.Log;
        log.Info($"Portal SDK ready, version {ready.SdkVersion}" + (ready.SimulationMode ? " (Simulation mode)" : ""));
        log.Info(ready.UserIsGuest ? "Logged user: Guest" : "Logged user: " + ready.UserId);
    }

    /// <summary>The local robot's score of the battle, as the portal statistic "score".</summary>
    public void Portal_AddScore(int value) => Put("score", value, "score");

    /// <summary>The kills of the battle, as the portal statistic "kills".</summary>
    public void Portal_AddKill(int value) => Put("kills", value, "kill");

    /// <summary>The portal statistic "end".</summary>
    public void Portal_AddEnd(int value) => Put("end", value, "end");

    public void showAchievements() => Portal?.ShowAchievements();

    private void Put(string statisticId, int value, string word)
    {
        var portal = Portal;
        if (portal == null) return;
        portal.PutStatistic(statisticId, value, true, result =>
        {
            var log = Runtime?.Log;
            if (log == null) return;
            if (result.Success) log.Info($"Stat {result.StatisticId} saved {word}: {result.StoredValue}");
            else log.Info($"Failed {word} to put stat {result.StatisticId} {word}: {result.ErrorMessage}");
        });
    }
}
