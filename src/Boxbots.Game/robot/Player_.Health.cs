using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Game.Account;
using Boxbots.Game.Data;
using Boxbots.Game.Match;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Robot;

// Link check, death, kill credit, removal and respawn.
public partial class Player_
{
    /// <summary>
    /// The link check: on the owner, every part that no chain of touching in-play parts links to the core
    /// leaves play; elsewhere the body is left to replication.
    /// </summary>
    public void scan_box()
    {
        if (rb2D == null) return;
        if (!IsMine)
        {
            rb2D.BodyType = RigidbodyType2D.Kinematic;
            return;
        }
        rb2D.BodyType = RigidbodyType2D.Dynamic;
        box_? core = null;
        foreach (var c in liser_Collider2D)
        {
            if (!c.Exists()) continue;
            var own = c.GameObject.GetComponent<box_>();
            if (own != null && own.player_ != null && own.player_ != this) Runtime!.Log.Error("Player !!!");
            if (own != null)
            {
                own.connect_player = own.boxtype == box_type.player && own.send_model;
                if (own.connect_player) core = own;
                continue;
            }
            var above = c.GameObject.GetComponentInParent<box_>();
            if (above == null) continue;
            above.connect_player = above.boxtype == box_type.player;
            if (above.connect_player) core = above;
        }
        if (core != null) core.re_box_connect();
        else
        {
            foreach (var c in liser_Collider2D)
                if (c.Exists() && c.GameObject.GetComponentInParent<box_>() is { } part) part.send_model = false;
        }
        foreach (var c in liser_Collider2D)
            if (c.Exists() && c.GameObject.GetComponentInParent<box_>() is { connect_player: false } part) part.send_model = false;
        delay_con = true;
    }

    /// <summary>Seconds from a robot's death to its removal or respawn panel: no robot dies twice in less.</summary>
    public const float DeathToRemoval = 3f;

    /// <summary>Game time of the last death of this robot that the master counted from its core's stream.</summary>
    private float countedDeathAt = float.NegativeInfinity;

    /// <summary>The robot has lost its core (run on its owner).</summary>
    public void die()
    {
        if (IsMine)
        {
            Invoke(nameof(del_player), DeathToRemoval);
            Runtime!.Log.Info(ai ? "!!!die AI" : "!!!die Player");
            BattleStats.For(Runtime).Deaths++;
        }
        // The master's own robots count here; those of other clients when their cores' streams say so.
        if (IsMine && RobotNet.IsMasterClient(Runtime!)) Control_GameDeadMap.In?.del_score_team(player_team);
    }

    /// <summary>
    /// The robot died on the client that owns it, as its core's stream shows: on the master, one life fewer for its
    /// team, so every robot's death counts, not only those of the robots the master runs. A core that goes out of
    /// play again sooner than a robot can come back is not counted: a modified client flicking its own core would
    /// otherwise drain its team's lives.
    /// </summary>
    public void died_elsewhere()
    {
        if (IsMine || !RobotNet.IsMasterClient(Runtime!)) return;
        if (Time.Time - countedDeathAt < DeathToRemoval)
        {
            Runtime!.Log.Info($"{player_name}: a second death within {DeathToRemoval} s not counted");
            return;
        }
        countedDeathAt = Time.Time;
        Control_GameDeadMap.In?.del_score_team(player_team);
    }

    /// <summary>Handler of "kill_player" on the killer's robot: kill message, and the kill count on its owner.</summary>
    public void kill_player(int argViewID)
    {
        var dead = RobotNet.Find(Runtime!, argViewID)?.GetComponent<Player_>();
        if (IsMine && !ai && Backend_Control.In is { } account)
        {
            // The back-end counts kills from the relay's records; the game's post is only its ask.
            account.SetScoreLeaderboard("kill_online", 1);
            account.drop_nodCoin(10);
            if (UI_Player.In is { } hud) hud.kills++;
        }
        BattleStats.For(Runtime!).Kills++;
        if (dead == null) return;
        Runtime!.Log.Info($"kill: {player_name} > {dead.player_name}");
        UI_Player.In?.pop_playerKill(player_name, spr_hero, dead.player_name, dead.spr_hero);
    }

    /// <summary>Removes a dead computer robot with its parts; a human robot gets the respawn or end step.</summary>
    public void del_player()
    {
        if (Removed) return;
        if (ai)
        {
            Removed = true;
            CancelInvoke();
            foreach (var part in list_Boxs) RobotNet.Destroy(part.Exists() ? part.GameObject : null);
            RobotNet.Destroy(GameObject);
            return;
        }
        var hud = UI_Player.In;
        var match = Control_GameDeadMap.In;
        if (match?.modeGame == "Teammatch") hud?.Panel_Respaw?.SetActive(true);
        else
        {
            hud?.panel_end?.SetActive(true);
            match?.delayLeaveRoom();
        }
        Backend_Control.In?.PlayerEndGame();
    }

    /// <summary>A computer robot owned here whose core is out of play is removed at once.</summary>
    public void check_ai_die()
    {
        if (!ai || !IsMine) return;
        foreach (var part in list_Boxs)
        {
            if (part.Exists() && part.boxtype == box_type.player && !part.send_model)
            {
                del_player();
                return;
            }
        }
    }

    /// <summary>A computer robot owned here whose core is out of play is respawned.</summary>
    public void check_reswapbot()
    {
        if (!ai || !IsMine || box_player == null || box_player.box_ == null) return;
        if (!box_player.box_.send_model) re_Spaw();
    }

    /// <summary>
    /// True when x is at least <see cref="Control_GameDeadMap.SpawnClearance"/> to the side of every other robot: a
    /// robot put inside another one never gets out, their boxes locked into each other's grid.
    /// </summary>
    private bool ClearOfRobots(float x)
    {
        foreach (var robot in Runtime!.FindObjectsOfType<Player_>())
            if (robot != this && !robot.Removed && MathF.Abs(robot.Transform.Position.X - x) < Control_GameDeadMap.SpawnClearance) return false;
        return true;
    }

    /// <summary>Puts the robot back at a random place in the arena, clear of the other robots, with every part whole and in play.</summary>
    public void re_Spaw()
    {
        float x, y;
        int tries = 0;
        do
        {
            x = RobotNet.Range(Runtime!, -170, 170);
            y = RobotNet.Range(Runtime!, 5, 34);
        } while (++tries < Control_GameDeadMap.SpawnTries && !ClearOfRobots(x));
        Transform.Position = new Vector3(x, y, 0f);
        Transform.LocalEulerAngles = Vector3.Zero;
        // The other clients jump there too instead of gliding across the arena.
        GetComponent<NetPositionSync>()?.Teleport();
        if (rb2D != null)
        {
            rb2D.Velocity = Vector2.Zero;
            rb2D.AngularVelocity = 0f;
        }
        foreach (var part in list_Boxs)
        {
            if (!part.Exists()) continue;
            part.box_hp = part.box_hp_max;
            part.send_model = true;
        }
    }
}
