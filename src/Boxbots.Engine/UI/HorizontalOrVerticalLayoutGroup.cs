/*
 * Measures and arranges children along a main axis that the subclass names, and across it. Measure
 * sums or compares the children's sizes to answer how large the group wants to be. Arrange then
 * works in two passes: the first settles a size and a slot for each child on the main axis, the
 * second walks a cursor over the slots, picks the cross size and calls Place. A slot is the room
 * reserved for a child and can be larger than the child itself.
 */
using System.Numerics;

namespace Boxbots.Engine.UI;

/// <summary>
/// Children in a row or a column. With child control on an axis the children get their preferred sizes
/// (between least and preferred when space is short, with the space left shared by flexibility, where force
/// expand counts each child as flexible 1); with it off they keep their own sizes.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [field: SerializeField] public float Spacing { get; set => UiChange.Set(this, ref field, value); }
    [field: SerializeField] public bool ChildControlWidth { get; set => UiChange.Set(this, ref field, value); } = true;
    [field: SerializeField] public bool ChildControlHeight { get; set => UiChange.Set(this, ref field, value); } = true;
    [field: SerializeField] public bool ChildForceExpandWidth { get; set => UiChange.Set(this, ref field, value); } = true;
    [field: SerializeField] public bool ChildForceExpandHeight { get; set => UiChange.Set(this, ref field, value); } = true;

    /// <summary>Last child first.</summary>
    [field: SerializeField] public bool ReverseArrangement { get; set => UiChange.Set(this, ref field, value); }

    /// <summary>
    /// 0 for a row, 1 for a column; Arrange takes the cross axis as 1 minus this, so it must be one
    /// of the two.
    /// </summary>
    private protected abstract int MainAxis { get; }

    private bool Control(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool Expand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private float Pad(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    internal override float MinSize(int axis, ITextMeasurer m) => Measure(axis, m, preferred: false);

    internal override float PreferredSize(int axis, ITextMeasurer m) => Measure(axis, m, preferred: true);

    private float Measure(int axis, ITextMeasurer m, bool preferred)
    {
        var kids = LaidOutChildren();
        float total = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            float s = Size(kids[i], axis, m, preferred);
            // Lengths add up along the main axis; across it the largest child decides.
            total = axis == MainAxis ? total + s : MathF.Max(total, s);
        }
        if (axis == MainAxis && kids.Count > 1) total += Spacing * (kids.Count - 1);
        return total + Pad(axis);
    }

    /// <summary>
    /// Without control a child's own size serves as both least and preferred, so the group does not
    /// shrink it.
    /// </summary>
    private float Size(RectTransform child, int axis, ITextMeasurer m, bool preferred) =>
        !Control(axis) ? LayoutSizes.Own(child, axis)
        : preferred ? LayoutSizes.Preferred(child, axis, m)
        : LayoutSizes.Min(child, axis, m);

    internal override void Arrange(Vector2 size, ITextMeasurer m)
    {
        var kids = LaidOutChildren();
        int n = kids.Count;
        if (n == 0) return;
        int main = MainAxis, cross = 1 - main;
        float available = LayoutSizes.Get(size, main) - Pad(main);
        float crossAvailable = LayoutSizes.Get(size, cross) - Pad(cross);
        // Up to 256 children the buffers live on the stack; above that they go to the heap, to
        // keep stack use bounded.
        Span<float> sizes = n <= 256 ? stackalloc float[n] : new float[n];
        Span<float> slots = n <= 256 ? stackalloc float[n] : new float[n];
        float spacing = Spacing * (n - 1);

        float sumMin = 0, sumPref = 0, sumFlex = 0;
        for (int i = 0; i < n; i++)
        {
            sumMin += Size(kids[i], main, m, preferred: false);
            sumPref += Size(kids[i], main, m, preferred: true);
            sumFlex += Flex(kids[i], main);
        }
        float free = available - spacing - sumPref;
        for (int i = 0; i < n; i++)
        {
            var k = kids[i];
            float pref = Size(k, main, m, preferred: true);
            if (Control(main))
            {
                // Free space is shared by flexibility: 80 over flexibilities 1 and 3 adds 20 and
                // 60. With no flexibility it stays free for the alignment.
                if (free >= 0) sizes[i] = pref + (sumFlex > 0 ? free * Flex(k, main) / sumFlex : 0);
                else
                {
                    float min = Size(k, main, m, preferred: false);
                    // Too little room: sizes move from preferred towards least by the same
                    // fraction. Two children of least 50 and preferred 100 in 150 without spacing
                    // give t = 0.5, so 75 each. Below the sum of the least sizes t stays 0 and the
                    // children overflow.
                    float t = sumPref > sumMin ? Math.Clamp((available - spacing - sumMin) / (sumPref - sumMin), 0f, 1f) : 0f;
                    sizes[i] = min + (pref - min) * t;
                }
                slots[i] = sizes[i];
            }
            else
            {
                sizes[i] = pref;
                // Force expand widens only the slot here; the child keeps its size and is aligned
                // within the slot below.
                slots[i] = pref + (Expand(main) && free > 0 ? free / n : 0);
            }
        }
        float used = spacing;
        for (int i = 0; i < n; i++) used += slots[i];
        float alignMain = main == 0 ? ChildAlignment.Horizontal() : ChildAlignment.Vertical();
        float alignCross = cross == 0 ? ChildAlignment.Horizontal() : ChildAlignment.Vertical();
        // Only spare room is aligned; children that overflow start at the leading padding whatever
        // the alignment.
        float cursor = (main == 0 ? Padding.Left : Padding.Top) + (used < available ? (available - used) * alignMain : 0);
        float crossStart = cross == 0 ? Padding.Left : Padding.Top;

        for (int j = 0; j < n; j++)
        {
            // Only the order of placing turns round; sizes and slots stay indexed by sibling
            // order.
            int i = ReverseArrangement ? n - 1 - j : j;
            var k = kids[i];
            float crossSize;
            if (Control(cross))
            {
                float min = LayoutSizes.Min(k, cross, m), pref = LayoutSizes.Preferred(k, cross, m);
                bool fill = Expand(cross) || LayoutSizes.Flexible(k, cross) > 0;
                // A filling child takes the whole cross room, others at most their preferred size;
                // the least size wins even where it overflows.
                crossSize = fill ? MathF.Max(min, crossAvailable) : MathF.Max(min, MathF.Min(pref, crossAvailable));
            }
            else
            {
                crossSize = LayoutSizes.Own(k, cross);
            }
            float crossPos = crossStart + (crossAvailable - crossSize) * alignCross;
            float mainPos = cursor + (slots[i] - sizes[i]) * alignMain;
            var childSize = main == 0 ? new Vector2(sizes[i], crossSize) : new Vector2(crossSize, sizes[i]);
            if (main == 0) Place(k, mainPos, crossPos, childSize);
            else Place(k, crossPos, mainPos, childSize);
            cursor += slots[i] + Spacing;
        }
    }

    /// <summary>
    /// Force expand is a floor, not an addition: flexibilities 0 and 3 share as 1 to 3.
    /// </summary>
    private float Flex(RectTransform child, int axis) =>
        MathF.Max(LayoutSizes.Flexible(child, axis), Expand(axis) ? 1f : 0f);
}
