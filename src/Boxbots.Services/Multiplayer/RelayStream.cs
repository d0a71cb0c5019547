/*
 * Presents the relay's StateStream to the game as a NetStream, forwarding each read and write. One
 * instance serves the objects of a RelayMultiplayer in turn: RelayNetObject calls Begin with the
 * current update, then passes this stream to the object's streamer. A streamer should therefore
 * use it only during that call, as the next update points it elsewhere.
 */
using System.Numerics;
using Boxbots.Game.Platform;
using Boxbots.Net.Client;
using Boxbots.Net.Protocol;

namespace Boxbots.Services.Multiplayer;

/// <summary>The game's stream over one relay stream update; reads that do not match fail instead of throwing.</summary>
internal sealed class RelayStream : NetStream
{
    /// <summary>
    /// Null until the first Begin; reading, writing or asking for the direction before that throws.
    /// </summary>
    private StateStream wire = null!;

    public void Begin(StateStream stream)
    {
        wire = stream;
        // Inherited from NetStream, and run for every update because the instance is reused.
        Reset();
    }

    public override bool IsWriting => wire.IsWriting;

    /// <summary>
    /// Writes have no catch, so an exception from the relay's stream reaches the streamer.
    /// </summary>
    public override void Write(bool value) => wire.Write(value);
    public override void Write(int value) => wire.Write(value);
    public override void Write(float value) => wire.Write(value);
    public override void Write(Vector2 value) => wire.Write(value);
    public override void Write(Vector3 value) => wire.Write(value);
    public override void Write(Quaternion value) => wire.Write(value);
    public override void Write(string value) => wire.Write(value);

    // A value of another type than written (a bad or foreign client) fails the read; the relay client says so by throwing.
    protected override bool TryRead(out bool value) { try { value = wire.ReadBool(); return true; } catch (ProtocolException) { value = false; return false; } }
    /// <summary>
    /// Only ProtocolException becomes a failed read; other exceptions pass through.
    /// </summary>
    protected override bool TryRead(out int value) { try { value = wire.ReadInt(); return true; } catch (ProtocolException) { value = 0; return false; } }
    protected override bool TryRead(out float value) { try { value = wire.ReadFloat(); return true; } catch (ProtocolException) { value = 0; return false; } }
    protected override bool TryRead(out Vector2 value) { try { value = wire.ReadVector2(); return true; } catch (ProtocolException) { value = default; return false; } }
    protected override bool TryRead(out Vector3 value) { try { value = wire.ReadVector3(); return true; } catch (ProtocolException) { value = default; return false; } }
    /// <summary>
    /// Falls back to Identity because a default Quaternion is all zeros, which is no rotation.
    /// </summary>
    protected override bool TryRead(out Quaternion value) { try { value = wire.ReadQuaternion(); return true; } catch (ProtocolException) { value = Quaternion.Identity; return false; } }
    protected override bool TryRead(out string value) { try { value = wire.ReadString(); return true; } catch (ProtocolException) { value = ""; return false; } }
}
