using Boxbots.Engine;

namespace Boxbots.Game.Web;

/// <summary>Copies text into the system clipboard of the running game.</summary>
public static class ClipboardExtension
{
    public static void CopyToClipboard(string str) => Runtime.Current?.Platform.Clipboard.SetText(str);
}
