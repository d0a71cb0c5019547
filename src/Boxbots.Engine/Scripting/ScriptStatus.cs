/*
 * Describes both a single command step and a whole script.
 */
namespace Boxbots.Engine.Scripting;

public enum ScriptStatus
{
    Running,
    Succeeded,
    Failed,
}
