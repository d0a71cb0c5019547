using Boxbots.Engine;

namespace Boxbots.Game.Account;

/// <summary>The gem panel of phones, whose purchases go through the platform's store kit.</summary>
public sealed class INApp_Mobile : Behaviour
{
    public void BtnBack() => Runtime!.LoadScene(Backend_Control.MenuScene);
}
