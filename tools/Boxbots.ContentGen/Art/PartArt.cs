using Boxbots.ContentGen.Raster;

namespace Boxbots.ContentGen.Art;

/// <summary>The 64 x 64 picture of every catalogue part, drawn facing right.</summary>
public static partial class PartArt
{
    public const int Size = 64;

    /// <summary>Every part id with its drawing, in catalogue order.</summary>
    public static IReadOnlyList<(string Id, Func<Canvas> Draw)> All() =>
    [
        ("player1", Core),
        ("box1", Wood), ("box2", Iron), ("box3", Steel), ("box4", Alloy), ("box5", Titanium), ("box6", Carbon), ("box7", Diamond),
        ("wedge1", () => Wedge(1)), ("wedge2", () => Wedge(2)),
        ("slab1", Slab),
        ("gun1", Popgun), ("gun2", Repeater), ("gun3", Rifle), ("gun4", Gatling), ("gun5", Cannon), ("gun6", Laser), ("gun7", Railgun),
        ("melee1", Knife), ("melee2", Saw), ("melee3", Axe), ("melee4", Chainsaw), ("melee5", Drill),
        ("missi1", () => Launcher(1)), ("missi2", () => Launcher(2)), ("missi3", () => Launcher(3)), ("missi4", () => Launcher(4)),
        ("jetdrone1", () => DroneJet(1)), ("jetdrone2", () => DroneJet(2)),
        ("jetlift1", () => LiftJet(1)), ("jetlift2", () => LiftJet(2)),
        ("jetturbo1", () => TurboJet(1)), ("jetturbo2", () => TurboJet(2)),
        ("jetboot1", () => BootJet(1)), ("jetboot2", () => BootJet(2)),
        ("jetrta1", GyroJet),
        ("wheel1", () => Wheel(1)), ("wheel2", () => Wheel(2)), ("wheel3", () => Wheel(3)), ("wheel4", () => Wheel(4)),
        ("cell1", () => Cell(1)), ("cell2", () => Cell(2)), ("cell3", () => Cell(3)),
        ("gem100", GemPack),
        ("boxcraft_gold", () => CraftCrate(gems: false)), ("boxcraft_gem", () => CraftCrate(gems: true)),
    ];

    private static Canvas New() => new(Size, Size);

    /// <summary>The full square of an armour-like part, one pixel in from the edge so neighbours read apart.</summary>
    private static Shape Square(float radius = 5) => Shape.Rect(1, 1, 62, 62, radius);
}
