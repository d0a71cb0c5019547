using System.Numerics;
using Boxbots.Engine;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Robot;

/// <summary>
/// The robot runtime's door to the multiplayer service (<see cref="NetWorld"/>): ownership, network ids, creation
/// and removal over the network, remote calls and the battle's seeded random draws.
/// </summary>
public static class RobotNet
{
    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/> − 1.</summary>
    public static int Range(Runtime runtime, int min, int max) => GamePlatform.For(runtime).Random.Range(min, max);

    /// <summary>A real number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float Range(Runtime runtime, float min, float max) => GamePlatform.For(runtime).Random.Range(min, max);

    /// <summary>The network identity of the object or of the nearest network object above it.</summary>
    public static NetView? View(GameObject obj) => obj.GetComponent<NetView>() ?? obj.GetComponentInParent<NetView>();

    /// <summary>True when this client runs the network object <paramref name="obj"/> belongs to (its owner, or the master for a room object).</summary>
    public static bool IsMine(GameObject obj) => View(obj)?.IsMine ?? false;

    /// <summary>True when this client is the room's master client.</summary>
    public static bool IsMasterClient(Runtime runtime) => GamePlatform.For(runtime).Net.IsMasterClient;

    /// <summary>The network id of the object's own identity, or −1 when it is no network object.</summary>
    public static int ViewId(GameObject obj) => obj.GetComponent<NetView>() is { ViewId: > 0 } view ? view.ViewId : -1;

    /// <summary>The network object with that id, or null.</summary>
    public static GameObject? Find(Runtime runtime, int viewId)
    {
        var view = viewId > 0 ? GamePlatform.For(runtime).Net.Find(viewId) : null;
        return view.Exists() && !view!.IsRemoved ? view.GameObject : null;
    }

    /// <summary>The room nickname of the player who owns <paramref name="obj"/> ("" when unknown).</summary>
    public static string NickName(GameObject obj)
    {
        var view = View(obj);
        var service = obj.Runtime is { } runtime ? GamePlatform.For(runtime).Net.Service : null;
        if (view == null || service == null) return "";
        foreach (var player in service.Players)
            if (player.Actor == view.OwnerActor) return player.Nickname;
        return "";
    }

    /// <summary>
    /// Creates the template at <paramref name="template"/> over the network with <paramref name="data"/>,
    /// turned <paramref name="angle"/> degrees in the plane; a room object when <paramref name="roomObject"/>.
    /// Null (and a log line) outside a room or without such a template. <paramref name="data"/> is copied, so the
    /// caller may reuse it.
    /// </summary>
    public static GameObject? Create(Runtime runtime, string template, Vector3 position, float angle, NetData[] data, bool roomObject) =>
        GamePlatform.For(runtime).Net.Instantiate(template, position, NetTurn.FromAngle(angle), data, roomObject)?.GameObject;

    /// <summary>Removes the network object on every client; a second removal, or one of an object run elsewhere, does nothing.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (!obj.Exists()) return;
        if (obj!.GetComponent<NetView>() is { } view) view.Remove();
        else obj.Runtime?.Destroy(obj);
    }

    /// <summary>Calls the operation <paramref name="method"/> on <paramref name="target"/>'s object on every client of the room, this one at once.</summary>
    public static void Rpc(Behaviour target, string method, params NetData[] args)
    {
        if (View(target.GameObject) is { } view) view.Rpc(method, args);
    }

    /// <summary>Leaves the room, then loads <paramref name="scene"/>, so nothing of ours stays frozen in the room.</summary>
    public static void LeaveRoom(Runtime runtime, string scene)
    {
        // The battle's controller loads the scene once the room is left, so nothing of ours stays frozen in it.
        if (runtime.Singletons.Get<Match.Control_GameDeadMap>() is { } match && match.Exists())
        {
            match.LeaveRoomTo(scene);
            return;
        }
        GamePlatform.For(runtime).Net.LeaveRoom();
        runtime.LoadScene(scene);
    }
}
