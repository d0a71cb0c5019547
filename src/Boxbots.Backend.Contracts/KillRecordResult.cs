namespace Boxbots.Backend.Contracts;

/// <summary>Answer to a kill record: whether this report counted (false for a repeat) and the killer's kills this period.</summary>
public sealed record KillRecordResult(bool Counted, long Kills);
