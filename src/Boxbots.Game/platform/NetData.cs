/*
 * Holds one value of a closed set of types as a kind tag plus three storage fields, so numbers and
 * vectors can be handed around without boxing. The From factories, or the implicit conversions
 * that call them, pick the tag and fill the field that goes with it. Readers then either ask for
 * an exact type with TryGet or take a boxed object from ToObject, which NetView does when it fills
 * a handler's parameters. KindOf maps a parameter type to its tag, so a call's arguments can be
 * matched against a method's signature first.
 */
using System.Globalization;
using System.Numerics;

namespace Boxbots.Game.Platform;

/// <summary>
/// One typed value handed with a network object at its creation or with a remote call. The readers
/// (<c>TryGet</c>) check the type and give false for another one, so bad data from another client never throws.
/// </summary>
public readonly struct NetData : IEquatable<NetData>
{
    /// <summary>
    /// Carries Int, and Bool as 1 or 0; stays 0 for the other kinds.
    /// </summary>
    private readonly int whole;
    /// <summary>
    /// Carries Float in X, Vector2 in X and Y, Vector3 in X to Z, and Rotation in all four.
    /// </summary>
    private readonly Vector4 number;
    private readonly string? text;

    /// <summary>
    /// Private, so a tag is set only together with its own field. Fields not passed keep their
    /// defaults, which Equals relies on because it compares them all.
    /// </summary>
    private NetData(NetDataKind kind, int whole = 0, Vector4 number = default, string? text = null)
    {
        Kind = kind;
        this.whole = whole;
        this.number = number;
        this.text = text;
    }

    public NetDataKind Kind { get; }

    /// <summary>
    /// The default struct has kind 0, which is None, so an unset array element also reads as no
    /// value.
    /// </summary>
    public static NetData None => default;

    /// <summary>
    /// Null turns into "" and still counts as Text, not None; the text! in TryGet and ToString
    /// depends on this.
    /// </summary>
    public static NetData From(string? value) => new(NetDataKind.Text, text: value ?? "");
    public static NetData From(int value) => new(NetDataKind.Int, whole: value);
    public static NetData From(float value) => new(NetDataKind.Float, number: new Vector4(value, 0, 0, 0));
    public static NetData From(bool value) => new(NetDataKind.Bool, whole: value ? 1 : 0);
    public static NetData From(Vector2 value) => new(NetDataKind.Vector2, number: new Vector4(value, 0, 0));
    public static NetData From(Vector3 value) => new(NetDataKind.Vector3, number: new Vector4(value, 0));
    public static NetData From(Quaternion value) => new(NetDataKind.Rotation, number: new Vector4(value.X, value.Y, value.Z, value.W));

    /// <summary>
    /// These let plain values be passed to NetView.Rpc. The static type fixes the kind: 1 travels
    /// as Int and does not match a float parameter, while 1f does.
    /// </summary>
    public static implicit operator NetData(string? value) => From(value);
    public static implicit operator NetData(int value) => From(value);
    public static implicit operator NetData(float value) => From(value);
    public static implicit operator NetData(bool value) => From(value);
    public static implicit operator NetData(Vector2 value) => From(value);
    public static implicit operator NetData(Vector3 value) => From(value);
    public static implicit operator NetData(Quaternion value) => From(value);

    /// <summary>
    /// Kinds are never converted into each other: From(3) read as a float gives false and 0.
    /// </summary>
    public bool TryGet(out string value) { value = Kind == NetDataKind.Text ? text! : ""; return Kind == NetDataKind.Text; }
    public bool TryGet(out int value) { value = Kind == NetDataKind.Int ? whole : 0; return Kind == NetDataKind.Int; }
    public bool TryGet(out float value) { value = Kind == NetDataKind.Float ? number.X : 0; return Kind == NetDataKind.Float; }
    public bool TryGet(out bool value) { value = Kind == NetDataKind.Bool && whole != 0; return Kind == NetDataKind.Bool; }
    public bool TryGet(out Vector2 value) { value = Kind == NetDataKind.Vector2 ? new Vector2(number.X, number.Y) : default; return Kind == NetDataKind.Vector2; }
    public bool TryGet(out Vector3 value) { value = Kind == NetDataKind.Vector3 ? new Vector3(number.X, number.Y, number.Z) : default; return Kind == NetDataKind.Vector3; }
    /// <summary>
    /// A mismatch yields the identity, since an all-zero quaternion is no rotation.
    /// </summary>
    public bool TryGet(out Quaternion value) { value = Kind == NetDataKind.Rotation ? new Quaternion(number.X, number.Y, number.Z, number.W) : Quaternion.Identity; return Kind == NetDataKind.Rotation; }

    /// <summary>The value as a plain object for a handler's parameter (boxes; for remote calls only, never per frame).</summary>
    public object? ToObject() => Kind switch
    {
        NetDataKind.Text => text,
        NetDataKind.Int => whole,
        NetDataKind.Float => number.X,
        NetDataKind.Bool => whole != 0,
        NetDataKind.Vector2 => new Vector2(number.X, number.Y),
        NetDataKind.Vector3 => new Vector3(number.X, number.Y, number.Z),
        NetDataKind.Rotation => new Quaternion(number.X, number.Y, number.Z, number.W),
        _ => null,
    };

    /// <summary>The kind that carries values of <paramref name="type"/>; <see cref="NetDataKind.None"/> for a type that cannot travel.</summary>
    public static NetDataKind KindOf(Type type) =>
        type == typeof(string) ? NetDataKind.Text
        : type == typeof(int) ? NetDataKind.Int
        : type == typeof(float) ? NetDataKind.Float
        : type == typeof(bool) ? NetDataKind.Bool
        : type == typeof(Vector2) ? NetDataKind.Vector2
        : type == typeof(Vector3) ? NetDataKind.Vector3
        : type == typeof(Quaternion) ? NetDataKind.Rotation
        : NetDataKind.None;

    /// <summary>
    /// The kind takes part, so From(true) and From(1) differ although both store 1 in whole.
    /// </summary>
    public bool Equals(NetData other) => Kind == other.Kind && whole == other.whole && number.Equals(other.number) && text == other.text;
    public override bool Equals(object? obj) => obj is NetData other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Kind, whole, number, text);
    public static bool operator ==(NetData left, NetData right) => left.Equals(right);
    public static bool operator !=(NetData left, NetData right) => !left.Equals(right);

    /// <summary>
    /// The invariant culture makes 1.5f print as "1.5" whatever the player's locale.
    /// </summary>
    public override string ToString() => Kind switch
    {
        NetDataKind.Text => text!,
        NetDataKind.None => "",
        _ => Convert.ToString(ToObject(), CultureInfo.InvariantCulture) ?? "",
    };
}
