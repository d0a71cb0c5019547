using Boxbots.Engine;
using Boxbots.Game.Data;

namespace Boxbots.Game.Platform;

/// <summary>How a host (the desktop window, the headless driver, a test) starts the game on a runtime.</summary>
public static class GameBoot
{
    /// <summary>The scene a run starts in unless told otherwise.</summary>
    public const string StartScene = "Login";

    /// <summary>Lets data files name the game's components and gives the game data its resource store.</summary>
    public static void Configure(Runtime runtime)
    {
        runtime.Resources.Types.Register(typeof(GameBoot).Assembly);
        ScrGameData.Use(runtime.Resources, runtime.Log);
        // Missiles come and go all through a battle: copies made when its scene is ready serve the launches.
        GamePlatform.For(runtime).Net.KeepReady(Robot.Box_Missile.MissileTemplate);
    }
}
