/*
 * Drives a GameSession from MonoGame's loop. LoadContent builds the input, sound and drawing
 * helpers once the graphics device exists; then Update steps the session, and Draw paints it into
 * an off-screen frame, saves any requested screenshots from that frame and copies it to the back
 * buffer. Update and Draw share the pending screenshots: a finished run stays open until Draw has
 * dealt with them, and only then does Update exit.
 */
using Boxbots.Engine.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Boxbots.Desktop;

/// <summary>
/// The window: 1280x720, resizable, 60 frames a second. Each frame feeds device input into the runtime,
/// runs one frame of it, plays its sounds, and draws the world through the main camera and then the interface.
/// </summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    private readonly GameSession session;
    private readonly HostOptions options;
    private readonly GraphicsDeviceManager graphics;
    private TextureCache? textures;
    private WorldDrawer? world;
    private SoundPlayer? sound;
    private UiDrawer? ui;
    private InputMapper? input;
    private SpriteBatch? batch;
    private RenderTarget2D? frame;
    private bool screenshotTaken;
    /// <summary>
    /// The focus state last passed to the platform; as it starts at true, a window that opens
    /// without focus reports the loss on its first update.
    /// </summary>
    private bool windowActive = true;
    /// <summary>
    /// File names the script asks for during a step, kept until the next Draw, when the picture is
    /// complete.
    /// </summary>
    private readonly List<string> scriptShots = new();
    private readonly FrameStats? stats;

    public DesktopGame(GameSession session, HostOptions options)
    {
        this.session = session;
        this.options = options;
        if (options.FrameStats is int from) stats = new FrameStats(from);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Boxbots";
        Window.ClientSizeChanged += OnResize;
    }

    /// <summary>Follows the window's new size with the back buffer, so the picture is never stretched.</summary>
    private void OnResize(object? sender, EventArgs e)
    {
        var size = Window.ClientBounds;
        if (size.Width <= 0 || size.Height <= 0) return;
        // An event for the size already set would only apply the same settings to the device
        // again.
        if (graphics.PreferredBackBufferWidth == size.Width && graphics.PreferredBackBufferHeight == size.Height) return;
        graphics.PreferredBackBufferWidth = size.Width;
        graphics.PreferredBackBufferHeight = size.Height;
        graphics.ApplyChanges();
    }

    /// <summary>The run's exit code: the session's, or 2 when the screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    private Boxbots.Engine.Runtime Runtime => session.Runtime;

    protected override void LoadContent()
    {
        textures = new TextureCache(GraphicsDevice, session.ContentRoot, Report);
        world = new WorldDrawer(GraphicsDevice, textures);
        sound = new SoundPlayer(Report);
        ui = new UiDrawer(GraphicsDevice, textures, session.Fonts);
        input = new InputMapper(Runtime.Input, Window);
        if (session.Script != null) session.Script.Screenshot = scriptShots.Add;
        if (session.Fonts == null) Report($"no font under {session.ContentRoot}/font: text is not drawn");
        batch = new SpriteBatch(GraphicsDevice);
        // The window's session uses the desktop's clipboard and browser; headless runs keep the in-memory ones.
        if (SdlClipboard.TryCreate() is { } clipboard) Runtime.Platform.Clipboard = clipboard;
        Runtime.Platform.Browser = new SystemBrowser(Runtime.Log);
    }

    protected override void Update(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        // At least 1 each way, so a division by the screen size never meets a zero. It is set
        // before the step so that the frame runs with the current size.
        var screen = new System.Numerics.Vector2(Math.Max(1, pp.BackBufferWidth), Math.Max(1, pp.BackBufferHeight));
        Runtime.Rendering.ScreenSize = screen;
        Runtime.Ui.ScreenSize = screen;
        input!.Feed(IsActive);
        // Only the window's changes are passed on, so a script's "focus off" holds until the window's focus moves.
        if (IsActive != windowActive)
        {
            windowActive = IsActive;
            Runtime.Platform.SetFocus(IsActive);
        }
        // Taken right before the step and handed over right after it, so input and sound stay out
        // of the update figures.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        session.Step((float)gameTime.ElapsedGameTime.TotalSeconds);
        stats?.Updated(started, allocated);
        sound!.Update(Runtime);
        // Example: a script ends by asking for a screenshot. The list holds one name, so this
        // update does not finish; Draw saves the picture and clears the list, and the next update
        // finishes. The screenshot from the options holds the run open the same way through
        // screenshotTaken.
        if (session.Finished && scriptShots.Count == 0 && (options.Screenshot == null || screenshotTaken)) Finish();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var device = GraphicsDevice;
        int w = Math.Max(1, device.PresentationParameters.BackBufferWidth);
        int h = Math.Max(1, device.PresentationParameters.BackBufferHeight);
        if (frame == null || frame.Width != w || frame.Height != h)
        {
            frame?.Dispose();
            frame = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.None);
        }
        device.SetRenderTarget(frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        device.Clear(WorldDrawer.Background(Runtime));
        world!.Draw(Runtime);
        ui!.Draw(Runtime.Ui.DrawList);
        // The frame must stop being the render target before the screenshots and the copy below
        // can read it as a texture.
        device.SetRenderTarget(null);
        stats?.Drawn(started, allocated);

        foreach (var shot in scriptShots) SaveScreenshot(frame, shot);
        // Cleared even if a save failed, or the run could never finish. Several names collected
        // before one Draw get the same picture.
        scriptShots.Clear();
        if (session.Finished && options.Screenshot != null && !screenshotTaken)
        {
            screenshotTaken = true;
            SaveScreenshot(frame, options.Screenshot);
        }

        device.Clear(Microsoft.Xna.Framework.Color.Black);
        // Opaque copies the frame whatever alpha the drawing left in it, and point sampling keeps
        // the pixels exact, as both have the same size.
        batch!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp);
        batch.Draw(frame, Vector2.Zero, Microsoft.Xna.Framework.Color.White);
        batch.End();
        base.Draw(gameTime);
    }

    /// <summary>
    /// Makes missing folders and overwrites an existing file. A path or file error is reported and
    /// sets the exit code instead of ending the run.
    /// </summary>
    private void SaveScreenshot(Texture2D picture, string file)
    {
        try
        {
            string full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using var stream = File.Create(full);
            picture.SaveAsPng(stream, picture.Width, picture.Height);
            Console.Out.WriteLine($"screenshot: {full} ({picture.Width}x{picture.Height})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Boxbots: screenshot '{file}' could not be written: {e.Message}");
            ExitCode = 2;
        }
    }

    private void Finish()
    {
        if (stats != null) Console.Out.WriteLine(stats.Summary());
        // A 2 from a failed screenshot stays, even over the session's 1 for a failed script.
        if (ExitCode == 0) ExitCode = session.ExitCode;
        Exit();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Reached by closing the window as well as through Exit, so the session's loop is stopped
        // either way.
        session.Stop();
        base.OnExiting(sender, args);
    }

    private static void Report(string message) => Console.Error.WriteLine($"warning: {message}");

    /// <summary>
    /// The helpers are still null if the window goes before LoadContent has run. The session came
    /// from the caller and is not disposed here.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            sound?.Dispose();
            input?.Dispose();
            world?.Dispose();
            textures?.Dispose();
            frame?.Dispose();
            batch?.Dispose();
        }
        base.Dispose(disposing);
    }
}
