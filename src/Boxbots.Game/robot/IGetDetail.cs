namespace Boxbots.Game.Robot;

/// <summary>A part component with combat values worth showing in the workshop's detail panel.</summary>
public interface IGetDetail
{
    /// <summary>A short text of the part's combat values ("ATK:10 Reload:0.5").</summary>
    string GetDetail();
}
