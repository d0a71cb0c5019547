using System.Numerics;

namespace Boxbots.Engine;

/// <summary>
/// Placement of an object: local position (world units; z is depth), local turn (degrees; z turns in the
/// plane counter-clockwise, y turns about the vertical axis so that 180 mirrors, x about the horizontal axis)
/// and local scale. The world placement is the parent's world placement applied to the local one; turns are
/// applied z first, then x, then y, and the picture is the orthographic view along z.
/// </summary>
public sealed class Transform : Component
{
    // What marking a moved tree touches on each object, kept together: a robot's step marks every object below it.
    private struct Marks
    {
        public Transform[] Children;
        public int ChildCount;
        public int Version;
        public int DepthVersion;
        public bool WorldDirty;
        public bool HasChanged;
    }

    private Marks marks = new() { Children = [], WorldDirty = true, HasChanged = true };
    private Vector3 localPosition;
    private Vector3 localEuler;
    private Vector3 localScale = Vector3.One;
    private Matrix3x2 localToWorld = Matrix3x2.Identity;
    // A part keeps its place on its robot while the robot moves every step: its own matrix is made again only
    // when its own placement changes, not each time the world placement above it does.
    private Matrix3x2 localMatrix;
    private bool localDirty = true;
    // The turn about the vertical axis the mirror flag was worked out for (0: not mirrored).
    private int mirrorBits;
    private bool ownMirror;
    private float worldDepth;

    public Transform? Parent { get; private set; }
    public int ChildCount => marks.ChildCount;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)marks.ChildCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {marks.ChildCount} children");
        return marks.Children[index];
    }

    /// <summary>Set when the world placement changes; a reader that tracks changes clears it itself.</summary>
    public bool HasChanged
    {
        get => marks.HasChanged;
        set => marks.HasChanged = value;
    }

    /// <summary>Raises on every change of this placement or an ancestor's; physics compares it to the value it last saw.</summary>
    public int Version => marks.Version;

    /// <summary>Raises when the world depth may have changed (this depth or an ancestor's, or the parent); moving in the plane leaves it.</summary>
    internal int DepthVersion => marks.DepthVersion;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            bool depth = !SameBits(value.Z, localPosition.Z);
            localPosition = value;
            MarkDirty();
            if (depth) MarkDepthDirty();
        }
    }

    /// <summary>Local turns in degrees (see the type's summary for their order).</summary>
    public Vector3 LocalEulerAngles
    {
        get => localEuler;
        set { localEuler = value; MarkDirty(); }
    }

    /// <summary>Local turn in the plane, degrees counter-clockwise.</summary>
    public float LocalAngle
    {
        get => localEuler.Z;
        set { localEuler.Z = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>World position; z is the sum of the depths up the tree.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return new Vector3(localToWorld.Translation, worldDepth);
        }
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }
            var p = Parent.InverseTransformPoint(new Vector2(value.X, value.Y));
            LocalPosition = new Vector3(p, value.Z - Parent.Position.Z);
        }
    }

    /// <summary>World position in the plane.</summary>
    public Vector2 Position2
    {
        get
        {
            Refresh();
            return localToWorld.Translation;
        }
        set => Position = new Vector3(value, Position.Z);
    }

    /// <summary>World turn in the plane, degrees counter-clockwise, in (-180, 180].</summary>
    public float Angle
    {
        get
        {
            Refresh();
            // The matrix is turn-then-mirror; the up axis is not flipped by the mirror, so it gives the turn.
            var m = localToWorld;
            float y = m.GetDeterminant() < 0 ? m.M21 : -m.M21;
            return MathF.Atan2(y, m.M22) * (180f / MathF.PI);
        }
        set
        {
            float parentAngle = Parent?.Angle ?? 0f;
            // Under a mirror of its own the parent's turn counts backwards.
            LocalAngle = OwnMirror() ? value + parentAngle : value - parentAngle;
        }
    }

    /// <summary>
    /// Sets the world position in the plane and then the world turn, exactly as <see cref="Position2"/> and
    /// <see cref="Angle"/> would one after the other, with one change notice down the tree instead of two
    /// (physics places every moving body this way each step, and a robot carries dozens of parts).
    /// </summary>
    internal void SetPlacement2(Vector2 position, float angle)
    {
        float z = Position.Z;
        float oldZ = localPosition.Z;
        if (Parent == null) localPosition = new Vector3(position, z);
        else
        {
            var p = Parent.InverseTransformPoint(position);
            localPosition = new Vector3(p, z - Parent.Position.Z);
        }
        float parentAngle = Parent?.Angle ?? 0f;
        localEuler.Z = OwnMirror() ? angle + parentAngle : angle - parentAngle;
        MarkDirty();
        if (!SameBits(localPosition.Z, oldZ)) MarkDepthDirty();
    }

    /// <summary>True when the world placement mirrors the picture (negative determinant).</summary>
    public bool Mirrored
    {
        get
        {
            Refresh();
            return localToWorld.GetDeterminant() < 0;
        }
    }

    /// <summary>The world matrix of the plane (row vectors: world = local * matrix).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    /// <summary>Size of one local unit in world units along x and y (negative x when mirrored).</summary>
    public Vector2 LossyScale
    {
        get
        {
            Refresh();
            var m = localToWorld;
            float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            return new Vector2(m.GetDeterminant() < 0 ? -sx : sx, sy);
        }
    }

    /// <summary>World direction of the local x axis, normalised.</summary>
    public Vector2 Right => Vector2.Normalize(TransformDirection(Vector2.UnitX));

    /// <summary>World direction of the local y axis, normalised.</summary>
    public Vector2 Up => Vector2.Normalize(TransformDirection(Vector2.UnitY));

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 TransformDirection(Vector2 local) => Vector2.TransformNormal(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(LocalToWorld, out var inverse);
        return Vector2.Transform(world, inverse);
    }

    public Vector2 InverseTransformDirection(Vector2 world)
    {
        Matrix3x2.Invert(LocalToWorld, out var inverse);
        return Vector2.TransformNormal(world, inverse);
    }

    /// <summary>The local matrix of this placement alone.</summary>
    public Matrix3x2 LocalMatrix()
    {
        if (localDirty)
        {
            localMatrix = ComputeLocalMatrix();
            localDirty = false;
        }
        return localMatrix;
    }

    private Matrix3x2 ComputeLocalMatrix()
    {
        const float rad = MathF.PI / 180f;
        // Turning about y or x, seen along z, shortens that axis (and at 180 degrees flips it).
        var project = Matrix3x2.CreateScale(MathF.Cos(localEuler.Y * rad), MathF.Cos(localEuler.X * rad));
        return Matrix3x2.CreateScale(localScale.X, localScale.Y)
            * Matrix3x2.CreateRotation(localEuler.Z * rad)
            * project
            * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);
    }

    private void Refresh()
    {
        if (!marks.WorldDirty) return;
        var local = LocalMatrix();
        if (Parent == null)
        {
            localToWorld = local;
            worldDepth = localPosition.Z;
        }
        else
        {
            localToWorld = local * Parent.LocalToWorld;
            worldDepth = localPosition.Z + Parent.Position.Z;
        }
        marks.WorldDirty = false;
    }

    /// <summary>This placement's own values changed (or its parent): its own matrix and the world ones below are stale.</summary>
    private void MarkDirty()
    {
        localDirty = true;
        MarkWorldDirty();
    }

    private void MarkDepthDirty()
    {
        marks.DepthVersion++;
        var list = marks.Children;
        for (int i = 0; i < marks.ChildCount; i++) list[i].MarkDepthDirty();
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>Whether this placement mirrors itself (turned past 90 degrees about the vertical axis); every write-back of a body asks.</summary>
    private bool OwnMirror()
    {
        int bits = BitConverter.SingleToInt32Bits(localEuler.Y);
        if (bits != mirrorBits)
        {
            mirrorBits = bits;
            ownMirror = MathF.Cos(localEuler.Y * MathF.PI / 180f) < 0;
        }
        return ownMirror;
    }

    private void MarkWorldDirty()
    {
        marks.WorldDirty = true;
        marks.HasChanged = true;
        marks.Version++;
        if (marks.ChildCount != 0) MarkChildrenDirty();
    }

    // A robot's placement marks every part below it, every physics step; most objects there have no children,
    // so they are marked here rather than through a call each.
    private void MarkChildrenDirty()
    {
        var list = marks.Children;
        for (int i = 0; i < marks.ChildCount; i++)
        {
            ref var m = ref list[i].marks;
            m.WorldDirty = true;
            m.HasChanged = true;
            m.Version++;
            if (m.ChildCount != 0) list[i].MarkChildrenDirty();
        }
    }

    /// <summary>Moves the object under a new parent (null: to the scene's top level).</summary>
    /// <param name="worldPositionStays">keep the world placement (true) or the local one (false)</param>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be parented under its own child");

        var position = Position;
        float angle = Angle;
        bool mirrored = Mirrored;
        var lossy = LossyScale;

        var runtime = GameObject.Runtime;
        if (Parent != null) Parent.RemoveChild(this);
        else runtime?.RemoveRoot(GameObject);
        Parent = parent;
        if (parent != null) parent.InsertChild(parent.marks.ChildCount, this);
        else runtime?.AddRoot(GameObject);
        MarkDirty();
        MarkDepthDirty();

        if (worldPositionStays)
        {
            bool parentMirrored = parent?.Mirrored ?? false;
            var parentScale = parent?.LossyScale ?? Vector2.One;
            localEuler.Y = mirrored != parentMirrored ? 180f : 0f;
            localScale = new Vector3(MathF.Abs(lossy.X / parentScale.X), lossy.Y / parentScale.Y, localScale.Z);
            Angle = angle;
            Position = position;
        }
        NotifyParentChanged();
        GameObject.RefreshActive();
    }

    private void NotifyParentChanged()
    {
        foreach (var c in GameObject.Components) c.OnTransformParentChanged();
        for (int i = 0; i < marks.ChildCount; i++) marks.Children[i].NotifyParentChanged();
    }

    private int IndexOfChild(Transform child) => Array.IndexOf(marks.Children, child, 0, marks.ChildCount);

    private void RemoveChild(Transform child)
    {
        int at = IndexOfChild(child);
        if (at < 0) return;
        marks.ChildCount--;
        Array.Copy(marks.Children, at + 1, marks.Children, at, marks.ChildCount - at);
        marks.Children[marks.ChildCount] = null!;
    }

    private void InsertChild(int at, Transform child)
    {
        if (marks.ChildCount == marks.Children.Length) Array.Resize(ref marks.Children, Math.Max(4, marks.ChildCount * 2));
        Array.Copy(marks.Children, at, marks.Children, at + 1, marks.ChildCount - at);
        marks.Children[at] = child;
        marks.ChildCount++;
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent != null) Parent.RemoveChild(this);
        Parent = null;
        MarkDepthDirty();
    }

    public int GetSiblingIndex() => Parent == null ? GameObject.Runtime?.RootIndex(GameObject) ?? 0 : Parent.IndexOfChild(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent.RemoveChild(this);
        Parent.InsertChild(Math.Clamp(index, 0, Parent.marks.ChildCount), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash path of child names ("panel/btn_ok"), or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            for (int i = 0; i < current.marks.ChildCount && next == null; i++)
                if (current.marks.Children[i].Name == part) next = current.marks.Children[i];
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Finds the first descendant with the given name, depth first, or null.</summary>
    public Transform? FindDeep(string name)
    {
        for (int i = 0; i < marks.ChildCount; i++)
        {
            var child = marks.Children[i];
            if (child.Name == name) return child;
            var found = child.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Slash path from the top of the tree ("UI_Player/panel_main/btn").</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;
}
