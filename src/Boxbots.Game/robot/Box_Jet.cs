namespace Boxbots.Game.Robot;

/// <summary>A drone jet: swivels to the steering direction and pushes along it.</summary>
public class Box_Jet : JetComponent;
