/*
 * Shows progress through a two-step sequence as a counter text and a pair of indicators. Configure
 * reads both numbers, paints the counter and the indicators, and only then hands the choices to
 * the base panel. The total affects the text alone, since the number of indicators is fixed at
 * two.
 */
using System.Globalization;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Skein;
namespace Quillon.Game;

/// <summary>The social-media screen: a counter "p/total" and two step indicators from the node parameters "Progress" and "Total".</summary>
public class SocialMediaPanel : ChoicePanel
{
    public const string PARAM_PROGRESS = "Progress";
    public const string PARAM_TOTAL = "Total";

    public UIRichText? Counter;
    /// <summary>
    /// Used when the node gives no total; a "Total" parameter takes precedence over it.
    /// </summary>
    public int CounterTotal = 2;
    public UIImage? Indicator1;
    public UIImage? Indicator2;
    public Sprite? CompletedSprite;
    public Sprite? NotCompletedSprite;
    public Color ActiveColor = new(1f, 1f, 1f, 1f);
    public Color CompletedColor = new(1f, 1f, 1f, 1f);
    public Color NotCompletedColor = new(1f, 1f, 1f, 0.4f);

    public override void Configure(Story? story, List<ChoiceData> choices, StoryParams? parameters)
    {
        var p = parameters?.GetIntParam(PARAM_PROGRESS, 0) ?? 0;
        // CounterTotal appears twice because there are two ways to lack a total: parameters
        // without the entry, and no parameters object at all.
        var total = parameters?.GetIntParam(PARAM_TOTAL, CounterTotal) ?? CounterTotal;
        if (Counter != null)
        {
            Counter.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", p, total);
        }
        switch (p)
        {
            case 0:
                Paint(Indicator1, NotCompletedSprite, ActiveColor);
                Paint(Indicator2, NotCompletedSprite, NotCompletedColor);
                break;
            case 1:
                Paint(Indicator1, CompletedSprite, CompletedColor);
                Paint(Indicator2, NotCompletedSprite, ActiveColor);
                break;
            // Taken for every value other than 0 and 1, so progress 2 of 2 shows both steps
            // completed, and so does 3 of 4.
            default:
                Paint(Indicator1, CompletedSprite, CompletedColor);
                Paint(Indicator2, CompletedSprite, CompletedColor);
                break;
        }
        base.Configure(story, choices, parameters);
    }

    private static void Paint(UIImage? image, Sprite? sprite, Color color)
    {
        if (image == null)
        {
            return;
        }
        image.Sprite = sprite;
        image.Color = color;
    }
}
