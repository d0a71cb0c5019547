namespace Boxbots.Game.Match;

/// <summary>The HUD of a boss map: it only publishes itself as the HUD and runs none of the set-up of <see cref="UI_Player"/>.</summary>
public class UI_Player_MapBoss : UI_Player
{
    protected override void Awake() => Runtime!.Singletons.Set<UI_Player>(this);

    protected override void Start() { }
}
