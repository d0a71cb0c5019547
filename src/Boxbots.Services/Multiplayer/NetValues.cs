/*
 * Maps the game's NetData to the relay's NetValue and back by switching on the kind. Room
 * properties and creation data go through the single-value overloads, while remote call arguments
 * use the list overloads, which convert item by item. A kind with no case raises no error: it
 * becomes NetValue.Null one way and NetData.None the other.
 */
using Boxbots.Game.Platform;
using Boxbots.Net.Protocol;

namespace Boxbots.Services.Multiplayer;

/// <summary>Converts the game's typed values to the relay's and back.</summary>
internal static class NetValues
{
    /// <summary>
    /// The results of TryGet are ignored because the switch has already matched the kind to the out
    /// type. A new kind needs a case here and an arm in ToGame, or its value is silently lost.
    /// </summary>
    public static NetValue ToWire(NetData d)
    {
        switch (d.Kind)
        {
            case NetDataKind.Text: d.TryGet(out string s); return NetValue.From(s);
            case NetDataKind.Int: d.TryGet(out int i); return NetValue.From(i);
            case NetDataKind.Float: d.TryGet(out float f); return NetValue.From(f);
            case NetDataKind.Bool: d.TryGet(out bool b); return NetValue.From(b);
            case NetDataKind.Vector2: d.TryGet(out System.Numerics.Vector2 v2); return NetValue.From(v2);
            case NetDataKind.Vector3: d.TryGet(out System.Numerics.Vector3 v3); return NetValue.From(v3);
            case NetDataKind.Rotation: d.TryGet(out System.Numerics.Quaternion q); return NetValue.From(q);
            default: return NetValue.Null;
        }
    }

    /// <summary>A relay value as the game's; kinds the game does not use become <see cref="NetData.None"/>.</summary>
    public static NetData ToGame(NetValue v) => v.Kind switch
    {
        ValueKind.String => NetData.From(v.AsString()),
        ValueKind.Int => NetData.From(v.AsInt()),
        ValueKind.Float => NetData.From(v.AsFloat()),
        ValueKind.Bool => NetData.From(v.AsBool()),
        ValueKind.Vector2 => NetData.From(v.AsVector2()),
        ValueKind.Vector3 => NetData.From(v.AsVector3()),
        ValueKind.Quaternion => NetData.From(v.AsQuaternion()),
        _ => NetData.None,
    };

    public static NetValue[] ToWire(IReadOnlyList<NetData> list)
    {
        // Most remote calls carry nothing.
        if (list.Count == 0) return [];
        // Keeps length and order: an unmapped second argument of three goes out as NetValue.Null,
        // so the third stays third.
        var wire = new NetValue[list.Count];
        for (int i = 0; i < wire.Length; i++) wire[i] = ToWire(list[i]);
        return wire;
    }

    /// <summary>
    /// Converts everything at once into a new array, unlike WireCreationData, which converts on
    /// each read.
    /// </summary>
    public static NetData[] ToGame(IReadOnlyList<NetValue> list)
    {
        if (list.Count == 0) return [];
        var game = new NetData[list.Count];
        for (int i = 0; i < game.Length; i++) game[i] = ToGame(list[i]);
        return game;
    }
}
