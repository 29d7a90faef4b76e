using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Localization;
namespace Quillon.Subtitles;

/// <summary>
/// The on-screen subtitle: a rich text element on a background image, styled by the player's
/// subtitle options (size, background, text colour). The background's object is shown only while
/// there is text.
/// </summary>
public class SubtitlePanel : Component
{
    /// <summary>The box behind the text; its object is shown only while there is text.</summary>
    public UIImage? BackgroundImage;

    /// <summary>The subtitle text; its automatic sizing has a maximum font size that the size option sets.</summary>
    public UIRichText? Text;

    public Color BackgroundWhite = new(1f, 1f, 1f, 1f);
    public Color BackgroundBlack = new(0f, 0f, 0f, 1f);
    public Color ForegroundWhite = new(1f, 1f, 1f, 1f);
    public Color ForegroundBlack = new(0f, 0f, 0f, 1f);
    public Color ForegroundYellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public Color ForegroundGreen = new(0f, 1f, 0f, 1f);
    public Color ForegroundBlue = new(0f, 0f, 1f, 1f);
    public float FontSizeSmall = 20f;

    private float? _AuthoredSpacing;

    public float FontSizeMedium = 28f;
    public float FontSizeLarge = 36f;

    /// <summary>Authored maximum sizes of the game's subtitle panels (canvas units at 1080 lines): large meets the 46-pixel guidance with room.</summary>
    public const float AUTHORED_SIZE_SMALL = 36f;
    public const float AUTHORED_SIZE_MEDIUM = 46f;
    public const float AUTHORED_SIZE_LARGE = 56f;

    /// <summary>Applies the three subtitle styles of an options record.</summary>
    public void OptionsChanged(OptionsData options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (Text != null)
        {
            Text.FontSizeMax = options.SubtitleSize switch
            {
                SubtitleTextSize.Large => FontSizeLarge,
                SubtitleTextSize.Small => FontSizeSmall,
                _ => FontSizeMedium,
            };
            Text.Color = options.SubtitleForeground switch
            {
                SubtitleForeground.Black => ForegroundBlack,
                SubtitleForeground.Yellow => ForegroundYellow,
                SubtitleForeground.Green => ForegroundGreen,
                SubtitleForeground.Blue => ForegroundBlue,
                _ => ForegroundWhite,
            };
        }
        if (BackgroundImage != null)
        {
            BackgroundImage.Color = options.SubtitleBackground switch
            {
                SubtitleBackground.White => BackgroundWhite,
                SubtitleBackground.None => new Color(0f, 0f, 0f, 0f),
                _ => BackgroundBlack,
            };
        }
    }

    /// <summary>
    /// Sets the text element's string, then shows or hides the background. In Arabic the line is
    /// shaped and laid out right to left as the localised texts are (a localised element does that
    /// itself; a plain rich text is prepared here).
    /// </summary>
    public void UpdateText(string? text)
    {
        if (Text != null)
        {
            text ??= "";
            if (Text is LocalizedRichText)
            {
                Text.Text = text;
            }
            else if (LocalizationSystem.Instance?.CurrentLanguage == LocalizationSystem.LANGID_AR)
            {
                _AuthoredSpacing ??= Text.CharacterSpacing;
                Text.CharacterSpacing = 0f;
                Text.IsRightToLeft = true;
                Text.Text = LocalizedRichText.FixArabic(text);
            }
            else
            {
                Text.CharacterSpacing = _AuthoredSpacing ?? Text.CharacterSpacing;
                Text.IsRightToLeft = false;
                Text.Text = text;
            }
        }
        UpdateVisibility();
    }

    /// <summary>Shows the background image's object exactly when the text element's string is not empty.</summary>
    public void UpdateVisibility()
    {
        if (BackgroundImage == null)
        {
            return;
        }
        var hasText = Text != null && !string.IsNullOrEmpty(Text.Text);
        BackgroundImage.GameObject.SetActive(hasText);
    }

    /// <summary>
    /// Builds the game's standard subtitle panel under a parent: a box across the lower part of the
    /// canvas (1400 x 160 units, 60 above the bottom) with a localised rich text in it, sized
    /// automatically between 24 and the option's maximum (36, 46 or 56 units).
    /// </summary>
    public static SubtitlePanel Build(Engine engine, GameObject? parent, string name = "Subtitles")
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Construct(() =>
        {
            var root = engine.CreateObject(name, parent);
            var rect = root.GetOrAddRect();
            rect.AnchorMin = new Vector2(0.5f, 1f);
            rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.SizeDelta = new Vector2(1400f, 160f);
            rect.AnchoredPosition = new Vector2(0f, -60f);
            var panel = root.AddComponent<SubtitlePanel>();
            var box = engine.CreateObject("Background", root);
            box.GetOrAddRect().Stretch();
            panel.BackgroundImage = box.AddComponent<UIImage>();
            panel.BackgroundImage.RaycastTarget = false;
            var label = engine.CreateObject("Text", box);
            label.GetOrAddRect().Stretch(32f, 14f, 32f, 14f);
            var text = label.AddComponent<LocalizedRichText>();
            text.AutoSize = true;
            text.FontSizeMin = 24f;
            text.FontSizeMax = AUTHORED_SIZE_MEDIUM;
            text.Alignment = HorizontalAlignment.Center;
            text.VerticalAlignment = VerticalAlignment.Middle;
            text.LineSpacing = 1.15f;
            panel.Text = text;
            panel.FontSizeSmall = AUTHORED_SIZE_SMALL;
            panel.FontSizeMedium = AUTHORED_SIZE_MEDIUM;
            panel.FontSizeLarge = AUTHORED_SIZE_LARGE;
            panel.BackgroundImage.Color = new Color(0f, 0f, 0f, 0.75f);
            panel.UpdateVisibility();
            return panel;
        });
    }
}
