namespace Boxbots.Game.Robot;

/// <summary>A fixed lift jet: pushes along its own facing while the drone jets are on.</summary>
public class Box_JetTubo_Fly : JetComponent;
