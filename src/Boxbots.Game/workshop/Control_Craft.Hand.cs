using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Workshop;

// The hand: taking a part, placing copies of it, picking placed parts up, removing and dropping them.
public sealed partial class Control_Craft
{
    /// <summary>Length of the pointer probe, world units, along +x from the pointer.</summary>
    public const float ProbeLength = 1f;

    private readonly List<RaycastHit2D> probeHits = new();

    /// <summary>The hand holds a part.</summary>
    public bool HandHolds => PointItemCraft != null && PointItemCraft.Part != null;

    /// <summary>Puts a new part of template <paramref name="nn"/> into the hand, turned as <paramref name="argAngle"/> (local turns, degrees) or unturned.</summary>
    public void BtnBoxCre(box_ nn, Vector3? argAngle = null)
    {
        var hand = Hand;
        hand.bool_flip = nn.box_flip;
        hand.bool_rotate = nn.box_rotate;
        hand.box_id = nn.Name;
        hand.Transform.LocalEulerAngles = argAngle ?? Vector3.Zero;
        drstory_acive(hand.GameObject);
        CraftPartCopy.Make(Runtime!, nn, hand.Transform);
        hand.RefreshPart();
        hand.boxtype = nn.boxtype;
        hand.at_player = nn.boxtype == Data.box_type.player;
    }

    /// <summary>Empties the hand; the inventory copy does not change.</summary>
    public void DropHeld() => drstory_acive(PointItemCraft?.GameObject);

    /// <summary>Places a copy of the held part at the hand, unless the budget, the hand or the units say no.</summary>
    public PlaceResult PlaceHeld()
    {
        var hand = Hand;
        int count = box_count, max = box_max;
        if (count >= max) return PlaceResult.BudgetFull;
        if (hand.Part == null) return PlaceResult.HandEmpty;
        if (count + hand.Part.getBoxUse() > max) return PlaceResult.OverBudget;
        // An id the copy does not hold at all is placed; the new part then removes itself.
        if (Dic_craft_Item_Invi.TryGetValue(hand.box_id, out var units) && units == 0) return PlaceResult.NoUnits;
        var copy = Runtime!.Instantiate(hand.GameObject).GetComponent<PointItemCraft>()!;
        copy.bool_point = false;
        copy.box_id = hand.box_id;
        copy.GameObject.Name = hand.box_id;
        copy.Transform.SetParent(center, worldPositionStays: true);
        copy.RefreshPart();
        check_player();
        return PlaceResult.Placed;
    }

    /// <summary>With an empty hand: moves the hand to the pointer and takes the placed part under it back into the hand, unturned.</summary>
    public bool PickUpUnderPointer()
    {
        if (HandHolds) return false;
        var hand = Hand;
        hand.Transform.Position2 = PointerWorld();
        var hit = PlacedUnder(hand.Transform.Position2);
        if (hit == null) return false;
        string id = hit.box_id;
        Remove(hit);
        check_player();
        BtnBoxCre(Catalogue.getBox(id));
        return true;
    }

    /// <summary>With an empty hand: removes the placed part under the hand.</summary>
    public bool RemoveUnderHand()
    {
        if (HandHolds) return false;
        var hit = PlacedUnder(Hand.Transform.Position2);
        if (hit == null) return false;
        Remove(hit);
        check_player();
        return true;
    }

    /// <summary>
    /// The first placed part met by a segment of <see cref="ProbeLength"/> from <paramref name="point"/> along +x:
    /// nearest hit first, a part containing the point before all. The hand and its part never count.
    /// </summary>
    public PointItemCraft? PlacedUnder(Vector2 point)
    {
        Runtime!.Physics.LinecastAll(point, point + new Vector2(ProbeLength, 0f), probeHits, includeTriggers: false);
        PointItemCraft? found = null;
        for (int i = 0; i < probeHits.Count && found == null; i++)
        {
            var h = probeHits[i].Collider.GameObject.GetComponentInParent<PointItemCraft>();
            if (h != null && h.IsPlaced && h.IsLiveHolder) found = h;
        }
        probeHits.Clear();
        return found;
    }
}
