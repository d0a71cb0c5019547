namespace Boxbots.Engine.UI;

/// <summary>A widget that updates its parts' rectangles or texts just before its object is laid out.</summary>
internal interface IUiLayoutHook
{
    void BeforeLayout();
}
