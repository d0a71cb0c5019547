namespace Boxbots.Engine.UI;

public enum FitMode
{
    /// <summary>The size stays as set.</summary>
    Unconstrained,

    /// <summary>The size becomes the contents' least size.</summary>
    MinSize,

    /// <summary>The size becomes the contents' preferred size.</summary>
    PreferredSize,
}
