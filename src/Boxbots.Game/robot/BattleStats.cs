using System.Runtime.CompilerServices;
using Boxbots.Engine;

namespace Boxbots.Game.Robot;

/// <summary>What happened in the battle of one runtime, for the closing summary of a headless run.</summary>
public sealed class BattleStats
{
    private static readonly ConditionalWeakTable<Runtime, BattleStats> ByRuntime = new();

    /// <summary>"kill_player" calls handled on this client.</summary>
    public int Kills;

    /// <summary>The kill feed's messages of this run, "KILLER > VICTIM", oldest first (a row lives 5 s; this stays).</summary>
    public readonly List<string> KillFeed = new();

    /// <summary>Robots owned here that lost their core.</summary>
    public int Deaths;

    /// <summary>Parts owned here that left play (destroyed or cut off).</summary>
    public int PartsLost;

    public static BattleStats For(Runtime runtime) => ByRuntime.GetValue(runtime, static _ => new BattleStats());
}
