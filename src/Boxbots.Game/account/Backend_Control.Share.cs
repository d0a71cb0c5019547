namespace Boxbots.Game.Account;

public sealed partial class Backend_Control
{
    /// <summary>The room link the game was started with ("NAME:PASSWORD", from the page's "rm" or the host); "" for none.</summary>
    public string rm_shar = "";

    /// <summary>Called by the hosting page with the "rm" value of its address.</summary>
    public void ReadURLShare(string rm) => rm_shar = rm;
}
