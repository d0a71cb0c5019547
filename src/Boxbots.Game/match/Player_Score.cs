using Boxbots.Engine;
using Boxbots.Game.Data;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Match;

/// <summary>
/// The score a robot shows on the scoreboard. The robot's owner copies it from the robot every 3 s and streams it;
/// every other client shows the streamed value, which stays until the next update brings a new one.
/// </summary>
public sealed class Player_Score : Behaviour, INetStreamed
{
    /// <summary>The score the scoreboard shows for this robot.</summary>
    [NonSerialized] public SafeInt player_score = new();

    /// <summary>The robot on the same object.</summary>
    [NonSerialized] public Player_? player_;

    protected override void Awake() => player_ = GetComponent<Player_>();

    protected override void Start() => InvokeRepeating(nameof(setscore), 1f, 3f);

    /// <summary>
    /// Copies the robot's own score, on its owner only: elsewhere the robot's score is never raised, and copying it
    /// would blank the streamed value between updates.
    /// </summary>
    public void setscore()
    {
        if (player_ != null && RobotNet.IsMine(GameObject)) player_score = new SafeInt(player_.player_score.Value);
    }

    public void OnNetStream(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(player_score.Value);
            return;
        }
        int value = 0;
        // Scores only rise from 0; anything else is a bad update and keeps the shown score.
        if (stream.Read(ref value) && value >= 0) player_score = new SafeInt(value);
    }
}
