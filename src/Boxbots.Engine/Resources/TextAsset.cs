namespace Boxbots.Engine.Resources;

/// <summary>A text resource (a ".txt" file), so that templates can refer to texts such as shipped blueprints.</summary>
public sealed class TextAsset(string name, string text)
{
    /// <summary>The last segment of the resource path.</summary>
    public string Name { get; } = name;

    public string Text { get; } = text;

    public override string ToString() => Name;
}
