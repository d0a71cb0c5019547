namespace Boxbots.Desktop;

/// <summary>Bad input to the host (command line, content, scene): reported on stderr, exit code 2.</summary>
public sealed class HostException : Exception
{
    public HostException(string message) : base(message) { }

    public HostException(string message, Exception inner) : base(message, inner) { }
}
