namespace Boxbots.Game.Robot;

/// <summary>A boost jet: pushes along its own facing when the steering points its way.</summary>
public class Box_Jet_Boot : JetComponent;
