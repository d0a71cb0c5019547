namespace Boxbots.Game.Platform;

/// <summary>
/// The web page that hosts a web build. Arguments always travel as arguments: nothing the game or a player wrote
/// is ever spliced into script text the page evaluates.
/// </summary>
public interface IHostPage
{
    /// <summary>Calls the page's function <paramref name="function"/> with one text argument.</summary>
    void CallFunction(string function, string argument);

    /// <summary>Runs a fixed script of the game's own (never built from outside text).</summary>
    void RunScript(string script);
}
