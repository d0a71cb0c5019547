/*
 * Turns the JSON text of one file into a template's object tree, a scene's list of trees, or a
 * record. The two public methods parse the text, then BuildObject walks the tree and calls itself
 * for children, creating objects and components and queuing their field values in bindings.
 * BindAll then empties that queue through BindFields and ReadValue, which convert each JSON value
 * to the field's type and look up references among the finished objects. The scene flag, the list
 * of top objects and the queue are shared state that is set up for a single read, so use one
 * reader per file.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Boxbots.Engine.Rendering;

namespace Boxbots.Engine.Resources;

/// <summary>
/// Reads one data file (content/README.md gives the format) into inert object trees or a record. Objects are
/// built first, then fields are bound, so references may point anywhere in the file. Every error names the
/// file and the field; nothing is silently defaulted.
/// </summary>
internal sealed class DataReader
{
    /// <summary>
    /// These lists are closed: Keys rejects a name that is not in the list passed to it. An
    /// instance takes "overrides" where a plain object takes "components", because its components
    /// come from the template.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    private static readonly string[] InstanceKeys = { "template", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides", "children" };
    private static readonly string[] ComponentKeys = { "type", "enabled", "fields" };
    private static readonly string[] OverrideKeys = { "path", "type", "fields" };
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly ResourceStore store;
    private readonly string display;
    private readonly string defaultName;
    /// <summary>
    /// Top objects in file order. Resolve searches this list, so a tree must be added before
    /// BindAll runs.
    /// </summary>
    private readonly List<GameObject> tops = new();
    /// <summary>
    /// Field values waiting for all objects to exist. The JsonElements point into the parsed
    /// document, so the queue has to be emptied before that document is disposed.
    /// </summary>
    private readonly List<(object Target, SettingsShape Shape, JsonElement Fields, string Where)> bindings = new();
    private readonly ObjectCopier copier = new();
    /// <summary>
    /// Set only by ReadScene. It makes names compulsory for top-level objects that are not
    /// instances, and makes the first segment of a reference path name a top object.
    /// </summary>
    private bool scene;

    /// <param name="display">the file as messages name it</param>
    /// <param name="path">resource path; its last segment names a template without a "name"</param>
    public DataReader(ResourceStore store, string display, string path)
    {
        this.store = store;
        this.display = display;
        // "box/gun1" has its last slash at index 3, so the name starts at 4 and is "gun1". Without
        // a slash LastIndexOf gives -1 and the whole path is the name.
        defaultName = path[(path.LastIndexOf('/') + 1)..];
    }

    /// <summary>A template (one object tree, returned as its top object) or a record (an instance of the named type).</summary>
    public object ReadResource(string json)
    {
        // The document must stay open until BindAll or ReadRecord is done, since both still read
        // elements of it.
        using var doc = Parse(json);
        var root = doc.RootElement;
        // The mere presence of a "record" key makes the file a record; its value is checked in
        // ReadRecord.
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("record", out _)) return ReadRecord(root);
        var top = BuildObject(root, "", null);
        // This has to come before BindAll: Resolve returns null for a template while tops is
        // empty, and every "ref" would fail.
        tops.Add(top);
        BindAll();
        return top;
    }

    /// <summary>A scene: {"objects": [...]}, each a top-level tree.</summary>
    public List<GameObject> ReadScene(string json)
    {
        // Set before building, because BuildObject and BuildInstance consult it when an object has
        // no name.
        scene = true;
        using var doc = Parse(json);
        var keys = Keys(doc.RootElement, "", "objects");
        if (!keys.TryGetValue("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw Fail("objects", "expected a list of objects");
        int i = 0;
        foreach (var e in objects.EnumerateArray())
        {
            tops.Add(BuildObject(e, $"objects[{i}]", null));
            i++;
        }
        // Binding waits until the last tree is built, so an object early in the file may refer to
        // one in a later tree.
        BindAll();
        return tops;
    }

    private JsonDocument Parse(string json)
    {
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new ResourceException($"{display}: not valid JSON: {e.Message}", e);
        }
        catch (ArgumentException e)
        {
            // Half of a surrogate pair: text that came from somewhere other than a UTF-8 file.
            throw new ResourceException($"{display}: not valid text: {e.Message}", e);
        }
    }

    /// <summary>
    /// Builds a record and binds it at once, without the queue. No object tree exists here, so a
    /// {"ref": ...} inside a record finds nothing and fails; {"resource": ...} works.
    /// </summary>
    private object ReadRecord(JsonElement root)
    {
        var keys = Keys(root, "", "record", "fields");
        var name = keys["record"].ValueKind == JsonValueKind.String ? keys["record"].GetString()! : throw Fail("record", "expected a type name");
        Type type;
        try
        {
            // Resolving against object puts no limit on the base class, which is why objects and
            // components are turned away separately below.
            type = store.Types.Resolve(name, typeof(object), "record");
        }
        catch (FormatException e)
        {
            throw Fail("record", e.Message);
        }
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type))
            throw Fail("record", $"'{name}' is a component; records are plain classes");
        var shape = SettingsShape.For(type);
        // Create is null when the type cannot be constructed without arguments, and that becomes
        // an error naming the record.
        var record = shape.Create?.Invoke() ?? throw Fail("record", $"{type.Name} has no parameterless constructor");
        if (keys.TryGetValue("fields", out var fields)) BindFields(record, shape, fields, "fields");
        return record;
    }

    /// <summary>
    /// Builds one object with its components and children and hangs it under the parent, if there
    /// is one. Component fields are only queued here, not yet set.
    /// </summary>
    private GameObject BuildObject(JsonElement e, string where, Transform? parent)
    {
        // A "template" key hands the whole element to BuildInstance, so instances can stand
        // wherever objects can: at the top, in a scene or among children.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("template", out _)) return BuildInstance(e, where, parent);
        var keys = Keys(e, where, ObjectKeys);
        // Only a template's top object may leave out its name: it is named after its file.
        string name = keys.TryGetValue("name", out var n) ? Text(n, Join(where, "name"))
            : where.Length == 0 && !scene ? defaultName
            : throw Fail(Join(where, "name"), "an object needs a name");
        // Error location for everything inside this object, such as "objects[2] (Door)". For a
        // template's top object it is empty, so messages start directly at the key.
        string here = where.Length == 0 ? "" : $"{where} ({name})";
        var obj = new GameObject(name);
        ApplyCommon(obj, keys, here);
        // The placement just applied is meant relative to the parent; keeping the world position
        // instead would change the local values read from the file.
        if (parent != null) obj.Transform.SetParent(parent, worldPositionStays: false);
        if (keys.TryGetValue("components", out var components)) AddComponents(obj, components, here);
        if (keys.TryGetValue("children", out var children)) AddChildren(obj, children, here);
        return obj;
    }

    /// <summary>
    /// Builds an object by copying a template and then laying this element's own keys over the
    /// copy: common keys first, then overrides, then extra children.
    /// </summary>
    private GameObject BuildInstance(JsonElement e, string where, Transform? parent)
    {
        var keys = Keys(e, where, InstanceKeys);
        string path = Text(keys["template"], Join(where, "template"));
        GameObject template;
        try
        {
            // A missing template gives null and raises an error here. That error already starts
            // with this file's name, so the filter below lets it through; one from another file is
            // wrapped to add the place where the template was used.
            template = store.TryLoad<GameObject>(path) ?? throw Fail(Join(where, "template"), $"no template '{path}'");
        }
        catch (ResourceException x) when (!x.Message.StartsWith(display + ":", StringComparison.Ordinal))
        {
            throw Fail(Join(where, "template"), x.Message);
        }
        // A template file whose top object is an instance is still named after its file.
        string name = keys.TryGetValue("name", out var n) ? Text(n, Join(where, "name"))
            : where.Length == 0 && !scene ? defaultName
            : template.Name;
        string here = where.Length == 0 ? $"({name})" : $"{where} ({name})";
        var obj = copier.Copy(template, name, parent, null, out _);
        // Only keys that are present are applied, so tag, layer, placement and the rest keep the
        // copied values when the element leaves them out.
        ApplyCommon(obj, keys, here);
        // Override paths are looked up before the extra children are added, so they reach objects
        // that came with the template. Fields of an extra child belong in that child's own entry.
        if (keys.TryGetValue("overrides", out var overrides)) AddOverrides(obj, overrides, here);
        if (keys.TryGetValue("children", out var children)) AddChildren(obj, children, here);
        return obj;
    }

    private void ApplyCommon(GameObject obj, Dictionary<string, JsonElement> keys, string here)
    {
        if (keys.TryGetValue("tag", out var tag)) obj.Tag = Text(tag, Join(here, "tag"));
        if (keys.TryGetValue("layer", out var layer)) obj.Layer = Layer(layer, Join(here, "layer"));
        // Reading through ReadValue gives the same type check and message as a bool field; for
        // bool it returns a value or throws, so the result is not null.
        if (keys.TryGetValue("active", out var active)) obj.SetActive((bool)ReadValue(active, typeof(bool), Join(here, "active"))!);
        var t = obj.Transform;
        // A two-number position gets z = 0, so [3, 4] becomes (3, 4, 0).
        if (keys.TryGetValue("position", out var p)) t.LocalPosition = Vector(p, Join(here, "position"), 0f);
        if (keys.TryGetValue("rotation", out var r))
            t.LocalEulerAngles = r.ValueKind == JsonValueKind.Number ? new Vector3(0, 0, r.GetSingle()) : Vector(r, Join(here, "rotation"), 0f);
        // A single number scales all three axes: 2 gives (2, 2, 2). A pair leaves z at 1 rather
        // than 0, so [2, 3] gives (2, 3, 1) and depth is not flattened.
        if (keys.TryGetValue("scale", out var s))
            t.LocalScale = s.ValueKind == JsonValueKind.Number ? new Vector3(s.GetSingle()) : Vector(s, Join(here, "scale"), 1f);
    }

    private void AddChildren(GameObject obj, JsonElement children, string here)
    {
        if (children.ValueKind != JsonValueKind.Array) throw Fail(Join(here, "children"), "expected a list of objects");
        int i = 0;
        foreach (var c in children.EnumerateArray())
        {
            // The result is not needed, because the new object attaches itself to the parent it is
            // given.
            BuildObject(c, Join(here, $"children[{i}]"), obj.Transform);
            i++;
        }
    }

    private void AddComponents(GameObject obj, JsonElement components, string here)
    {
        if (components.ValueKind != JsonValueKind.Array) throw Fail(Join(here, "components"), "expected a list of components");
        int i = 0;
        foreach (var c in components.EnumerateArray())
        {
            string at = Join(here, $"components[{i}]");
            var keys = Keys(c, at, ComponentKeys);
            var type = ComponentType(keys, at);
            // From here on messages carry the type too, as in "components[1] (SpriteAnimator)".
            at = $"{at} ({type.Name})";
            Component made;
            try
            {
                // Reflection wraps an exception thrown by a constructor, so the handler prefers
                // the inner message, which tells the real cause.
                made = obj.AddComponent(type);
            }
            catch (Exception x) when (x is ArgumentException or MissingMethodException or TargetInvocationException)
            {
                throw Fail(at, $"cannot be made: {x.InnerException?.Message ?? x.Message}");
            }
            if (keys.TryGetValue("enabled", out var enabled)) made.Enabled = (bool)ReadValue(enabled, typeof(bool), Join(at, "enabled"))!;
            // Enabled is set right away, but fields wait: they may refer to objects further down
            // the file that are not built yet.
            if (keys.TryGetValue("fields", out var fields)) bindings.Add((made, SettingsShape.For(type), fields, at));
            i++;
        }
    }

    /// <summary>
    /// Queues field values for components that the copied template already has; it adds none.
    /// Overrides join the same queue as ordinary fields, in file order, so a later one for the same
    /// field wins.
    /// </summary>
    private void AddOverrides(GameObject obj, JsonElement overrides, string here)
    {
        if (overrides.ValueKind != JsonValueKind.Array) throw Fail(Join(here, "overrides"), "expected a list of overrides");
        int i = 0;
        foreach (var o in overrides.EnumerateArray())
        {
            string at = Join(here, $"overrides[{i}]");
            var keys = Keys(o, at, OverrideKeys);
            string path = keys.TryGetValue("path", out var p) ? Text(p, Join(at, "path")) : "";
            // A missing or empty path means the instance itself; otherwise the path is followed
            // from the instance's own placement.
            var target = path.Length == 0 ? obj.Transform : obj.Transform.Find(path);
            if (target == null) throw Fail(Join(at, "path"), $"'{obj.Name}' has no object '{path}'");
            var type = ComponentType(keys, at);
            Component? component = null;
            // Takes the first component that is of the type or derived from it, so an override may
            // name a base class.
            foreach (var c in target.GameObject.Components)
                if (type.IsInstanceOfType(c)) { component = c; break; }
            if (component == null) throw Fail(Join(at, "type"), $"'{target.Path}' has no {type.Name} component");
            // The shape comes from the component's actual class, not the named type, so fields of
            // a derived class can be set through a base name.
            if (keys.TryGetValue("fields", out var fields)) bindings.Add((component, SettingsShape.For(component.GetType()), fields, $"{at} ({type.Name})"));
            i++;
        }
    }

    private Type ComponentType(Dictionary<string, JsonElement> keys, string at)
    {
        if (!keys.TryGetValue("type", out var t)) throw Fail(Join(at, "type"), "a component needs a type");
        string name = Text(t, Join(at, "type"));
        Type type;
        try
        {
            type = store.Types.Resolve(name, typeof(Component), "component");
        }
        catch (FormatException e)
        {
            throw Fail(Join(at, "type"), e.Message);
        }
        // Refused for both components and overrides, so placement has one way in: the keys handled
        // by ApplyCommon.
        if (type == typeof(Transform)) throw Fail(Join(at, "type"), "the placement is set with position, rotation and scale");
        return type;
    }

    private void BindAll()
    {
        // Every object of the file exists by now, so references by path resolve wherever they point.
        foreach (var (target, shape, fields, where) in bindings) BindFields(target, shape, fields, where);
        bindings.Clear();
    }

    /// <summary>
    /// Sets the named fields on the target and leaves the others as they are. It also serves nested
    /// values: ReadValue calls it for inline classes and structs, which in turn may hold more of
    /// them.
    /// </summary>
    private void BindFields(object target, SettingsShape shape, JsonElement fields, string where)
    {
        // No list of allowed keys is passed, so only repeated names fail here; unknown ones are
        // caught below, where the message can list the type's fields.
        var keys = Keys(fields, Join(where, "fields"), null);
        foreach (var (name, value) in keys)
        {
            string at = Join(where, name);
            var f = shape.Find(name) ?? throw Fail(at, $"unknown field; {shape.Type.Name} has: {FieldList(shape)}");
            if (f.Kind == SettingKind.Skip) throw Fail(at, $"a {f.FieldType.Name} cannot be set from data");
            f.Set(target, ReadValue(value, f.FieldType, at));
        }
    }

    private static string FieldList(SettingsShape shape) =>
        shape.Fields.Length == 0 ? "no fields" : string.Join(", ", shape.Fields.Select(static f => f.Name));

    /// <summary>
    /// Converts one JSON value to the type asked for, calling itself for nullable, list, holder and
    /// nested types. The order of the tests matters: special cases such as Vector2 and Color must
    /// be met before the general struct branch, and object references before the general class
    /// branch.
    /// </summary>
    private object? ReadValue(JsonElement v, Type t, string at)
    {
        if (t == typeof(bool))
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(at, "expected true or false"),
            };
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            if (v.ValueKind != JsonValueKind.Number) throw Fail(at, "expected a number");
            return t == typeof(float) ? v.GetSingle() : t == typeof(double) ? v.GetDouble() : v.GetDecimal();
        }
        // Bool, float and double have returned by now, so what is left for Whole are the integer
        // types; char and the pointer-sized types are kept out.
        if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr)) return Whole(v, t, at);
        if (t == typeof(string))
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Null => null,
                _ => throw Fail(at, "expected a text"),
            };
        if (t.IsEnum) return EnumValue(v, t, at);
        if (t == typeof(Vector2))
        {
            // The limit of two makes [1, 2, 3] an error for a Vector2 instead of dropping the
            // third number.
            var x = Vector(v, at, 0f, 2);
            return new Vector2(x.X, x.Y);
        }
        if (t == typeof(Vector3)) return Vector(v, at, 0f);
        if (t == typeof(Color)) return ColorValue(v, at);
        var inner = Nullable.GetUnderlyingType(t);
        // Null stays null; any other value is read as the underlying type, so a "float?" takes the
        // same numbers as a float.
        if (inner != null) return v.ValueKind == JsonValueKind.Null ? null : ReadValue(v, inner, at);
        // Interfaces count as references here, so a field typed as an interface is filled by a
        // matching component or resource, not by a list or inline object.
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || t.IsInterface) return Reference(v, t, at);
        if (t.IsArray)
        {
            var elementType = t.GetElementType()!;
            // The items are all converted first, which gives the array its exact length.
            var items = Items(v, at, elementType);
            var array = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            var list = (System.Collections.IList)Activator.CreateInstance(t)!;
            foreach (var item in Items(v, at, t.GetGenericArguments()[0])) list.Add(item);
            return list;
        }
        var implicitFrom = Implicit(t, v);
        // The value is read as the type the operator itself takes, so the checks for that type,
        // such as the range of an int, apply to the holder as well.
        if (implicitFrom != null) return implicitFrom.Invoke(null, new[] { ReadValue(v, implicitFrom.GetParameters()[0].ParameterType, at) });
        var plainForms = PlainForms(t);
        // The type converts from plain values but not from this one, so the error says which forms
        // it takes. Such a type is therefore not read as an object with fields.
        if (plainForms != null) throw Fail(at, $"expected {plainForms}");
        // Inline classes and remaining structs are written as nested objects. The instance is
        // created first and its fields filled in place, so fields left out keep what the
        // constructor gave them.
        if (SettingsShape.IsInline(t) || (t.IsValueType && !t.IsPrimitive))
        {
            if (v.ValueKind == JsonValueKind.Null && !t.IsValueType) return null;
            var shape = SettingsShape.For(t);
            var made = shape.Create?.Invoke() ?? throw Fail(at, $"a {t.Name} needs a parameterless constructor to be set from data");
            if (v.ValueKind != JsonValueKind.Object) throw Fail(at, $"expected an object with the fields of {t.Name}");
            BindFields(made, shape, v, at);
            return made;
        }
        // Any other class is shared data rather than a nested value, so it has to be named by
        // reference.
        if (t.IsClass) return Reference(v, t, at);
        throw Fail(at, $"a {t.Name} cannot be set from data");
    }

    private List<object?> Items(JsonElement v, string at, Type elementType)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fail(at, "expected a list");
        var items = new List<object?>();
        int i = 0;
        foreach (var e in v.EnumerateArray()) items.Add(ReadValue(e, elementType, $"{at}[{i++}]"));
        return items;
    }

    /// <summary>
    /// Reads an integer through a long and narrows it with overflow checks, so 300 for a byte or -1
    /// for a ulong becomes a range error instead of wrapping round. A fraction such as 1.5 is
    /// refused.
    /// </summary>
    private object Whole(JsonElement v, Type t, string at)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n))
        {
            // The upper half of ulong does not fit a long: 18446744073709551615 fails the first
            // test and is read here.
            if (t == typeof(ulong) && v.ValueKind == JsonValueKind.Number && v.TryGetUInt64(out ulong u)) return u;
            throw Fail(at, "expected a whole number");
        }
        try
        {
            return t == typeof(int) ? checked((int)n)
                : t == typeof(long) ? n
                : t == typeof(short) ? checked((short)n)
                : t == typeof(byte) ? checked((byte)n)
                : t == typeof(sbyte) ? checked((sbyte)n)
                : t == typeof(ushort) ? checked((ushort)n)
                : t == typeof(uint) ? checked((uint)n)
                : t == typeof(ulong) ? checked((ulong)n)
                : throw Fail(at, $"a {t.Name} cannot be set from data");
        }
        catch (OverflowException)
        {
            throw Fail(at, $"{n} is out of range for {t.Name}");
        }
    }

    private object EnumValue(JsonElement v, Type t, string at)
    {
        string names = string.Join(", ", Enum.GetNames(t));
        if (v.ValueKind != JsonValueKind.String) throw Fail(at, $"expected one of: {names}");
        string s = v.GetString()!;
        // Names only: a number would silently give a value the enumeration may not have.
        bool allNames = s.Split(',').All(part => Enum.IsDefined(t, part.Trim()));
        // Several names, as in "A, B", are accepted only for a flags enumeration. Names must match
        // in case, and an empty text fails because it is no defined name.
        if (!allNames || (s.Contains(',') && !t.IsDefined(typeof(FlagsAttribute), false)))
            throw Fail(at, $"'{s}' is not one of: {names}");
        return Enum.Parse(t, s);
    }

    /// <summary>
    /// Reads two or three numbers. When only two are given, z takes missingZ, which lets positions
    /// default to 0 and scales to 1.
    /// </summary>
    private Vector3 Vector(JsonElement v, string at, float missingZ, int max = 3)
    {
        string expect = max == 2 ? "expected [x, y]" : "expected [x, y] or [x, y, z]";
        if (v.ValueKind != JsonValueKind.Array) throw Fail(at, expect);
        int n = v.GetArrayLength();
        if (n < 2 || n > max) throw Fail(at, expect);
        Span<float> c = stackalloc float[3] { 0, 0, missingZ };
        for (int i = 0; i < n; i++)
        {
            var e = v[i];
            if (e.ValueKind != JsonValueKind.Number) throw Fail($"{at}[{i}]", "expected a number");
            c[i] = e.GetSingle();
        }
        return new Vector3(c[0], c[1], c[2]);
    }

    private Color ColorValue(JsonElement v, string at)
    {
        const string expect = "expected a colour: \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] with channels from 0 to 1";
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryFromHex(v.GetString(), out var hex) ? hex : throw Fail(at, expect);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 3 or > 4) throw Fail(at, expect);
        // Alpha starts at 1, so a colour of three channels is opaque.
        Span<float> c = stackalloc float[4] { 0, 0, 0, 1 };
        for (int i = 0; i < v.GetArrayLength(); i++)
        {
            if (v[i].ValueKind != JsonValueKind.Number) throw Fail($"{at}[{i}]", "expected a number");
            c[i] = v[i].GetSingle();
        }
        return new Color(c[0], c[1], c[2], c[3]);
    }

    /// <summary>
    /// Finds the conversion to use for a JSON value, or null. Whole numbers try int first, then the
    /// wider types; 2.5 tries only float and double. Null, lists and objects have no candidates.
    /// </summary>
    private static MethodInfo? Implicit(Type t, JsonElement v)
    {
        // Holders such as GuardedInt are written as their plain value: use their conversion from it.
        Type[] from = v.ValueKind switch
        {
            JsonValueKind.Number => v.TryGetInt32(out _) ? new[] { typeof(int), typeof(long), typeof(float), typeof(double) } : new[] { typeof(float), typeof(double) },
            JsonValueKind.String => new[] { typeof(string) },
            JsonValueKind.True or JsonValueKind.False => new[] { typeof(bool) },
            _ => Type.EmptyTypes,
        };
        foreach (var source in from)
        {
            var m = t.GetMethod("op_Implicit", BindingFlags.Public | BindingFlags.Static, new[] { source });
            if (m != null && m.ReturnType == t) return m;
        }
        return null;
    }

    /// <summary>What a holder with conversions from plain values may be written as ("a whole number"), or null when it has none.</summary>
    private static string? PlainForms(Type t)
    {
        var forms = new List<string>();
        foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            // A type may also convert outwards to plain values; only conversions that produce the
            // type itself matter.
            if (m.Name != "op_Implicit" || m.ReturnType != t) continue;
            var from = m.GetParameters()[0].ParameterType;
            string? form = from == typeof(int) || from == typeof(long) ? "a whole number"
                : from == typeof(float) || from == typeof(double) ? "a number"
                : from == typeof(string) ? "a text"
                : from == typeof(bool) ? "true or false"
                : null;
            // Conversions from both int and long share one wording, which should appear once in
            // the message.
            if (form != null && !forms.Contains(form)) forms.Add(form);
        }
        return forms.Count == 0 ? null : string.Join(" or ", forms);
    }

    /// <summary>
    /// Resolves {"ref": ...} to an object or component of this file, or {"resource": ...} to
    /// something from the store. It relies on the trees being built, so it must not run before
    /// binding.
    /// </summary>
    private object? Reference(JsonElement v, Type t, string at)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        const string expect = "expected {\"ref\": \"path/in/file\"}, {\"resource\": \"path\"} or null";
        if (v.ValueKind != JsonValueKind.Object) throw Fail(at, expect);
        var keys = Keys(v, at, "ref", "resource");
        // Exactly one of the two keys must be there: an empty object and one with both are
        // refused.
        if (keys.Count != 1) throw Fail(at, expect);
        if (keys.TryGetValue("ref", out var r))
        {
            string path = Text(r, Join(at, "ref"));
            var obj = Resolve(path) ?? throw Fail(at, $"no object '{path}' in this file");
            if (t == typeof(GameObject) || t == typeof(object)) return obj;
            // With several matching components the first one is taken.
            foreach (var c in obj.Components)
                if (t.IsInstanceOfType(c)) return c;
            throw Fail(at, $"'{path}' has no {t.Name} component");
        }
        string resource = Text(keys["resource"], Join(at, "resource"));
        try
        {
            // A null result can mean a wrong type or a missing resource; Exists tells the two
            // apart for the message.
            return store.TryLoad(resource, t) ?? throw Fail(at, store.Exists(resource)
                ? $"resource '{resource}' is not a {t.Name}"
                : $"no resource '{resource}'");
        }
        catch (ResourceException x) when (!x.Message.StartsWith(display + ":", StringComparison.Ordinal))
        {
            throw Fail(at, x.Message);
        }
    }

    /// <summary>
    /// In a template, paths start below the top object, and an empty path or "." is the top itself.
    /// In a scene, paths start with the name of a top object.
    /// </summary>
    private GameObject? Resolve(string path)
    {
        if (!scene)
        {
            if (tops.Count == 0) return null;
            if (path.Length == 0 || path == ".") return tops[0];
            return tops[0].Transform.Find(path)?.GameObject;
        }
        // "Base/Turret/Gun" splits into "Base" and "Turret/Gun"; the rest is searched below the
        // top object.
        var parts = path.Split('/', 2);
        foreach (var top in tops)
        {
            if (top.Name != parts[0]) continue;
            if (parts.Length == 1) return top;
            var found = top.Transform.Find(parts[1]);
            // When the rest of the path is not found, the search goes on, since a later top object
            // may have the same name.
            if (found != null) return found.GameObject;
        }
        return null;
    }

    private int Layer(JsonElement v, string at)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            // Layer numbers run from 0 to 31; fractions and numbers beyond int fail the same way.
            if (!v.TryGetInt32(out int n) || n is < 0 or > 31) throw Fail(at, "a layer number is 0 to 31");
            return n;
        }
        if (v.ValueKind != JsonValueKind.String) throw Fail(at, "expected a layer name or number");
        string name = v.GetString()!;
        // A name the store does not know and one mapped outside 0 to 31 both end in the same
        // error.
        return store.LayerByName(name) is int layer and >= 0 and <= 31 ? layer : throw Fail(at, $"unknown layer '{name}'");
    }

    private string Text(JsonElement v, string at) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(at, "expected a text");

    /// <summary>The members of a JSON object; an unknown (when <paramref name="allowed"/> is given) or repeated key is an error.</summary>
    private Dictionary<string, JsonElement> Keys(JsonElement e, string at, params string[]? allowed)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(at, "expected an object");
        var keys = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            // Unknown keys fail instead of being ignored, so a misspelt key is noticed at once.
            if (allowed != null && Array.IndexOf(allowed, p.Name) < 0)
                throw Fail(Join(at, p.Name), $"unknown key; expected one of: {string.Join(", ", allowed)}");
            // The JSON parser accepts repeated keys, so they have to be caught here.
            if (!keys.TryAdd(p.Name, p.Value)) throw Fail(Join(at, p.Name), "given twice");
        }
        return keys;
    }

    /// <summary>
    /// Extends an error location: "objects[0]" and "name" give "objects[0].name", while an empty
    /// location gives just "name".
    /// </summary>
    private static string Join(string where, string part) => where.Length == 0 ? part : $"{where}.{part}";

    /// <summary>
    /// Returns the exception instead of throwing, so callers can write "throw Fail(...)" inside
    /// expressions. The message must start with the display name and a colon: the filters in
    /// BuildInstance and Reference use that prefix to recognise errors that already name this file.
    /// </summary>
    private ResourceException Fail(string where, string message) =>
        new(where.Length == 0 ? $"{display}: {message}" : $"{display}: {where}: {message}");
}
