namespace Boxbots.Game.Web;

/// <summary>
/// The link that lets a friend join a room: the game site's address, "/?rm=", the room name, ":" and its password.
/// Name and password are escaped in the link, so a ":" "&amp;" or "#" in them cannot change what it says; the room
/// link (the "rm" value, "NAME:PASSWORD") keeps them escaped until <see cref="TrySplit"/>.
/// </summary>
public static class ShareLink
{
    public const string Key = "rm";

    /// <summary>The share link of a room on the site at <paramref name="siteAddress"/> ("" gives the link's path alone).</summary>
    public static string Build(string siteAddress, string room, string password) =>
        siteAddress.TrimEnd('/') + "/?" + Key + "=" + Uri.EscapeDataString(room) + ":" + Uri.EscapeDataString(password);

    /// <summary>
    /// The room link that <paramref name="text"/> names: the "rm" value of a share link, or the text itself when it
    /// is a bare room link. Null when it names none.
    /// </summary>
    public static string? RoomLinkOf(string text)
    {
        text = text.Trim();
        int query = text.IndexOf('?');
        if (query < 0) return text.Length == 0 ? null : text;
        foreach (var piece in text[(query + 1)..].Split('#')[0].Split('&'))
        {
            var pair = piece.Split('=');
            if (pair.Length == 2 && pair[0] == Key && pair[1].Length > 0) return pair[1];
        }
        return null;
    }

    /// <summary>Splits a room link at its first ":" into room name and password; false when it has no ":".</summary>
    public static bool TrySplit(string roomLink, out string room, out string password)
    {
        int colon = roomLink.IndexOf(':');
        room = colon < 0 ? "" : Unescape(roomLink[..colon]);
        password = colon < 0 ? "" : Unescape(roomLink[(colon + 1)..]);
        return colon >= 0;
    }

    private static string Unescape(string text)
    {
        try
        {
            return Uri.UnescapeDataString(text);
        }
        catch (UriFormatException)
        {
            return text;
        }
    }
}
