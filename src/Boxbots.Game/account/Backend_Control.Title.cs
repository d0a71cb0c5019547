using System.Globalization;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Account;

// Title settings read after sign-in.
public sealed partial class Backend_Control
{
    /// <summary>Reads every title-data key; "bot_lv" and "bot_boss" set their fields when they hold decimal integers.</summary>
    public void ClientGetTitleData() => Send(b => b.GetTitleData(new TitleDataRequest(null), result =>
    {
        bot_lv = Read(result, "bot_lv", bot_lv);
        bot_boss = Read(result, "bot_boss", bot_boss);
    }, LogFailure("ClientGetTitleData")), LogFailure("ClientGetTitleData"));

    private int Read(TitleDataResult result, string key, int current)
    {
        if (!result.Data.TryGetValue(key, out var text)) return current;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return value;
        // Not a decimal integer: the earlier value stays.
        Runtime?.Log.Info($"ClientGetTitleData: '{key}' is not a whole number: {text}");
        return current;
    }
}
