namespace Boxbots.Engine.Resources;

/// <summary>A resource is missing, of another kind than asked, or malformed; the message names the path or file and field.</summary>
public sealed class ResourceException : Exception
{
    public ResourceException(string message, Exception? inner = null) : base(message, inner) { }
}
