/*
 * Selects which field of a PrefValue counts; Prefs getters return the default on a mismatch.
 */
namespace Boxbots.Engine.Preferences;

internal enum PrefKind
{
    Int,
    Float,
    String,
}
