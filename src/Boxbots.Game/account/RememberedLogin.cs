using Boxbots.Engine;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Account;

/// <summary>
/// The remembered e-mail sign-in: the plain preferences "remember" and "email", and the password in the
/// platform's protected credential storage. The password is kept only while "remember" is 1: switching it to 0
/// (a failed sign-in, logout, the toggle off) deletes it, so a password is never left behind unasked.
/// </summary>
public static class RememberedLogin
{
    public const string RememberKey = "remember";
    public const string EmailKey = "email";

    /// <summary>Plain preference where an earlier installation kept the password in clear.</summary>
    public const string LegacyPasswordKey = "pass";

    /// <summary>Name of the password's entry in the credential storage.</summary>
    public const string PasswordEntry = "remembered-password";

    public static bool IsOn(Runtime runtime) =>
        runtime.Prefs.HasKey(RememberKey) && runtime.Prefs.GetInt(RememberKey) == 1;

    /// <summary>Sets "remember"; off also deletes the stored password.</summary>
    public static void SetRemember(Runtime runtime, bool on)
    {
        runtime.Prefs.SetInt(RememberKey, on ? 1 : 0);
        if (!on) GamePlatform.For(runtime).Credentials?.Delete(PasswordEntry);
    }

    /// <summary>Keeps the password in the protected storage; without one nothing is kept and the log says so.</summary>
    public static void StorePassword(Runtime runtime, string password)
    {
        var store = GamePlatform.For(runtime).Credentials;
        if (store == null || !store.Write(PasswordEntry, password))
            runtime.Log.Warning("The password could not be remembered: no protected credential storage");
    }

    /// <summary>The remembered password, or "" when none is stored.</summary>
    public static string ReadPassword(Runtime runtime) =>
        GamePlatform.For(runtime).Credentials?.Read(PasswordEntry) ?? "";

    /// <summary>Moves a password left in the plain preferences into the protected storage and deletes it from the preferences.</summary>
    public static void MoveLegacyPassword(Runtime runtime)
    {
        var prefs = runtime.Prefs;
        if (!prefs.HasKey(LegacyPasswordKey)) return;
        string password = prefs.GetString(LegacyPasswordKey);
        if (password.Length > 0) StorePassword(runtime, password);
        prefs.DeleteKey(LegacyPasswordKey);
        // Written at once: the clear-text copy must not survive a crash before the frame's save.
        prefs.Save();
    }
}
