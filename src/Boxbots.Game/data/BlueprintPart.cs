using Boxbots.Game.Robot;

namespace Boxbots.Game.Data;

/// <summary>A blueprint record accepted by a reader, with the catalogue template it names.</summary>
/// <param name="Template">The part template of the record's id.</param>
/// <param name="Record">The record, marked as the core's when the template is a core.</param>
public readonly record struct BlueprintPart(box_ Template, BlueprintRecord Record);
