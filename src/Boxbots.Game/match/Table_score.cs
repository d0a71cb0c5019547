using Boxbots.Engine.Rendering;

namespace Boxbots.Game.Match;

/// <summary>One scoreboard entry: the robot's name, its score divided by 3 (the sort key) and its team colour.</summary>
public readonly record struct Table_score(string info_player, int score, Color color);
