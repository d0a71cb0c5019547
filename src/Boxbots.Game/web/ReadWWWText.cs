using Boxbots.Engine;
using Boxbots.Game.Data;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Web;

/// <summary>
/// Fetches the boss blueprint the game's web site publishes when its scene starts. Whatever goes wrong is only
/// logged: the shipped boss then stays in use.
/// </summary>
public sealed class ReadWWWText : Behaviour
{
    protected override void Start()
    {
        var runtime = Runtime!;
        var site = GamePlatform.For(runtime).Site;
        if (site == null)
        {
            runtime.Log.Info("ReadWWWText: no game site is set up; the shipped boss is used");
            return;
        }
        site.GetText(BossBlueprint.SitePath, text =>
        {
            runtime.Log.Info("ReadWWWText: " + text);
            var data = ScrGameData.In;
            if (data is { list_box.Count: 0 }) data.getLoadObx();
            string? refused = data == null ? "no part catalogue is loaded" : BossBlueprint.For(runtime).Offer(text, data.data_box);
            if (refused != null) runtime.Log.Warning($"ReadWWWText: {refused}; the shipped boss is used");
        }, error => runtime.Log.Warning("ReadWWWText: " + error));
    }
}
