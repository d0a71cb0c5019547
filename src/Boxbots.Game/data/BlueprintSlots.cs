using System.Globalization;
using Boxbots.Engine.Resources;
using Boxbots.Engine.Security;

namespace Boxbots.Game.Data;

/// <summary>
/// The player's saved blueprints in <see cref="GuardedPrefs"/>: "slot" followed by n for slots 0 to 20, and the
/// chosen slot under "slot_select". A value edited outside the game fails the preferences' check and reads as
/// no saved blueprint; reading never writes.
/// </summary>
public sealed class BlueprintSlots(GuardedPrefs prefs)
{
    /// <summary>Slots the menu offers: 0 to 20.</summary>
    public const int Count = 21;

    /// <summary>Key of the chosen slot.</summary>
    public const string SelectKey = "slot_select";

    // Returned by reference as the default, so a stored text that happens to be empty still counts as saved.
    private static readonly string Missing = new('\0', 1);

    /// <summary>The preference key of slot <paramref name="n"/>: "slot" followed by n in decimal ("slot0", "slot20").</summary>
    public static string Key(int n) => "slot" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The slot chosen in the menu; 0 when none was chosen or the stored number is not a slot.</summary>
    public int Selected
    {
        get
        {
            int n = prefs.GetInt(SelectKey, 0);
            return n is >= 0 and < Count ? n : 0;
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(value, Count);
            prefs.SetInt(SelectKey, value);
        }
    }

    /// <summary>The blueprint saved under <paramref name="key"/> ("slot" followed by n), if there is one.</summary>
    public bool TryGetSaved(string key, out string text)
    {
        text = prefs.GetString(key, Missing);
        if (!ReferenceEquals(text, Missing)) return true;
        text = "";
        return false;
    }

    /// <summary>
    /// Stores <paramref name="text"/> under <paramref name="key"/>, replacing what was saved there; false when the
    /// file could not be written (<see cref="GuardedPrefs.LastError"/> says why).
    /// </summary>
    public bool Save(string key, string text) => prefs.SetString(key, text);

    /// <summary>
    /// The blueprint that stands for slot <paramref name="n"/> in play: the saved one; without it the free robot
    /// of that number; if that does not ship, free robot 0.
    /// </summary>
    public SlotBlueprint ForPlay(int n, ResourceStore resources)
    {
        string key = Key(n);
        if (TryGetSaved(key, out var saved)) return new SlotBlueprint(saved, BlueprintOrigin.Saved, key);
        foreach (var path in new[] { BlueprintPaths.Free(n), BlueprintPaths.Free(0) })
        {
            var free = resources.TryLoadText(path);
            if (free != null) return new SlotBlueprint(free, BlueprintOrigin.Free, path);
        }
        return new SlotBlueprint(null, BlueprintOrigin.None, "");
    }
}
