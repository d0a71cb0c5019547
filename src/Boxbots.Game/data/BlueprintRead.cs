namespace Boxbots.Game.Data;

/// <summary>What a blueprint reader did with a text.</summary>
/// <param name="Parse">How far the text was read.</param>
/// <param name="Placed">Records accepted.</param>
/// <param name="Unknown">Records skipped for an id the catalogue does not know.</param>
/// <param name="NotOwned">Records skipped because the working inventory copy had no unit left.</param>
/// <param name="Unusable">Records skipped for a place or turn out of range (see <see cref="BlueprintCodec.IsUsable"/>).</param>
public readonly record struct BlueprintRead(BlueprintParse Parse, int Placed, int Unknown, int NotOwned, int Unusable = 0)
{
    /// <summary>Every record of the text was read and accepted.</summary>
    public bool IsWhole => Parse.End == BlueprintEnd.Complete && Unknown == 0 && NotOwned == 0 && Unusable == 0;

    /// <summary>A short description for the debug log.</summary>
    public override string ToString() => $"{Parse}: {Placed} placed, {Unknown} unknown, {NotOwned} not owned" + (Unusable > 0 ? $", {Unusable} out of range" : "");
}
