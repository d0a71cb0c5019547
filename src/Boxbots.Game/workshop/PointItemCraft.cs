using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Rendering;
using Boxbots.Game.Data;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Workshop;

/// <summary>
/// A workshop holder: one per placed part, plus the hand. It carries an inert copy of a part template (behaviour
/// off, no rigid body) as its child, knows the holders it touches and whether it is linked to the core, and is
/// drawn white when linked, red when not.
/// </summary>
public sealed class PointItemCraft : Behaviour
{
    /// <summary>True for the hand, false for a placed part.</summary>
    public bool bool_point;

    /// <summary>Kind of the carried part.</summary>
    public box_type boxtype;

    /// <summary>The part is linked to the core.</summary>
    public bool at_player;

    /// <summary>The carried part may be turned (the template's box_rotate).</summary>
    public bool bool_rotate;

    /// <summary>The carried part may be mirrored (the template's box_flip).</summary>
    public bool bool_flip;

    /// <summary>Part id; a placed holder is also named after it.</summary>
    public string box_id = "";

    /// <summary>The part removed itself at creation for lack of units; its removal returns no unit.</summary>
    public bool del_emty;

    /// <summary>Holders whose shapes touch this one's; key and value are the same holder.</summary>
    [NonSerialized] public Dictionary<PointItemCraft, PointItemCraft> obj_link = new();

    private readonly List<SpriteRenderer> sprites = new();
    private readonly List<SpriteRenderer> scratch = new();

    /// <summary>The shape the link check tests against the other holders.</summary>
    public PartShape Shape { get; } = new();

    /// <summary>The carried part's own part component (switched off), or null for an empty hand.</summary>
    public box_? Part { get; private set; }

    /// <summary>A placed holder, not the hand.</summary>
    public bool IsPlaced => !bool_point;

    /// <summary>A holder of kind player: a core.</summary>
    public bool IsCore => boxtype == box_type.player;

    /// <summary>Set when the workshop removes the holder; it is gone for the workshop at once, the object at the end of the frame.</summary>
    internal bool Removed { get; set; }

    /// <summary>The holder took its unit from the workshop's inventory copy, so its removal gives one back.</summary>
    internal bool HoldsUnit { get; set; }

    /// <summary>Present for the workshop: not removed and not being removed.</summary>
    internal bool IsLiveHolder => !Removed && !IsDestroyed;

    protected override void Awake()
    {
        RefreshPart();
        Control_Craft.In?.Register(this);
    }

    protected override void Start()
    {
        if (IsPlaced) Control_Craft.In?.PartCreated(this);
    }

    protected override void Update()
    {
        Colour(at_player ? Color.White : Color.Red);
        var scale = Transform.LocalScale;
        if (scale.X > 1f) Transform.LocalScale = Vector3.Lerp(scale, Vector3.One, MathF.Min(1f, 5f * Time.DeltaTime));
    }

    protected override void OnDestroy() => Control_Craft.In?.HolderGone(this);

    /// <summary>
    /// The link walk from this holder: a core marks every touching non-core holder and walks on from it; any other
    /// holder walks on to the touching holders not yet linked. The walk never passes through a core.
    /// </summary>
    public void re_player()
    {
        if (IsCore)
        {
            at_player = true;
            foreach (var q in obj_link.Keys)
            {
                if (q == this || !q.IsLiveHolder || q.IsCore) continue;
                q.at_player = true;
                q.re_player();
            }
            return;
        }
        foreach (var q in obj_link.Keys)
        {
            if (q == this || !q.IsLiveHolder || q.at_player || q.IsCore) continue;
            q.at_player = true;
            q.re_player();
        }
    }

    /// <summary>Colours every sprite under <paramref name="obj"/> (itself and its active descendants).</summary>
    public void drstory_acive(GameObject obj, Color argC)
    {
        scratch.Clear();
        obj.GetComponentsInChildren(scratch);
        foreach (var s in scratch) s.Color = argC;
        scratch.Clear();
    }

    /// <summary>Colours this holder's sprites (the pointer highlight).</summary>
    public void drstory_acive(Color argC) => Colour(argC);

    /// <summary>Colours this holder's sprites (the placed-parts list highlight).</summary>
    public void Focus_acive(Color argC) => Colour(argC);

    /// <summary>Finds the carried part, its sprites and its colliders again after the part changed.</summary>
    public void RefreshPart()
    {
        Part = null;
        for (int i = 0; i < Transform.ChildCount && Part == null; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (child.ActiveSelf) Part = child.GetComponent<box_>();
        }
        sprites.Clear();
        GameObject.GetComponentsInChildren(sprites);
        Shape.FindColliders(GameObject);
    }

    private void Colour(Color c)
    {
        for (int i = 0; i < sprites.Count; i++)
            if (!sprites[i].IsDestroyed) sprites[i].Color = c;
    }
}
