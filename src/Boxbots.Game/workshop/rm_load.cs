using Boxbots.Engine;

namespace Boxbots.Game.Workshop;

/// <summary>A routing step: 0.1 s after its scene starts it goes on to "rm_play", unless the preference "nogame" is 1.</summary>
public sealed class rm_load : Behaviour
{
    public const string NextScene = "rm_play";
    public const string StayKey = "nogame";

    protected override void Start() => Invoke(nameof(go_room), 0.1f);

    public void go_room()
    {
        var prefs = Runtime!.Prefs;
        if (prefs.HasKey(StayKey) && prefs.GetInt(StayKey) == 1) return;
        Runtime.LoadScene(NextScene);
    }
}
