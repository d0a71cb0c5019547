using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Rendering;

namespace Boxbots.Game.Robot;

/// <summary>The flame of a jet: flickering pieces, exhaust particles, an animation and a spinning rotor.</summary>
public class Eff_Jet_Work : Behaviour
{
    /// <summary>Flame pieces that flicker.</summary>
    public List<GameObject> eff_ = new();

    /// <summary>Exhaust particles.</summary>
    public ParticleSystem? effect;

    /// <summary>Flame animation.</summary>
    public SpriteAnimator? eff_anim;

    /// <summary>A rotor that spins while working.</summary>
    public GameObject? eff_copter;

    /// <summary>The effect is on.</summary>
    public bool isWork;

    /// <summary>The rotor's piece to spin; the blade effect names it differently.</summary>
    protected virtual GameObject? Spinner => eff_copter;

    /// <summary>Switches the effect on or off.</summary>
    public void work(bool argOn)
    {
        isWork = argOn;
        if (effect != null)
        {
            if (!argOn) effect.Stop();
            else if (!effect.IsEmitting) effect.Play();
        }
        if (eff_anim != null)
        {
            // A stopped animation keeps showing its last frame: its own object goes out with it.
            if (eff_anim.GameObject != GameObject) eff_anim.GameObject.SetActive(argOn);
            if (!argOn) eff_anim.Stop();
            else if (!eff_anim.IsPlaying) eff_anim.Play();
        }
        if (!argOn)
            foreach (var piece in eff_) piece.SetActive(false);
    }

    protected override void Update()
    {
        if (!isWork) return;
        if (Spinner is { } spin) spin.Transform.LocalAngle += 360f * Time.DeltaTime;
        if (Time.FrameCount % 5 != 0) return;
        foreach (var piece in eff_) piece.SetActive(!piece.ActiveSelf);
    }
}
