namespace Boxbots.Engine.Platform;

/// <summary>Opens nothing; keeps the checked addresses it was asked to open (headless runs and tests).</summary>
public sealed class HeadlessBrowser : IBrowser
{
    private readonly List<string> opened = new();

    public IReadOnlyList<string> Opened => opened;

    public bool Open(string address)
    {
        var checkedAddress = WebAddress.Normalise(address);
        if (checkedAddress == null) return false;
        opened.Add(checkedAddress);
        return true;
    }
}
