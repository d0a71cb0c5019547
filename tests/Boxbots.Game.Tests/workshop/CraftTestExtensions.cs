/*
 * Gets the sprite that draws a part, for colour checks, and throws with the part's id if none
 * exists.
 */
using Boxbots.Engine.Rendering;
using Boxbots.Game.Workshop;

namespace Boxbots.Game.Tests.Workshop;

internal static class CraftTestExtensions
{
    public static SpriteRenderer GetComponentInChildrenSprite(this PointItemCraft holder) =>
        holder.GameObject.GetComponentInChildren<SpriteRenderer>() ?? throw new InvalidOperationException(holder.box_id + " draws nothing");
}
