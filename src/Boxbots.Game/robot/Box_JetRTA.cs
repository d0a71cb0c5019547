namespace Boxbots.Game.Robot;

/// <summary>A auto-righting jet: turns the robot upright.</summary>
public class Box_JetRTA : JetComponent;
