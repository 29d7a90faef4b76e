using Quillon.Framework.Widgets;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>A character button of the statistics screen: the pointer passing over it neither selects nor highlights it.</summary>
public class StatsNavButton : ButtonControl
{
    public override void OnPointerEnter(PointerEventData eventData)
    {
    }
}
