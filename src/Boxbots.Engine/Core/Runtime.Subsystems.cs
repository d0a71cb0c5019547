using Boxbots.Engine.Audio;
using Boxbots.Engine.Input;
using Boxbots.Engine.Physics;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.UI;

namespace Boxbots.Engine;

// Where each subsystem joins the frame. Each subsystem owns its own folder; this file only wires them in.
public sealed partial class Runtime
{
    public PhysicsWorld Physics { get; private set; } = null!;
    public InputState Input { get; private set; } = null!;
    public UiSystem Ui { get; private set; } = null!;
    public AudioSystem Audio { get; private set; } = null!;
    public RenderSystem Rendering { get; private set; } = null!;

    partial void InitSubsystems()
    {
        Physics = new PhysicsWorld(this);
        Input = new InputState(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem();
        Rendering = new RenderSystem();
    }

    partial void BeginFrameSubsystems(float realDelta) => Input.BeginFrame(realDelta);

    partial void StepSubsystems(float step) => Physics.Step(step);

    partial void BeforeUpdateSubsystems() => Ui.DispatchInput();

    partial void AfterLateUpdateSubsystems() => Ui.Layout();

    // A scene loaded at the frame's end is laid out at once, so its first frame draws and takes clicks in place.
    partial void SceneChangedSubsystems() => Ui.Layout();

    partial void EndFrameSubsystems()
    {
        Input.EndFrame();
        Audio.EndFrame();
        prefs?.Save();
    }
}
