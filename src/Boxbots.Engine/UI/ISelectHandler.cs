namespace Boxbots.Engine.UI;

/// <summary>The object became the selected one (a press went down on it).</summary>
public interface ISelectHandler
{
    void OnSelect();
}
