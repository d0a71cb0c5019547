using Boxbots.Engine;

namespace Boxbots.Game.Robot;

/// <summary>The running effect of a blade: the flame effect with <see cref="eff_rotate"/> spinning.</summary>
public class Eff_Melee_Work : Eff_Jet_Work
{
    /// <summary>The piece that spins while the blade is on.</summary>
    public GameObject? eff_rotate;

    protected override GameObject? Spinner => eff_rotate;
}
