/*
 * Supplies the types that the data files in the resource and scene tests name and fill by
 * reflection-style field names. DataPart gathers many kinds of field in one component, DataRecord
 * stands for plain records, and the twins share a simple name. Type names, field names and enum
 * names are part of the tests' JSON and expected messages, so renaming one breaks those.
 */
using System.Numerics;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.Resources;
using Boxbots.Engine.Security;

namespace Boxbots.Engine.Tests.Resources;

public enum DataKind
{
    box = 0,
    gun = 1,
    player = 5,
}

/// <summary>
/// The unknown-field message lists these fields as label, then at, so their order here is part of
/// an expected text.
/// </summary>
[Serializable]
public sealed class DataSlot
{
    public string label = "";
    public Vector2 at;
}

public struct DataRange
{
    public float min;
    public float max;
}

public sealed class DataPart : Behaviour
{
    public int health;
    public float speed;
    public bool flip;
    public string title = "";
    public DataKind kind;
    public Vector2 offset;
    public Vector3 depth;
    public Color tint = Color.White;
    public List<int> counts = new();
    public string[] names = Array.Empty<string>();
    public DataSlot? slot;
    public DataRange range;
    public List<DataSlot> slots = new();
    public GameObject? target;
    public DataPart? peer;
    public Transform? mount;
    public List<GameObject> marks = new();
    public TextAsset? text;
    public GameObject? effect;
    public DataPart? effectPart;
    /// <summary>
    /// A dictionary cannot be set from data; the field is here so that a file naming it gets an
    /// error.
    /// </summary>
    public Dictionary<string, int> table = new();
    public byte small;
    public GuardedInt use;
    public GuardedFloat hpMax;

    /// <summary>
    /// Stays -1 until Awake runs, which tells a missing Awake apart from one that ran before the
    /// fields were set.
    /// </summary>
    public int HealthInAwake { get; private set; } = -1;
    public DataPart? PeerInAwake { get; private set; }

    protected override void Awake()
    {
        HealthInAwake = health;
        PeerInAwake = peer;
    }
}

public sealed class DataRecord
{
    public int score;
    public bool setting;
    public Dictionary<string, GameObject> made = new();
}

/// <summary>
/// Both nested classes are called Twin, so looking the name up must report it as ambiguous instead
/// of picking one.
/// </summary>
public static class TwinA
{
    public sealed class Twin : Component;
}

public static class TwinB
{
    public sealed class Twin : Component;
}
