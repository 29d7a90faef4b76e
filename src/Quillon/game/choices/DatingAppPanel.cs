/*
 * Extends the shared choice panel with a localised heading and a row of set-up steps. Configure
 * lets the base panel set itself up, fills the heading, then compares each step's position with
 * the progress number to pick its colour, label alpha and sprite. Labels, icons and heading are
 * each optional, and a missing one is skipped.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.Skein;
namespace Quillon.Game;

/// <summary>
/// The dating-app screen: a heading localised from the node parameter "HeadingText" and a row of
/// set-up steps (label and icon) coloured from "SetupProgress".
/// </summary>
public class DatingAppPanel : ChoicePanel
{
    public const string PARAM_HEADING = "HeadingText";
    public const string PARAM_SETUP_PROGRESS = "SetupProgress";

    public LocalizedRichText? HeadingText;
    public LocalizedRichText[] InstructionLabels = [];
    public UIImage[] InstructionIcons = [];
    public Sprite? CompletedSprite;
    public Sprite? NotCompletedSprite;
    public Color ActiveColor = new(1f, 1f, 1f, 1f);
    public Color CompletedColor = new(1f, 1f, 1f, 1f);
    public Color NotCompletedColor = new(1f, 1f, 1f, 1f);

    public override void Configure(Story? story, List<ChoiceData> choices, StoryParams? parameters)
    {
        base.Configure(story, choices, parameters);
        if (HeadingText != null)
        {
            LocalizeParameter(parameters, HeadingText, PARAM_HEADING);
        }
        // The labels drive the row: without them the icons are not painted either.
        if (InstructionLabels.Length == 0)
        {
            return;
        }
        var p = parameters?.GetIntParam(PARAM_SETUP_PROGRESS, 0) ?? 0;
        for (var i = 0; i < InstructionLabels.Length; i++)
        {
            var label = InstructionLabels[i];
            // The icon array may be shorter than the label array; steps past its end get a label
            // only.
            var icon = i < InstructionIcons.Length ? InstructionIcons[i] : null;
            Color color;
            float alpha;
            Sprite? sprite;
            // With progress 1 and three steps, step 0 is completed, step 1 is active and step 2 is
            // drawn with its label at alpha 0.5.
            if (i == p)
            {
                (color, alpha, sprite) = (ActiveColor, 1f, NotCompletedSprite);
            }
            else if (i < p)
            {
                (color, alpha, sprite) = (CompletedColor, 1f, CompletedSprite);
            }
            else
            {
                (color, alpha, sprite) = (NotCompletedColor, 0.5f, NotCompletedSprite);
            }
            if (label != null)
            {
                // The label's alpha overrides the colour's own.
                label.Color = color with { A = alpha };
            }
            if (icon != null)
            {
                icon.Sprite = sprite;
                // The icon keeps the alpha of the colour itself, so the 0.5 of a later step dims
                // only its label.
                icon.Color = color;
            }
        }
    }
}
