/*
 * Builds a scene of 60 sprites, then for three frames builds the draw list, compares it with
 * FullSort and lets Apply change the scene. The first comparison sees the untouched scene and the
 * next two see it after one and two rounds of the change. One seeded Random serves both setup and
 * changes, so each run repeats the same scene, and an added or moved call to it alters all later
 * draws.
 */
using System.Numerics;
using Boxbots.Engine.Rendering;

namespace Boxbots.Engine.Tests.Rendering;

/// <summary>The draw list kept from frame to frame must come out exactly as a full sort of the live renderers would.</summary>
public class DrawOrderTests
{
    private const int Count = 60;

    /// <summary>
    /// Each name needs a case in Apply, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "nothing", "reverse depths", "all to one depth", "shuffle orders", "one jumps to the front", "remove some",
        "add some", "remove and add", "disable and enable", "move a parent", "reparent", "nan depth", "remove all",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_frames_gives_the_order_of_a_full_sort(string change)
    {
        var runtime = new Runtime();
        var random = new Random(7);
        var parent = runtime.CreateObject("parent");
        var all = new List<SpriteRenderer>();
        for (int i = 0; i < Count; i++)
        {
            // Few orders and depths, so ties are common and the registration order decides them.
            var obj = runtime.CreateObject("r" + i);
            // Every third sprite, 20 in all, hangs under the parent, so that moving the parent
            // changes their depths without touching them directly.
            if (i % 3 == 0) obj.Transform.SetParent(parent.Transform, false);
            obj.Transform.LocalPosition = new Vector3(i, 0, random.Next(3));
            var r = obj.AddComponent<SpriteRenderer>();
            r.SortingOrder = random.Next(3);
            all.Add(r);
        }
        // The same list is passed in each frame, so a build must also get rid of what the last one
        // left there, such as destroyed renderers.
        var list = new List<Renderer>();
        for (int frame = 0; frame < 3; frame++)
        {
            runtime.Rendering.BuildDrawList(list);
            Assert.Equal(FullSort(runtime), list);
            Apply(change, runtime, parent, all, random);
        }
    }

    private static void Apply(string change, Runtime runtime, GameObject parent, List<SpriteRenderer> all, Random random)
    {
        switch (change)
        {
            case "nothing":
                break;
            case "reverse depths":
                foreach (var r in all) r.Transform.LocalPosition = r.Transform.LocalPosition with { Z = -r.Transform.LocalPosition.Z };
                break;
            case "all to one depth":
                foreach (var r in all) r.Transform.LocalPosition = r.Transform.LocalPosition with { Z = 1 };
                break;
            case "shuffle orders":
                foreach (var r in all) r.SortingOrder = random.Next(-2, 3);
                break;
            case "one jumps to the front":
                // Lower orders come first, and -100 is below the 0 to 2 given at setup. If the
                // second round picks another sprite, the two tie on order and depth decides.
                all[random.Next(all.Count)].SortingOrder = -100;
                break;
            case "remove some":
                for (int i = 0; i < 5; i++) Remove(runtime, all, random);
                break;
            case "add some":
                for (int i = 0; i < 5; i++) Add(runtime, all, random);
                break;
            case "remove and add":
                // The number of renderers is the same afterwards, so a change in count cannot give
                // the swap away.
                for (int i = 0; i < 5; i++)
                {
                    Remove(runtime, all, random);
                    Add(runtime, all, random);
                }
                break;
            case "disable and enable":
                // Back on, a renderer counts as come on last.
                all[3].Enabled = false;
                all[10].Enabled = false;
                all[3].Enabled = true;
                break;
            case "move a parent":
                parent.Transform.LocalPosition = parent.Transform.LocalPosition with { Z = random.Next(-3, 4) };
                break;
            case "reparent":
                // Sprite 1 starts without a parent, as 1 % 3 is not 0. The first round puts it
                // under the parent and the second takes it out again.
                all[1].Transform.SetParent(all[1].Transform.Parent == null ? parent.Transform : null, false);
                break;
            case "nan depth":
                // NaN is neither less nor greater than a number under the operators, but .NET's
                // default comparer puts it below them all, so in descending depth it comes last
                // within its order. Minus zero ties with zero, which leaves the choice to
                // registration order.
                all[5].Transform.LocalPosition = all[5].Transform.LocalPosition with { Z = float.NaN };
                all[6].Transform.LocalPosition = all[6].Transform.LocalPosition with { Z = -0f };
                break;
            // The second round finds nothing left, and the loop condition keeps Remove from
            // indexing an empty list.
            case "remove all":
                while (all.Count > 0) Remove(runtime, all, random);
                break;
            default:
                throw new ArgumentException(change);
        }
    }

    private static void Remove(Runtime runtime, List<SpriteRenderer> all, Random random)
    {
        int i = random.Next(all.Count);
        // No tick runs between builds, so the object has to go at once. It must leave the test's
        // own list too, or a later change could touch a destroyed renderer.
        runtime.DestroyImmediate(all[i].GameObject);
        all.RemoveAt(i);
    }

    private static void Add(Runtime runtime, List<SpriteRenderer> all, Random random)
    {
        var r = runtime.CreateObject("new").AddComponent<SpriteRenderer>();
        r.Transform.LocalPosition = new Vector3(0, 0, random.Next(3));
        r.SortingOrder = random.Next(3);
        all.Add(r);
    }

    /// <summary>
    /// Sorts by rising order, then by falling world Z, then by place in Renderers. With (order, Z),
    /// the sequence is (0, 2), (0, 1), (1, 2). World depth is used so that a parent's Z counts.
    /// </summary>
    private static List<Renderer> FullSort(Runtime runtime) =>
        runtime.Rendering.Renderers.Select((r, i) => (r, i))
            .OrderBy(x => x.r.SortingOrder).ThenByDescending(x => x.r.Transform.Position.Z).ThenBy(x => x.i)
            .Select(x => x.r).ToList();
}
