/*
 * Checks the geometry and order in which sprites are drawn, without a window or graphics device.
 * The tests place sprites in a fresh runtime, then read their world corners, texture coordinates
 * and flip state. Two further tests cover the draw list built by the runtime's rendering part and
 * the choice and conversions of the main camera. World Y grows upwards here, while screen Y grows
 * downwards from the top edge.
 */
using System.Numerics;
using Boxbots.Engine.Rendering;

namespace Boxbots.Engine.Tests.Rendering;

public class SpriteRendererTests
{
    /// <summary>
    /// The picture is 128 x 64 pixels, so an unscaled sprite covers 2 x 1 units. The expected
    /// corners in these tests rest on that size.
    /// </summary>
    private static SpriteRenderer MakeSprite(Runtime runtime, string name, Vector3 position)
    {
        var obj = runtime.CreateObject(name);
        obj.Transform.LocalPosition = position;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite("pic.png", 128, 64);
        return r;
    }

    /// <summary>
    /// Corner 0 is the picture's bottom left, 1 its bottom right, 2 its top right and 3 its top
    /// left. The array is a snapshot, so it must be fetched again after the transform changes.
    /// </summary>
    private static Vector2[] Corners(SpriteRenderer r)
    {
        var c = new Vector2[4];
        r.GetWorldCorners(c);
        return c;
    }

    [Fact]
    public void Corners_follow_pivot_size_turn_and_position()
    {
        var runtime = new Runtime();
        var r = MakeSprite(runtime, "s", new Vector3(10, 5, 0));
        // 128 x 64 pixels at 64 per unit: 2 x 1 units about the centre.
        Assert.Equal(new Vector2(2, 1), r.Size);
        var c = Corners(r);
        Assert.Equal(new Vector2(9, 4.5f), c[0]);
        Assert.Equal(new Vector2(11, 5.5f), c[2]);

        // Corner 0 lies at (-1, -0.5) from the centre; a quarter turn takes that to (0.5, -1), and
        // adding (10, 5) gives (10.5, 4).
        r.Transform.LocalAngle = 90;
        c = Corners(r);
        // Turned a quarter counter-clockwise, the bottom left corner goes to the bottom right.
        Assert.Equal(10.5f, c[0].X, 4);
        Assert.Equal(4f, c[0].Y, 4);

        // DrawSize replaces the size taken from the picture: half of 4 x 4 about (10, 5) puts
        // corner 0 at (8, 3).
        r.DrawSize = new Vector2(4, 4);
        r.Transform.LocalAngle = 0;
        c = Corners(r);
        Assert.Equal(new Vector2(8, 3), c[0]);
    }

    /// <summary>
    /// FlipX and a half turn about Y each mirror the picture, so the two together cancel out, as
    /// the last case shows.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, false)]
    [InlineData(true, 0f, true)]
    [InlineData(false, 180f, true)]
    [InlineData(true, 180f, false)]
    public void A_mirrored_placement_draws_the_picture_flipped(bool flipX, float turnY, bool flippedOnScreen)
    {
        var runtime = new Runtime();
        var r = MakeSprite(runtime, "s", Vector3.Zero);
        r.FlipX = flipX;
        r.Transform.LocalEulerAngles = new Vector3(0, turnY, 0);
        Assert.Equal(flippedOnScreen, r.DrawsFlippedX);
        // Corner 0 carries the picture's left edge: flipped pictures show it on the right.
        var c = Corners(r);
        Assert.Equal(flippedOnScreen, c[0].X > c[1].X);
        // Mirroring touches only the horizontal direction, so the bottom edge must stay below the
        // top edge.
        Assert.True(c[0].Y < c[3].Y);
    }

    [Fact]
    public void A_child_of_a_mirrored_parent_is_flipped_and_placed_on_the_other_side()
    {
        var runtime = new Runtime();
        var robot = runtime.CreateObject("robot");
        var part = MakeSprite(runtime, "part", Vector3.Zero);
        part.Transform.SetParent(robot.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = new Vector3(3, 0, 0);
        robot.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        Assert.True(part.DrawsFlippedX);
        var c = Corners(part);
        // The middle of the bottom edge gives the part's X whichever way it is flipped: corners 0
        // and 1 land at about -2 and -4, so the mean is -3. The tolerance takes up rounding from
        // the turn.
        Assert.Equal(-3f, (c[0].X + c[1].X) / 2f, 4);
    }

    [Fact]
    public void Texture_coordinates_cover_the_source_rectangle()
    {
        var runtime = new Runtime();
        var r = MakeSprite(runtime, "s", Vector3.Zero);
        // The lower right quarter of the sheet: 100/200 and 50/100 give 0.5 for the minimum, and
        // the far edges, 200/200 and 100/100, give 1.
        r.Sprite = new Sprite("sheet.png", 200, 100).Slice(new SpriteRect(100, 50, 100, 50));
        r.GetTextureCoordinates(out var min, out var max);
        Assert.Equal(new Vector2(0.5f, 0.5f), min);
        Assert.Equal(Vector2.One, max);
        // 150 + 100 reaches 250, beyond the 200-pixel width, so the slice is refused at once and
        // not when drawn.
        Assert.Throws<ArgumentException>(() => new Sprite("sheet.png", 200, 100).Slice(new SpriteRect(150, 0, 100, 50)));
    }

    [Fact]
    public void Draw_list_orders_by_sorting_order_then_depth_then_age_and_skips_switched_off()
    {
        var runtime = new Runtime();
        var back = MakeSprite(runtime, "back", new Vector3(0, 0, 5));
        var front = MakeSprite(runtime, "front", new Vector3(0, 0, -5));
        // It has the largest Z of the sprites, which alone would draw it first; its sorting order
        // of 2 must win and put it last.
        var top = MakeSprite(runtime, "top", new Vector3(0, 0, 10));
        top.SortingOrder = 2;
        var first = MakeSprite(runtime, "first", Vector3.Zero);
        var second = MakeSprite(runtime, "second", Vector3.Zero);
        var hidden = MakeSprite(runtime, "hidden", Vector3.Zero);
        hidden.GameObject.SetActive(false);
        var disabled = MakeSprite(runtime, "disabled", Vector3.Zero);
        disabled.Enabled = false;
        var under = MakeSprite(runtime, "under", Vector3.Zero);
        under.SortingOrder = -1;

        var list = new List<Renderer>();
        runtime.Rendering.BuildDrawList(list);
        Assert.Equal(new[] { "under", "back", "first", "second", "front", "top" }, list.Select(static r => r.Name));

        // hidden was made after second, so it comes after it at equal order and depth, however
        // late it is switched on. The same list is passed again and must hold only the new result.
        hidden.GameObject.SetActive(true);
        runtime.Destroy(first.GameObject);
        runtime.Tick(1 / 60f);
        runtime.Rendering.BuildDrawList(list);
        Assert.Equal(new[] { "under", "back", "second", "hidden", "front", "top" }, list.Select(static r => r.Name));
    }

    [Fact]
    public void Main_camera_is_the_marked_one_and_converts_between_screen_and_world()
    {
        var runtime = new Runtime();
        Assert.Null(runtime.Rendering.MainCamera);
        var other = runtime.CreateObject("other").AddComponent<Camera>();
        // A camera without the tag serves as long as no tagged one exists. The tagged camera then
        // takes over although it was made later.
        Assert.Same(other, runtime.Rendering.MainCamera);
        var main = runtime.CreateObject("main");
        main.Tag = Camera.MainCameraTag;
        var cam = main.AddComponent<Camera>();
        Assert.Same(cam, runtime.Rendering.MainCamera);

        main.Transform.LocalPosition = new Vector3(10, 20, -10);
        cam.OrthographicSize = 5;
        var screen = new Vector2(1280, 720);
        Assert.Equal(new Vector2(640, 360), cam.WorldToScreenPoint(new Vector2(10, 20), screen));
        // 10 units of height over 720 pixels; the top edge of the view is 5 units up.
        Assert.Equal(new Vector2(640, 0), cam.WorldToScreenPoint(new Vector2(10, 25), screen));
        // The bottom right pixel lies half a view from the centre: 5 units down gives Y 15, and 5
        // times the aspect ratio, about 8.89, gives X 18.89.
        var world = cam.ScreenToWorldPoint(new Vector2(1280, 720), screen);
        Assert.Equal(10 + 5 * 1280f / 720f, world.X, 3);
        Assert.Equal(15f, world.Y, 3);
    }
}
