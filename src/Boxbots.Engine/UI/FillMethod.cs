/*
 * The axis along which an Image of type Filled is cut.
 */
namespace Boxbots.Engine.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,
}
