namespace Boxbots.Engine.UI;

/// <summary>The object stopped being the selected one (a press went down elsewhere).</summary>
public interface IDeselectHandler
{
    void OnDeselect();
}
