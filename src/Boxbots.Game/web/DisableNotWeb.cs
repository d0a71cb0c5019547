using Boxbots.Engine;
using Boxbots.Engine.Platform;

namespace Boxbots.Game.Web;

/// <summary>Hides its object when its scene starts, unless the game runs in a web page.</summary>
public sealed class DisableNotWeb : Behaviour
{
    protected override void Start()
    {
        if (Runtime!.Platform.Kind != PlatformKind.Web) GameObject.SetActive(false);
    }
}
