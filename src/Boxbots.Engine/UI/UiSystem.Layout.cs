/*
 * Turns the active canvases into draw commands and pointer targets, walking again only the top
 * canvases that changed. Layout collects the roots and marks the dirty ones; Visit walks a dirty
 * tree, using Place and Fit for the rectangles, and appends to DrawList and hits. A clean canvas
 * has its ranges copied from the previous lists instead. Those ranges are indexes into the lists
 * of the last full pass, so both lists must be swapped together and before the first canvas is
 * handled.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Boxbots.Engine.UI;

// The layout pass: rectangles top-down, draw commands in tree order, pointer targets in the same order.
public sealed partial class UiSystem
{
    /// <summary>
    /// Rect is already cut to the clip, so a point test needs no further clipping.
    /// </summary>
    private readonly record struct Hit(IRaycastTarget Target, Component Component, ScreenRect Rect);

    /// <summary>A node's own space: its rectangle (canvas units, y up) and the map to the screen (y up).</summary>
    internal readonly record struct Space(Vector2 Min, Vector2 Size, Vector2 Scale, Vector2 Offset);

    private readonly UiDrawContext context;
    private List<Hit> hits = new();
    /// <summary>
    /// Holds the previous pass's targets while clean canvases copy from it; emptied at the end of
    /// the pass.
    /// </summary>
    private List<Hit> lastHits = new();
    private readonly List<Canvas> ordered = new();
    private readonly List<(Canvas Canvas, Space Root, bool Dirty)> roots = new();
    private readonly List<Canvas> laidRoots = new();
    /// <summary>
    /// The record Visit fills for the canvas being walked; null outside such a walk.
    /// </summary>
    private LaidOutCanvas? recording;
    // Until the first layout, and after any change the canvases cannot see for themselves.
    private bool changed = true;
    private Vector2 laidScreen;
    private ITextMeasurer? laidMeasurer;
    // Modes compared as numbers: an enum's CompareTo boxes both sides on every call, every frame.
    private static readonly Comparison<Canvas> CanvasOrder = static (a, b) =>
        a.RenderMode != b.RenderMode ? ((int)b.RenderMode).CompareTo((int)a.RenderMode)
        : a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder)
        : a.Registration.CompareTo(b.Registration);

    /// <summary>
    /// Lays out the top canvases that changed and carries over the commands and pointer targets of those that did
    /// not; when none changed, the last layout stands as it is.
    /// </summary>
    internal void Layout()
    {
        DrawList.Frame = runtime.Time.FrameCount;
        context.Measurer = TextMeasurer;
        context.Time = runtime.Time.UnscaledTime;
        // A focused input field blinks its caret, so it is drawn afresh every frame.
        bool all = changed || ScreenSize != laidScreen || TextMeasurer != laidMeasurer || IsEditingText;
        // The order is rebuilt only under this flag, so a new SortOrder or RenderMode has no
        // effect on it until the flag is set.
        if (changed)
        {
            ordered.Clear();
            ordered.AddRange(canvases);
            ordered.Sort(CanvasOrder);
        }
        changed = false;
        laidScreen = ScreenSize;
        laidMeasurer = TextMeasurer;

        roots.Clear();
        bool any = false;
        foreach (var canvas in ordered)
        {
            // A nested canvas is drawn during the walk of its outer canvas, so making it a root as
            // well would draw it twice.
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled || IsNested(canvas)) continue;
            Space root;
            if (canvas.RenderMode == CanvasRenderMode.WorldSpace)
            {
                if (WorldRoot(canvas) is not { } world) continue;
                root = world;
            }
            else
            {
                // f is screen pixels per canvas unit: at 1920x1080 with f = 2 the root is 960x540
                // units, and unit 960 maps back to pixel 1920.
                float f = canvas.ScaleFor(ScreenSize);
                root = new Space(Vector2.Zero, ScreenSize / f, new Vector2(f, f), Vector2.Zero);
            }
            var laid = canvas.Laid;
            // Comparing the roots catches changes outside the tree, such as a camera move that
            // shifts a world canvas.
            bool dirty = all || laid.Dirty || !laid.Valid || laid.Root != root || laid.Changed();
            // Cleared before the layout: a change made while laying out has it laid out again next frame.
            laid.Dirty = false;
            any |= dirty;
            roots.Add((canvas, root, dirty));
        }
        // A canvas that was hidden leaves the others clean, yet its commands must go; hence the
        // check of the roots too.
        if (!any && SameRoots()) return;

        // A canvas that drops out now would keep ranges into a list about to be replaced, so it
        // must be walked in full when it returns. The dirty flags were settled above, so clean
        // canvases are still carried over.
        foreach (var c in laidRoots) c.Laid.Valid = false;
        laidRoots.Clear();
        DrawList.Restart();
        (hits, lastHits) = (lastHits, hits);
        hits.Clear();
        var screen = new ScreenRect(0, 0, ScreenSize.X, ScreenSize.Y);
        foreach (var (canvas, root, dirty) in roots)
        {
            var laid = canvas.Laid;
            int commands = DrawList.Count, targets = hits.Count;
            if (dirty)
            {
                laid.Clear();
                recording = laid;
                bool world = canvas.RenderMode == CanvasRenderMode.WorldSpace;
                // World canvases start with blocks off, and groups can only turn it off, so they
                // add no pointer targets.
                Visit(canvas.GameObject, root, screen, 1f, true, blocks: !world, null, isRoot: true, sibling: -1);
                recording = null;
            }
            else
            {
                // Reads the old range before it is overwritten below. If a canvas had start 10 and
                // count 5 and an earlier one grew by 3, items 10 to 14 are copied and the new
                // start is 13.
                DrawList.CarryOver(laid.CommandStart, laid.CommandCount);
                hits.AddRange(CollectionsMarshal.AsSpan(lastHits).Slice(laid.HitStart, laid.HitCount));
            }
            laid.Valid = true;
            laid.Root = root;
            laid.CommandStart = commands;
            laid.CommandCount = DrawList.Count - commands;
            laid.HitStart = targets;
            laid.HitCount = hits.Count - targets;
            laidRoots.Add(canvas);
        }
        lastHits.Clear();
    }

    private bool SameRoots()
    {
        // Compared position by position, because a changed order also changes what is drawn on
        // top.
        if (roots.Count != laidRoots.Count) return false;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].Canvas != laidRoots[i]) return false;
        return true;
    }

    /// <summary>A world canvas's space: its rectangle about its pivot at the object's position, through the main camera.</summary>
    private Space? WorldRoot(Canvas canvas)
    {
        var camera = runtime.Rendering.MainCamera;
        var rt = canvas.GetComponent<RectTransform>();
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // sizes.
        if (camera == null || rt == null || !(camera.OrthographicSize > 0)) return null;
        // The orthographic size is half the view's height: 1080 pixels at size 5 give 108 pixels
        // per unit.
        float pixelsPerUnit = ScreenSize.Y / (2f * camera.OrthographicSize);
        var t = canvas.Transform;
        var lossy = t.LossyScale;
        var scale = new Vector2(MathF.Abs(lossy.X), MathF.Abs(lossy.Y)) * pixelsPerUnit;
        var at = camera.WorldToScreenPoint(t.Position2, ScreenSize);
        var size = rt.SizeDelta;
        // Min puts the pivot at local zero (size 200x100 with a centred pivot starts at -100,-50),
        // so the offset is the pivot's screen position, flipped to y up.
        return new Space(-size * rt.Pivot, size, scale, new Vector2(at.X, ScreenSize.Y - at.Y));
    }

    /// <summary>
    /// A disabled outer canvas does not count; the inner one then becomes a root itself.
    /// </summary>
    private static bool IsNested(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>
    /// Handles the node before its children, since they need its space. Clip, alpha and the flags
    /// are passed by value, so what a node narrows affects its own subtree and not its siblings.
    /// </summary>
    private void Visit(GameObject go, Space parent, ScreenRect clip, float alpha, bool interactable, bool blocks,
        RectTransform? viewport, bool isRoot, int sibling)
    {
        // Recorded ahead of the early return, so the record also covers inactive objects.
        recording?.Add(go.Transform, sibling);
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var components = go.Components;
        var parts = go.UiParts;
        for (int i = 0; parts.HasHook && i < components.Count; i++)
        {
            if (components[i] is not IUiLayoutHook hook || !components[i].IsActiveAndEnabled) continue;
            try
            {
                hook.BeforeLayout();
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, components[i]);
            }
        }

        // A hook may have changed the components; sorted out again only then.
        parts = go.UiParts;
        var rt = parts.Rect;
        // An object without a RectTransform draws nothing and hands its parent's space on to its
        // children.
        var own = parent;
        if (rt != null)
        {
            if (!isRoot) own = Place(rt, parent);
            rt.localMin = own.Min;
            rt.localSize = own.Size;
            rt.toScreenScale = own.Scale;
            rt.toScreenOffset = own.Offset;
            rt.screenHeight = ScreenSize.Y;
            rt.ScreenRect = rt.ToScreen(own.Min, own.Size);
            rt.LayoutFrame = runtime.Time.FrameCount;
            rt.IsLaidOut = true;
        }

        var group = parts.Group;
        if (group != null && group.IsActiveAndEnabled)
        {
            // Alphas multiply down the tree: 0.5 inside 0.5 gives 0.25.
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }

        ScrollRect? scroll = null;
        bool clipsChildren = false;
        InputField? field = null;
        for (int i = 0; parts.HasWidgets && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Selectable s) s.GroupsAllow = interactable;
            if (c is ScrollRect sr) scroll = sr;
            if (c is RectMask) clipsChildren = true;
            if (c is InputField f)
            {
                field = f;
                clipsChildren = true;
            }
            if (rt == null) continue;
            if (c is Graphic g && !g.HiddenByToggle)
            {
                // A graphic gets the clip from above; a mask on its own object narrows only the
                // children.
                context.Clip = clip;
                context.Alpha = alpha;
                try
                {
                    g.Draw(context, rt);
                }
                catch (Exception e)
                {
                    runtime.Log.Exception(e, g);
                }
            }
            if (blocks && c is IRaycastTarget target && target.RaycastTarget && !(c is Graphic { HiddenByToggle: true }))
            {
                var area = rt.ScreenRect.Intersect(clip);
                if (!area.IsEmpty) hits.Add(new Hit(target, c, area));
            }
        }

        var layout = parts.Layout;
        if (layout != null && layout.IsActiveAndEnabled && rt != null)
        {
            try
            {
                // Needs this node's final size, and must come before the child loop, where Place
                // reads the children's rectangles.
                layout.Arrange(own.Size, context.Measurer);
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, layout);
            }
        }

        // A scroll view without a viewport clips at itself; one with a viewport leaves the clip
        // alone until the walk reaches that object.
        if (rt != null && (clipsChildren || rt == viewport || (scroll != null && scroll.Viewport == null)))
            clip = clip.Intersect(rt.ScreenRect);
        if (scroll != null) viewport = scroll.Viewport;

        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i).GameObject, own, clip, alpha, interactable, blocks, viewport, isRoot: false, sibling: i);

        // Layout cleared Dirty before the walk, so this mark lasts and the canvas is laid out
        // again next frame.
        if (scroll != null && scroll.PlacedElsewhere && recording != null) recording.Dirty = true;

        // Drawn after the children so that the caret lies over them; they have overwritten the
        // context, so clip and alpha are set again.
        if (field != null && field.IsFocused)
        {
            context.Clip = clip;
            context.Alpha = alpha;
            field.DrawCaret(context);
        }
    }

    /// <summary>The rectangle of <paramref name="rt"/> in its parent's space, after its size fitter, and its own space.</summary>
    private Space Place(RectTransform rt, Space parent)
    {
        // Comes first because it writes the SizeDelta read below.
        Fit(rt, rt.GameObject.UiParts.Fitter, parent.Size);
        var anchorMin = parent.Min + rt.AnchorMin * parent.Size;
        var anchorMax = parent.Min + rt.AnchorMax * parent.Size;
        // For a parent 800 wide, anchors 0 to 1, SizeDelta -20 and a centred pivot, the size is
        // 780, the pivot lies at 400 and min is 10.
        var size = anchorMax - anchorMin + rt.SizeDelta;
        var pivotPos = anchorMin + (anchorMax - anchorMin) * rt.Pivot + rt.AnchoredPosition;
        var min = pivotPos - size * rt.Pivot;
        // The pivot must stay put: with parent scale 2, pivot 400 and own scale 0.5, the new scale
        // is 1 and the offset 400, so 400 still maps to 800.
        var scale3 = rt.Transform.LocalScale;
        var s = new Vector2(scale3.X, scale3.Y);
        // Scaling about the pivot: screen = P.scale * (pivot + s * (p - pivot)) + P.offset.
        return new Space(min, size, parent.Scale * s, parent.Scale * (pivotPos - s * pivotPos) + parent.Offset);
    }

    private void Fit(RectTransform rt, ContentSizeFitter? fitter, Vector2 parentSize)
    {
        if (fitter == null || !fitter.IsActiveAndEnabled) return;
        for (int axis = 0; axis < 2; axis++)
        {
            var mode = axis == 0 ? fitter.HorizontalFit : fitter.VerticalFit;
            if (mode == FitMode.Unconstrained) continue;
            float want = mode == FitMode.MinSize ? LayoutSizes.Min(rt, axis, context.Measurer) : LayoutSizes.Preferred(rt, axis, context.Measurer);
            // The anchors already supply this much, so SizeDelta gets only the difference: a span
            // of 400 and a wanted 300 give -100.
            float span = LayoutSizes.Get(rt.AnchorMax - rt.AnchorMin, axis) * LayoutSizes.Get(parentSize, axis);
            rt.SizeDelta = LayoutSizes.With(rt.SizeDelta, axis, want - span);
        }
    }
}
