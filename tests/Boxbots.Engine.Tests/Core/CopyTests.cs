/*
 * Checks what Runtime.Instantiate carries from an object tree, or from a component's object, into
 * its copy. Template builds a detached three-object tree whose Part components point inside the
 * tree, outside it and at null; the tests instantiate it and compare copy with template. The rule
 * behind most checks is that references into the copied tree are redirected to the copies, while
 * others keep their target. Part also records what its fields held when Awake ran, which shows
 * that the copy is filled in before it wakes.
 */
using System.Numerics;
using Boxbots.Engine.Resources;

namespace Boxbots.Engine.Tests.Core;

public class CopyTests
{
    /// <summary>
    /// A plain settings class: a copy gets its own instance, with Target remapped like a
    /// component's field.
    /// </summary>
    [Serializable]
    public sealed class Nested
    {
        public int Count;
        public GameObject? Target;
    }

    /// <summary>
    /// Has one field for each kind of value the copier treats differently: plain values, references
    /// to objects and components, collections, nested settings, assets, and members that are left
    /// out.
    /// </summary>
    public sealed class Part : Behaviour
    {
        public int health = 5;
        public GameObject? other;
        public Part? buddy;
        public Transform? anchor;
        public List<GameObject?> list = new();
        public Part?[] parts = Array.Empty<Part?>();
        public Nested? nested;
        public TextAsset? text;
        /// <summary>
        /// Dictionaries are not carried over, so a copy holds just the entry this initializer
        /// makes.
        /// </summary>
        public Dictionary<string, int> map = new() { ["made"] = 1 };
        /// <summary>
        /// Private, yet copied because of the attribute; the test reads it through Secret.
        /// </summary>
        [SerializeField] private float secret;
        [NonSerialized] public int skipped;
        /// <summary>
        /// Being readonly keeps this list out of the copy, which has the initializer's 7 but not
        /// the 8 added to the template.
        /// </summary>
        public readonly List<int> fixedList = new() { 7 };

        // What Awake saw; properties, so copies do not carry them.
        public int HealthSeenInAwake { get; private set; } = -1;
        public GameObject? OtherSeenInAwake { get; private set; }
        public int Awakes { get; private set; }

        public float Secret { get => secret; set => secret = value; }

        /// <summary>
        /// The attribute is aimed at the backing field, which makes this auto-property's value
        /// travel with a copy, unlike the Awake records above.
        /// </summary>
        [field: SerializeField] public float Speed { get; set; }

        protected override void Awake()
        {
            Awakes++;
            HealthSeenInAwake = health;
            OtherSeenInAwake = other;
        }
    }

    public sealed class Plain : Component
    {
        public Vector3 offset;
    }

    /// <summary>
    /// A struct holding a reference: remapping has to write the changed value back into the field
    /// or list slot it came from.
    /// </summary>
    [Serializable]
    public struct Link
    {
        public GameObject? Target;
        public int Weight;
    }

    public sealed class Linker : Component
    {
        public Link link;
        public List<Link> links = new();
        /// <summary>
        /// Declared as object, so the declared type does not reveal that the value needs remapping.
        /// </summary>
        public object? anything;
        public List<Nested> nestedList = new();
    }

    /// <summary>
    /// Builds bot with the children gun and hidden, the latter switched off. The objects are made
    /// with new rather than by a runtime, so they belong to none and their Awake does not run. The
    /// outside object is the one reference target that is not part of the tree.
    /// </summary>
    private static (GameObject Root, GameObject Child, GameObject Hidden) Template(GameObject outside, TextAsset text)
    {
        var root = new GameObject("bot") { Tag = "Player", Layer = 8 };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalEulerAngles = new Vector3(0, 180, 30);
        root.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("gun");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(root.Transform, false);
        hidden.SetActive(false);

        var rootPart = root.AddComponent<Part>();
        var childPart = child.AddComponent<Part>();
        var hiddenPart = hidden.AddComponent<Part>();
        var plain = child.AddComponent<Plain>();
        plain.offset = new Vector3(4, 5, 6);
        plain.Enabled = false;

        // These values differ from the initializers, so a field that was not copied shows up as
        // its default, such as 5 instead of 42 for health.
        rootPart.health = 42;
        rootPart.other = child;
        rootPart.buddy = childPart;
        rootPart.anchor = hidden.Transform;
        rootPart.list.Add(child);
        rootPart.list.Add(outside);
        rootPart.list.Add(null);
        rootPart.parts = new Part?[] { hiddenPart, null };
        rootPart.nested = new Nested { Count = 3, Target = hidden };
        rootPart.text = text;
        rootPart.map["extra"] = 2;
        rootPart.Secret = 1.5f;
        rootPart.Speed = 9f;
        rootPart.skipped = 11;
        rootPart.fixedList.Add(8);
        childPart.other = outside;
        // With buddy on the root part this forms a cycle, which copying must get through with both
        // ends pointing at the copies.
        childPart.buddy = rootPart;
        hiddenPart.health = 1;
        return (root, child, hidden);
    }

    [Fact]
    public void A_template_copy_remaps_inside_references_keeps_outside_ones_and_gets_new_collections()
    {
        var runtime = new Runtime();
        var outside = runtime.CreateObject("outside");
        var text = new TextAsset("t", "hello");
        var (template, _, _) = Template(outside, text);

        var copy = runtime.Instantiate(template);

        Assert.Equal("bot(Clone)", copy.Name);
        Assert.Equal("bot", template.Name);
        Assert.Same(runtime, copy.Runtime);
        Assert.Null(template.Runtime);
        var gun = copy.Transform.Find("gun")!.GameObject;
        var hidden = copy.Transform.Find("hidden")!.GameObject;
        var root = copy.GetComponent<Part>()!;
        var gunPart = gun.GetComponent<Part>()!;
        var hiddenPart = hidden.GetComponent<Part>()!;

        Assert.Equal(42, root.health);
        Assert.Same(gun, root.other);
        Assert.Same(gunPart, root.buddy);
        Assert.Same(hidden.Transform, root.anchor);
        Assert.NotSame(template.GetComponent<Part>()!.list, root.list);
        // Order and the null entry survive: the inside object is replaced by its copy and the
        // outside one is kept.
        Assert.Equal(new[] { gun, outside, null }, root.list);
        Assert.Equal(new[] { hiddenPart, null }, root.parts);
        Assert.NotSame(template.GetComponent<Part>()!.nested, root.nested);
        Assert.Equal(3, root.nested!.Count);
        Assert.Same(hidden, root.nested.Target);
        // An asset is shared, not cloned.
        Assert.Same(text, root.text);
        Assert.Equal(new Dictionary<string, int> { ["made"] = 1 }, root.map);
        Assert.Equal(1.5f, root.Secret);
        Assert.Equal(9f, root.Speed);
        // The template held 11; a NonSerialized field starts afresh in the copy.
        Assert.Equal(0, root.skipped);
        Assert.Equal(new[] { 7 }, root.fixedList);
        Assert.Same(outside, gunPart.other);
        Assert.Same(root, gunPart.buddy);
        Assert.Equal(1, hiddenPart.health);

        var plain = gun.GetComponent<Plain>()!;
        Assert.False(plain.Enabled);
        Assert.Equal(new Vector3(4, 5, 6), plain.offset);
    }

    [Fact]
    public void A_copy_keeps_flags_and_placements_and_wakes_with_its_fields_set()
    {
        var runtime = new Runtime();
        var (template, _, _) = Template(runtime.CreateObject("outside"), new TextAsset("t", ""));

        var copy = runtime.Instantiate(template);

        Assert.Equal("Player", copy.Tag);
        Assert.Equal(8, copy.Layer);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 180, 30), copy.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(2, 2, 1), copy.Transform.LocalScale);
        Assert.Equal(new Vector3(0.5f, 0, 0), copy.Transform.Find("gun")!.LocalPosition);
        var hidden = copy.Transform.Find("hidden")!.GameObject;
        Assert.False(hidden.ActiveSelf);
        Assert.False(hidden.ActiveInHierarchy);

        var root = copy.GetComponent<Part>()!;
        // No frame has run yet, so Awake ran inside Instantiate, and it already saw the copied 42
        // and the remapped gun.
        Assert.Equal(42, root.HealthSeenInAwake);
        Assert.Same(copy.Transform.Find("gun")!.GameObject, root.OtherSeenInAwake);
        var hiddenPart = hidden.GetComponent<Part>()!;
        // An inactive object's components stay asleep until it is switched on; only then does
        // Awake see the copied health of 1.
        Assert.False(hiddenPart.IsAwake);
        hidden.SetActive(true);
        Assert.Equal(1, hiddenPart.HealthSeenInAwake);
        Assert.Equal(0, template.GetComponent<Part>()!.Awakes);
    }

    [Fact]
    public void Copying_a_live_object_copies_its_tree_not_its_parent_and_takes_its_world_placement()
    {
        var runtime = new Runtime();
        var holder = runtime.CreateObject("holder");
        // The holder's quarter turn takes the local (1, 0, 0) to (0, 1, 0), so the live object
        // stands at world (10, 1, 0) with angle 90. The copy without a parent must take over that
        // placement.
        holder.Transform.LocalPosition = new Vector3(10, 0, 0);
        holder.Transform.LocalAngle = 90;
        var live = runtime.CreateObject("live", holder.Transform);
        live.Transform.LocalPosition = new Vector3(1, 0, 0);
        var part = live.AddComponent<Part>();
        part.other = holder;
        part.health = 7;
        runtime.Tick(0.02f);

        var copy = runtime.Instantiate(live);

        Assert.Null(copy.Transform.Parent);
        Assert.Equal("live(Clone)", copy.Name);
        Assert.Equal(10f, copy.Transform.Position.X, 4);
        Assert.Equal(1f, copy.Transform.Position.Y, 4);
        Assert.Equal(90f, copy.Transform.Angle, 3);
        // The parent is not part of the copied tree, so a reference to it still points at the
        // original holder.
        Assert.Same(holder, copy.GetComponent<Part>()!.other);
        Assert.Equal(7, copy.GetComponent<Part>()!.HealthSeenInAwake);
        Assert.Equal(1, copy.GetComponent<Part>()!.Awakes);

        // With a parent given, the local placement is kept instead of the world one.
        var underHolder = runtime.Instantiate(live, holder.Transform);
        Assert.Same(holder.Transform, underHolder.Transform.Parent);
        Assert.Equal(new Vector3(1, 0, 0), underHolder.Transform.LocalPosition);
    }

    [Fact]
    public void Placed_copies_take_the_world_position_and_angle_given_and_keep_the_mirror()
    {
        var runtime = new Runtime();
        var template = new GameObject("fx");
        // Half a turn about Y is what mirrors the object; the given angle must replace only the
        // turn in the plane.
        template.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var parent = runtime.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(5, 5, 0);

        // Position and angle are in world space even with a parent: under one at (5, 5, 0) the
        // local position becomes (-3, -2, -1).
        var copy = runtime.Instantiate(template, new Vector3(2, 3, -1), 45f, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(2f, copy.Transform.Position.X, 4);
        Assert.Equal(3f, copy.Transform.Position.Y, 4);
        Assert.Equal(-1f, copy.Transform.Position.Z, 4);
        Assert.Equal(45f, copy.Transform.Angle, 3);
        Assert.True(copy.Transform.Mirrored);
    }

    [Fact]
    public void Copying_a_component_gives_the_copy_of_that_component()
    {
        var runtime = new Runtime();
        var (template, child, _) = Template(runtime.CreateObject("outside"), new TextAsset("t", ""));
        var gunPart = child.GetComponent<Part>()!;

        var copied = runtime.Instantiate(gunPart);

        Assert.NotSame(gunPart, copied);
        Assert.Equal("gun(Clone)", copied.GameObject.Name);
        // Only the component's own object and its tree are copied; the template root stays outside.
        Assert.Same(template.GetComponent<Part>(), copied.buddy);
        // The gun had a parent in the template, but its copy stands at the top level.
        Assert.Null(copied.Transform.Parent);
    }

    [Fact]
    public void Structs_and_lists_of_nested_settings_are_remapped_too()
    {
        var runtime = new Runtime();
        var outside = runtime.CreateObject("outside");
        var template = new GameObject("t");
        var child = new GameObject("c");
        child.Transform.SetParent(template.Transform, false);
        var linker = template.AddComponent<Linker>();
        linker.link = new Link { Target = child, Weight = 2 };
        linker.links.Add(new Link { Target = outside, Weight = 3 });
        linker.links.Add(new Link { Target = template, Weight = 4 });
        linker.anything = child.Transform;
        linker.nestedList.Add(new Nested { Count = 1, Target = child });

        var copy = runtime.Instantiate(template);

        var c = copy.GetComponent<Linker>()!;
        var copiedChild = copy.Transform.Find("c")!.GameObject;
        Assert.Same(copiedChild, c.link.Target);
        Assert.Equal(2, c.link.Weight);
        Assert.Same(outside, c.links[0].Target);
        Assert.Same(copy, c.links[1].Target);
        Assert.Equal(4, c.links[1].Weight);
        Assert.Same(copiedChild.Transform, c.anything);
        // The list's elements are cloned too; sharing them would let the copy change the
        // template's settings.
        Assert.NotSame(linker.nestedList[0], c.nestedList[0]);
        Assert.Same(copiedChild, c.nestedList[0].Target);
        // Remapping must leave the template's own struct untouched.
        Assert.Same(child, linker.link.Target);
    }

    [Fact]
    public void A_removed_object_cannot_be_copied()
    {
        var runtime = new Runtime();
        var obj = runtime.CreateObject("gone");
        // Removes the object at once, so no frame is needed before the copy is refused.
        runtime.DestroyImmediate(obj);
        Assert.Throws<InvalidOperationException>(() => runtime.Instantiate(obj));
    }
}
