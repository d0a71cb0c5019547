namespace Boxbots.Game.Robot;

/// <summary>A turbo jet: pushes along its own facing, scaled by the turbo power.</summary>
public class Box_JetTubo : JetComponent;
