using Boxbots.Engine;
using Boxbots.Game.Data;

namespace Boxbots.Game.Workshop;

/// <summary>
/// The general game controller: rebuilds the catalogue when its scene starts. The frame rate needs no setting here:
/// the hosts hold every scene to <see cref="TargetFrameRate"/> frames a second.
/// </summary>
public sealed class Control_Game : Behaviour
{
    public const int TargetFrameRate = 60;

    public static Control_Game? In => Runtime.Current?.Singletons.Get<Control_Game>() is { } found && found.Exists() ? found : null;

    protected override void Awake() => Runtime!.Singletons.Set(this);

    protected override void OnDestroy() => Runtime!.Singletons.Clear(this);

    protected override void Start() => ScrGameData.In?.getLoadObx();
}
