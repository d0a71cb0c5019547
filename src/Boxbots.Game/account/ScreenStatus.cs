using Boxbots.Engine;
using Boxbots.Engine.UI;

namespace Boxbots.Game.Account;

/// <summary>The small status line of the account screens, and the clearing of their generated entries.</summary>
public static class ScreenStatus
{
    /// <summary>Shows <paramref name="text"/> in the status line ("Loading…", the server's message), or hides it for "".</summary>
    public static void ShowStatus(this Text? status, string text)
    {
        if (status == null) return;
        status.Value = text;
        status.GameObject.SetActive(text.Length > 0);
    }

    /// <summary>Removes every active child of <paramref name="view"/> at once (a hidden template stays).</summary>
    public static void RemoveActiveChildren(Runtime runtime, GameObject view)
    {
        var t = view.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).GameObject;
            if (child.ActiveSelf) runtime.DestroyImmediate(child);
        }
    }
}
