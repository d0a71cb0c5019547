using System.Numerics;

namespace Boxbots.Engine.Rendering;

/// <summary>An orthographic camera looking along z at its object's position in the plane.</summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera, as an alternative to <see cref="IsMain"/>.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Half the height of the view, world units.</summary>
    public float OrthographicSize = 5f;

    /// <summary>What the host clears the picture to.</summary>
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Marks the camera the host draws with.</summary>
    public bool IsMain;

    protected override void OnEnable() => Runtime!.Rendering.Add(this);

    protected override void OnDisable() => Runtime!.Rendering.Remove(this);

    /// <summary>The size of the view in world units for a surface of <paramref name="screen"/> pixels.</summary>
    public Vector2 ViewSize(Vector2 screen)
    {
        float height = OrthographicSize * 2f;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        return new Vector2(height * aspect, height);
    }

    /// <summary>World point to surface pixels (origin top left, y down).</summary>
    public Vector2 WorldToScreenPoint(Vector2 world, Vector2 screen)
    {
        var view = ViewSize(screen);
        var d = world - Transform.Position2;
        return new Vector2((d.X / view.X + 0.5f) * screen.X, (0.5f - d.Y / view.Y) * screen.Y);
    }

    /// <summary>Surface pixels (origin top left, y down) to a world point.</summary>
    public Vector2 ScreenToWorldPoint(Vector2 pixel, Vector2 screen)
    {
        var view = ViewSize(screen);
        var c = Transform.Position2;
        return new Vector2(c.X + (pixel.X / screen.X - 0.5f) * view.X, c.Y + (0.5f - pixel.Y / screen.Y) * view.Y);
    }

    /// <inheritdoc cref="WorldToScreenPoint(Vector2, Vector2)"/>
    public Vector2 WorldToScreenPoint(Vector2 world) => WorldToScreenPoint(world, RequireRuntime().Rendering.ScreenSize);

    /// <inheritdoc cref="ScreenToWorldPoint(Vector2, Vector2)"/>
    public Vector2 ScreenToWorldPoint(Vector2 pixel) => ScreenToWorldPoint(pixel, RequireRuntime().Rendering.ScreenSize);

    /// <summary>The world-to-clip matrix the host draws with (x and y to -1..1, y up), for a surface of <paramref name="screen"/> pixels.</summary>
    public Matrix4x4 ViewProjection(Vector2 screen)
    {
        var view = ViewSize(screen);
        var c = Transform.Position2;
        return Matrix4x4.CreateTranslation(-c.X, -c.Y, 0f) * Matrix4x4.CreateScale(2f / view.X, 2f / view.Y, 1f);
    }

    private Runtime RequireRuntime() => Runtime ?? throw new InvalidOperationException($"'{this}' is not in a running scene");
}
