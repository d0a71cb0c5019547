namespace Boxbots.Engine.UI;

/// <summary>What a graphic needs to add its commands during layout.</summary>
internal sealed class UiDrawContext
{
    public UiDrawContext(UiDrawList list) => List = list;

    public UiDrawList List { get; }
    public ITextMeasurer Measurer = new FixedAdvanceTextMeasurer();
    public ScreenRect Clip;
    public float Alpha = 1f;
    public float Time;
}
