using Boxbots.Engine;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.Security;
using Boxbots.Game.Data;

namespace Boxbots.Game.Robot;

/// <summary>
/// A robot part. A template's name is its part id; these catalogue values are authored with the template and
/// never changed by the game.
/// </summary>
public partial class box_ : Behaviour
{
    /// <summary>Workshop budget points the part costs.</summary>
    public GuardedInt box_use;

    /// <summary>Full health.</summary>
    public GuardedFloat box_hp_max;

    /// <summary>The part's kind: its palette page and its role in assembly.</summary>
    public box_type boxtype;

    /// <summary>Icon in palettes, lists, the store and reward screens.</summary>
    public Sprite? box_icon;

    /// <summary>The part may be turned in the workshop.</summary>
    public bool box_rotate;

    /// <summary>The part may be mirrored in the workshop.</summary>
    public bool box_flip;

    /// <summary>The plain value of <see cref="box_use"/>.</summary>
    public int getBoxUse() => box_use;

    /// <summary>The plain value of <see cref="box_hp_max"/>.</summary>
    public float getBoxHPMax() => box_hp_max;
}
