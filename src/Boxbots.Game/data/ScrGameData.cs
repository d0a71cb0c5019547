using Boxbots.Engine;
using Boxbots.Engine.Resources;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Data;

/// <summary>
/// The game-data record "GameSetting" and the part catalogue: part id to part template (folder "box") and
/// missile id to missile template (folder "amm"). Templates belong to the resource store; nothing here changes them.
/// </summary>
public sealed class ScrGameData
{
    /// <summary>The resource name of the record.</summary>
    public const string ResourceName = "GameSetting";

    /// <summary>The part id every look-up falls back to.</summary>
    public const string FallbackId = "box1";

    /// <summary>The text of the error logged for a second template of the same name.</summary>
    public const string DuplicateError = "loadData Box ซ้ำ";

    // The store this record came from, so that its catalogue is always built from the same content.
    private ResourceStore? resources;

    /// <summary>The running runtime's loaded record; empty until the first call of <see cref="In"/>.</summary>
    public static ScrGameData? instance
    {
        get => Runtime.Current?.Singletons.Get<Source>()?.Loaded;
        set => Here.Loaded = value;
    }

    private static ResourceStore? CurrentStore => Runtime.Current?.Singletons.Get<Source>()?.Store;

    private static DebugLog? CurrentLog => Runtime.Current?.Singletons.Get<Source>()?.Log;

    private static Source Here => (Runtime.Current ?? throw new InvalidOperationException("no runtime is running: the game data belongs to one")).Singletons.Of<Source>();

    /// <summary>Part id to part template, in load order.</summary>
    [NonSerialized] public Dictionary<string, box_> data_box = new(StringComparer.Ordinal);

    /// <summary>The part templates in load order.</summary>
    [NonSerialized] public List<box_> list_box = new();

    /// <summary>Missile id to missile template.</summary>
    [NonSerialized] public Dictionary<string, Misssi_> data_misssi = new(StringComparer.Ordinal);

    /// <summary>Carried by the record; nothing reads it.</summary>
    public bool setting_effect;

    /// <summary>Carried by the record; nothing reads it.</summary>
    public int SCORE_MAP;

    /// <summary>Carried by the record; nothing reads it.</summary>
    public int TIME_MAP;

    /// <summary>
    /// Where the record and the templates come from, and where errors go. The game's start-up calls it once;
    /// it forgets a record loaded from another store.
    /// </summary>
    public static void Use(ResourceStore resources, DebugLog debugLog)
    {
        var here = Here;
        here.Store = resources;
        here.Log = debugLog;
        here.Loaded = null;
    }

    /// <summary>
    /// The record, loaded from "GameSetting" on the first call or whenever <see cref="instance"/> is empty.
    /// Null when that resource is missing or not a game-data record (the error is logged).
    /// </summary>
    public static ScrGameData? In
    {
        get
        {
            var here = Here;
            if (here.Loaded != null) return here.Loaded;
            var resources = here.Store ?? throw new InvalidOperationException("ScrGameData.Use was not called: the game has no resource store");
            var loaded = resources.TryLoad<ScrGameData>(ResourceName);
            if (loaded == null) here.Log?.Error($"'{ResourceName}' is not a game-data record");
            else loaded.resources = resources;
            here.Loaded = loaded;
            return loaded;
        }
    }

    /// <summary>
    /// Rebuilds the catalogue from the folders "box" and "amm" in the store's order. The first template of a
    /// name wins; a later one, and a missile named like a part or another missile, is logged and left out.
    /// </summary>
    public void getLoadObx()
    {
        var from = resources ?? CurrentStore ?? throw new InvalidOperationException("ScrGameData.Use was not called: the game has no resource store");
        data_misssi.Clear();
        data_box.Clear();
        list_box.Clear();
        foreach (var box in from.LoadAll<box_>("box"))
        {
            if (!data_box.TryAdd(box.Name, box))
            {
                CurrentLog?.Error(DuplicateError + box.Name);
                continue;
            }
            list_box.Add(box);
        }
        foreach (var missile in from.LoadAll<Misssi_>("amm"))
        {
            if (data_box.ContainsKey(missile.Name) || !data_misssi.TryAdd(missile.Name, missile))
                CurrentLog?.Error(DuplicateError + missile.Name);
        }
    }

    /// <summary>The template of <paramref name="box_id"/>, or of "box1" when the id is not in the catalogue.</summary>
    public box_ getBox(string? box_id) =>
        box_id != null && data_box.TryGetValue(box_id, out var box) ? box
        : data_box.TryGetValue(FallbackId, out var fallback) ? fallback
        : throw new InvalidOperationException($"the part catalogue has no '{FallbackId}': is it loaded (getLoadObx)?");

    /// <summary>The missile template of <paramref name="missi_id"/>, or null.</summary>
    public Misssi_? getMissi(string? missi_id) =>
        missi_id != null && data_misssi.TryGetValue(missi_id, out var m) ? m : null;

    // Where the running runtime's record comes from, and the record once loaded.
    private sealed class Source
    {
        public ResourceStore? Store;
        public DebugLog? Log;
        public ScrGameData? Loaded;
    }
}
