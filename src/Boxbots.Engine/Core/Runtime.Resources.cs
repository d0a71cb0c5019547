using Boxbots.Engine.Resources;

namespace Boxbots.Engine;

public sealed partial class Runtime
{
    private ResourceStore? resources;

    /// <summary>
    /// Resources under the content folder; the host sets <see cref="ResourceStore.Root"/> (default: "content"
    /// beside the program). Layer names in data files are this runtime's physics layer names.
    /// </summary>
    public ResourceStore Resources => resources ??= new ResourceStore(Path.Combine(AppContext.BaseDirectory, "content"))
    {
        LayerByName = name => Physics.NameToLayer(name) is int layer and >= 0 ? layer : null,
    };
}
