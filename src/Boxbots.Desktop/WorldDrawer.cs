/*
 * Collects the world's sprites, lines and particles as coloured, textured quads and sends them to
 * the device in as few draw calls as their order allows. Draw sets up the camera and device state,
 * then passes each renderer to its Add method. That method calls Use to choose the texture and
 * Quad to append corners to the shared vertex and index arrays. Flush draws what has gathered and
 * empties the arrays; it runs when the texture changes, when the indices would run out, and at the
 * end of Draw.
 */
using Boxbots.Engine;
using Boxbots.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Boxbots.Desktop;

/// <summary>
/// Draws the world through the main camera: the runtime's renderers in drawing order as textured triangles,
/// so flips, mirroring, turns and scale all come from the corners the engine computes.
/// </summary>
internal sealed class WorldDrawer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly TextureCache textures;
    private readonly BasicEffect effect;
    private readonly List<Renderer> drawList = new();
    /// <summary>
    /// Scratch space refilled for each sprite, which saves an array per sprite.
    /// </summary>
    private readonly NVector2[] corners = new NVector2[4];
    /// <summary>
    /// Room for 1024 quads at first, four vertices here and six indices below; Quad doubles either
    /// array when it is full.
    /// </summary>
    private VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[4096];
    private short[] indices = new short[6144];
    private int vertexCount;
    private int indexCount;
    /// <summary>
    /// Texture of the quads now waiting in the arrays. It must change only through Use, which
    /// flushes first.
    /// </summary>
    private Texture2D? batchTexture;

    public WorldDrawer(GraphicsDevice device, TextureCache textures)
    {
        this.device = device;
        this.textures = textures;
        effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
    }

    /// <summary>The clear colour for this frame: the main camera's background, or black with no camera.</summary>
    public static XnaColor Background(Runtime runtime) =>
        runtime.Rendering.MainCamera is { } cam ? ToXna(cam.BackgroundColor) : XnaColor.Black;

    public void Draw(Runtime runtime)
    {
        var camera = runtime.Rendering.MainCamera;
        if (camera == null) return;
        var vp = device.Viewport;
        var screen = new NVector2(vp.Width, vp.Height);
        effect.World = XnaMatrix.Identity;
        effect.View = XnaMatrix.Identity;
        // Built from the current viewport on each call, so a resized window is picked up at the
        // next draw.
        effect.Projection = ToXna(camera.ViewProjection(screen));
        // These states are set on each call because a SpriteBatch on the same device leaves its
        // own behind. With no depth test, list order alone decides what covers what; with no
        // culling, mirrored quads, whose winding is reversed, still show.
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;
        device.SamplerStates[0] = SamplerState.LinearClamp;

        runtime.Rendering.BuildDrawList(drawList);
        foreach (var r in drawList)
        {
            // A renderer of another type matches no case and is not drawn.
            switch (r)
            {
                case SpriteRenderer s: AddSprite(s); break;
                case LineRenderer l: AddLine(l); break;
                case ParticleSystem p: AddParticles(p); break;
            }
        }
        // The last batch has no texture change after it to push it out.
        Flush();
        // Keeps the reused list from holding on to renderers between frames.
        drawList.Clear();
    }

    private void AddSprite(SpriteRenderer s)
    {
        var texture = s.Sprite == null ? textures.White : textures.Get(s.Sprite.TexturePath) ?? textures.White;
        if (s.Size == NVector2.Zero) return;
        s.GetWorldCorners(corners);
        s.GetTextureCoordinates(out var min, out var max);
        // The sprite's coordinates belong to its own picture; the white pixel is used whole.
        if (texture == textures.White) (min, max) = (NVector2.Zero, NVector2.One);
        var color = ToXna(s.Color);
        Use(texture);
        // Corners come bottom-left first; texture rows run top-down.
        Quad(corners[0], corners[1], corners[2], corners[3],
            new XnaVector2(min.X, max.Y), new XnaVector2(max.X, max.Y), new XnaVector2(max.X, min.Y), new XnaVector2(min.X, min.Y), color);
    }

    private void AddLine(LineRenderer l)
    {
        int n = l.Points.Count;
        if (n < 2 || !(l.Width > 0)) return;
        Use(textures.White);
        var color = ToXna(l.Color);
        float half = l.Width / 2f;
        // A loop has one more segment, from the last point back to the first: three points give
        // 0-1, 1-2 and 2-0, where an open line stops after 1-2.
        int segments = l.Loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = l.GetWorldPoint(i);
            var b = l.GetWorldPoint((i + 1) % n);
            var d = b - a;
            float len = d.Length();
            // Coinciding points have no direction, and dividing by their length would give invalid
            // corners.
            if (len <= 1e-6f) continue;
            // Perpendicular to the segment and half the width long: for d = (4, 0) and width 2 it
            // is (0, 1). The quad then spans -1 to 1 across and, with the ends extended, -1 to 5
            // along.
            var side = new NVector2(-d.Y, d.X) * (half / len);
            // Extend each end by half the width so joints close without mitring.
            var along = d * (half / len);
            var a0 = a - along;
            var b0 = b + along;
            Quad(a0 - side, b0 - side, b0 + side, a0 + side, XnaVector2.Zero, XnaVector2.UnitX, XnaVector2.One, XnaVector2.UnitY, color);
        }
    }

    private void AddParticles(ParticleSystem p)
    {
        var particles = p.Particles;
        if (particles.Length == 0) return;
        // Falls back on the soft dot, not the white pixel, so particles without a usable picture
        // stay round.
        var texture = p.Sprite != null ? textures.Get(p.Sprite.TexturePath) ?? textures.Dot : textures.Dot;
        Use(texture);
        foreach (ref readonly var q in particles)
        {
            // SizeAt gives the full side, so half of it reaches from the centre to each edge of an
            // upright square.
            float h = p.SizeAt(q) / 2f;
            var c = q.Position;
            Quad(c + new NVector2(-h, -h), c + new NVector2(h, -h), c + new NVector2(h, h), c + new NVector2(-h, h),
                XnaVector2.UnitY, XnaVector2.One, XnaVector2.UnitX, XnaVector2.Zero, ToXna(p.ColorAt(q)));
        }
    }

    private void Use(Texture2D texture)
    {
        // The waiting quads must be drawn with the old texture before it is replaced.
        if (batchTexture != texture) Flush();
        batchTexture = texture;
    }

    private void Quad(NVector2 p0, NVector2 p1, NVector2 p2, NVector2 p3,
        XnaVector2 t0, XnaVector2 t1, XnaVector2 t2, XnaVector2 t3, XnaColor color)
    {
        // Indices are signed 16-bit, so a batch stops at 32764 vertices (8191 quads). The texture
        // stays the same, and the quad simply opens the next batch.
        if (vertexCount + 4 > short.MaxValue) Flush();
        if (vertexCount + 4 > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        if (indexCount + 6 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
        short v = (short)vertexCount;
        vertices[vertexCount++] = new VertexPositionColorTexture(new XnaVector3(p0.X, p0.Y, 0), color, t0);
        vertices[vertexCount++] = new VertexPositionColorTexture(new XnaVector3(p1.X, p1.Y, 0), color, t1);
        vertices[vertexCount++] = new VertexPositionColorTexture(new XnaVector3(p2.X, p2.Y, 0), color, t2);
        vertices[vertexCount++] = new VertexPositionColorTexture(new XnaVector3(p3.X, p3.Y, 0), color, t3);
        // Two triangles, 0-1-2 and 0-2-3, share the diagonal. The corners must therefore come in
        // order around the quad.
        indices[indexCount++] = v;
        indices[indexCount++] = (short)(v + 1);
        indices[indexCount++] = (short)(v + 2);
        indices[indexCount++] = v;
        indices[indexCount++] = (short)(v + 2);
        indices[indexCount++] = (short)(v + 3);
    }

    private void Flush()
    {
        if (indexCount == 0 || batchTexture == null)
        {
            vertexCount = indexCount = 0;
            return;
        }
        // The texture has to be set before Apply, which is what passes the effect's values to the
        // device.
        effect.Texture = batchTexture;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertexCount, indices, 0, indexCount / 3);
        }
        vertexCount = indexCount = 0;
    }

    /// <summary>Premultiplied, as the alpha blend state expects.</summary>
    public static XnaColor ToXna(Color c)
    {
        // Clamping comes before multiplying, so no channel can exceed alpha: (1, 0.5, 0, 0.5)
        // becomes (0.5, 0.25, 0, 0.5).
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>
    /// Both matrix types treat vectors as rows, so elements are copied place for place without
    /// transposing.
    /// </summary>
    private static XnaMatrix ToXna(System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    /// <summary>
    /// Only the effect is created here; the textures belong to the cache passed in.
    /// </summary>
    public void Dispose() => effect.Dispose();
}
