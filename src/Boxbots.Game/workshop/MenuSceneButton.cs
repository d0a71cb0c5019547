using Boxbots.Engine;

namespace Boxbots.Game.Workshop;

/// <summary>
/// A menu button that opens one scene ("Craft" for the workshop, "GameDeadMap" for a battle). It stands in for
/// the menu controller until that controller takes over the menu's scene buttons.
/// </summary>
public sealed class MenuSceneButton : Behaviour
{
    /// <summary>The scene the button opens.</summary>
    public string sceneName = "";

    /// <summary>
    /// Loads <see cref="sceneName"/> at the end of the frame (the button's click binding calls this); an unknown
    /// name is logged and the menu stays.
    /// </summary>
    public void OpenScene() => Runtime!.LoadScene(sceneName);
}
