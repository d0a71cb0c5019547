namespace Boxbots.Engine.Platform;

/// <summary>Opens web addresses in the system browser.</summary>
public interface IBrowser
{
    /// <summary>Opens an http or https address; false (nothing opened) for any other text.</summary>
    bool Open(string address);
}
