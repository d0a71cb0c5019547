using Boxbots.Engine;

namespace Boxbots.Game.Platform;

/// <summary>
/// A component of a network object that is kept when removed and made again for a later creation of its template
/// (<see cref="NetView.reuse"/>). Every component of such an object that keeps state of its own implements it.
/// </summary>
public interface INetReused
{
    /// <summary>
    /// The object comes back for a new network object: already bound to it (its creation data is readable), still
    /// switched off, Start still to run. Take back every value a fresh copy of <paramref name="template"/> would have.
    /// </summary>
    void OnNetReused(GameObject template);
}
