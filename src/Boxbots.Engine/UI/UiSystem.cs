namespace Boxbots.Engine.UI;

/// <summary>Lays out the interface widgets and hands them pointer and key events.</summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    internal void DispatchInput() => _ = runtime;

    internal void Layout()
    {
    }
}
