/*
 * Turns one integer from the node's parameters into a "p/total" text and a row of indicator
 * images. Both are derived from the same number on each Configure call, after the base panel has
 * set itself up, so no progress is stored between calls.
 */
using System.Globalization;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Skein;
namespace Quillon.Game;

/// <summary>The date planner: a counter "p/total" and one indicator per date, from the node parameter "Progress".</summary>
public class DateSelectionPanel : ChoicePanel
{
    public const string PARAM_PROGRESS = "Progress";

    public UIRichText? Counter;
    /// <summary>
    /// Only the denominator of the text; the row's length is Indicators.Count, so the two have to
    /// be kept in step by hand.
    /// </summary>
    public int CounterTotal = 5;
    public List<UIImage> Indicators = new();
    public Sprite? CompletedSprite;
    public Sprite? NotCompletedSprite;
    public Color ActiveColor = new(1f, 1f, 1f, 1f);
    public Color CompletedColor = new(1f, 1f, 1f, 1f);
    public Color NotCompletedColor = new(1f, 1f, 1f, 0.4f);

    public override void Configure(Story? story, List<ChoiceData> choices, StoryParams? parameters)
    {
        base.Configure(story, choices, parameters);
        var p = parameters?.GetIntParam(PARAM_PROGRESS, 0) ?? 0;
        if (Counter != null)
        {
            Counter.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", p, CounterTotal);
        }
        for (var i = 0; i < Indicators.Count; i++)
        {
            var image = Indicators[i];
            if (image == null)
            {
                continue;
            }
            // p is the zero-based position of the active date: with p = 2 and five indicators, 0
            // and 1 are completed, 2 is active, 3 and 4 are dimmed. With p = 5 all five are
            // completed.
            if (i == p)
            {
                image.Sprite = NotCompletedSprite;
                image.Color = ActiveColor;
            }
            else if (i < p)
            {
                image.Sprite = CompletedSprite;
                image.Color = CompletedColor;
            }
            else
            {
                image.Sprite = NotCompletedSprite;
                image.Color = NotCompletedColor;
            }
        }
    }
}
