namespace Boxbots.Engine.Scripting;

/// <summary>One script command: called once per frame for its line until it is done or fails.</summary>
public delegate ScriptStep ScriptCommand(ScriptContext context);
