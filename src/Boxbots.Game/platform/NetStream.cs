using System.Numerics;

namespace Boxbots.Game.Platform;

/// <summary>
/// One state-stream update of a network object: writing on the client that runs it, reading on the others.
/// Values are read back in the order and with the types they were written. A read of the wrong type or past
/// the end gives false, leaves the field as it was and fails every later read of the same update, so the
/// fields of a bad update are never half taken.
/// </summary>
public abstract class NetStream
{
    /// <summary>True on the client that runs the object (it writes); false on the others (they read).</summary>
    public abstract bool IsWriting { get; }

    /// <summary>True once a read of this update failed.</summary>
    public bool Failed { get; private set; }

    public abstract void Write(bool value);
    public abstract void Write(int value);
    public abstract void Write(float value);
    public abstract void Write(Vector2 value);
    public abstract void Write(Vector3 value);
    public abstract void Write(Quaternion value);
    public abstract void Write(string value);

    public bool Read(ref bool value) => Take(TryRead(out bool v), v, ref value);
    public bool Read(ref int value) => Take(TryRead(out int v), v, ref value);
    public bool Read(ref float value) => Take(TryRead(out float v), v, ref value);
    public bool Read(ref Vector2 value) => Take(TryRead(out Vector2 v), v, ref value);
    public bool Read(ref Vector3 value) => Take(TryRead(out Vector3 v), v, ref value);
    public bool Read(ref Quaternion value) => Take(TryRead(out Quaternion v), v, ref value);
    public bool Read(ref string value) => Take(TryRead(out string v), v, ref value);

    /// <summary>Writes the field when writing, reads it back when reading (one line serves both sides).</summary>
    public bool Serialize(ref bool value) { if (IsWriting) { Write(value); return true; } return Read(ref value); }
    public bool Serialize(ref int value) { if (IsWriting) { Write(value); return true; } return Read(ref value); }
    public bool Serialize(ref float value) { if (IsWriting) { Write(value); return true; } return Read(ref value); }
    public bool Serialize(ref Vector2 value) { if (IsWriting) { Write(value); return true; } return Read(ref value); }
    public bool Serialize(ref Vector3 value) { if (IsWriting) { Write(value); return true; } return Read(ref value); }

    /// <summary>Starts a fresh update (clears <see cref="Failed"/>); called by the service.</summary>
    protected void Reset() => Failed = false;

    protected abstract bool TryRead(out bool value);
    protected abstract bool TryRead(out int value);
    protected abstract bool TryRead(out float value);
    protected abstract bool TryRead(out Vector2 value);
    protected abstract bool TryRead(out Vector3 value);
    protected abstract bool TryRead(out Quaternion value);
    protected abstract bool TryRead(out string value);

    private bool Take<T>(bool read, T got, ref T field)
    {
        if (Failed || IsWriting || !read)
        {
            Failed = true;
            return false;
        }
        field = got;
        return true;
    }
}
