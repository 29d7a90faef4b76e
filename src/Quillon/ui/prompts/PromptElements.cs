using System.Globalization;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
namespace Quillon.UI;

/// <summary>Base of the prompt elements: follows the button prompt tables from before the first frame to teardown.</summary>
public abstract class PromptElement : Component
{
    private SpriteManager? _Manager;

    /// <summary>The action whose control is shown, by name ("Skip", "Submit").</summary>
    public string ActionName = "";

    /// <summary>Which device's picture is wanted; every mode shows the controller's.</summary>
    public SpriteMode Mode = SpriteMode.ActiveDevice;

    /// <summary>Shows the current picture (and name) of <see cref="ActionName"/>.</summary>
    public abstract void Refresh();

    protected SpriteManager? Manager => _Manager ?? SpriteManager.Instance;

    protected override void Start()
    {
        _Manager = SpriteManager.Instance;
        if (_Manager != null)
        {
            _Manager.OnSpriteDatabaseChanged += Refresh;
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_Manager != null)
        {
            _Manager.OnSpriteDatabaseChanged -= Refresh;
            _Manager = null;
        }
    }

    protected static void Show(Component? element, bool visible)
    {
        if (element != null && element.GameObject.ActiveSelf != visible)
        {
            element.GameObject.SetActive(visible);
        }
    }
}

/// <summary>Shows the picture of an action's control, or <see cref="DefaultSprite"/> when the control has none.</summary>
public sealed class SpriteOrDefault : PromptElement
{
    public UIImage? ImageElement;

    public Sprite? DefaultSprite;

    public override void Refresh()
    {
        var sprite = Manager?.GetSpriteForAction(ActionName) ?? DefaultSprite;
        if (ImageElement == null)
        {
            return;
        }
        ImageElement.Sprite = sprite;
        Show(ImageElement, sprite != null);
    }
}

/// <summary>
/// Shows the picture of an action's control or, when there is none, the control's name through
/// <see cref="FormatString"/> ("{0}" for the name).
/// </summary>
public sealed class SpriteOrText : PromptElement
{
    public UIImage? ImageElement;

    public UIText? TextElement;

    public UIRichText? RichTextElement;

    public string FormatString = "";

    /// <summary>The text shown after the last refresh (empty while a picture is shown).</summary>
    public string CurrentText { get; private set; } = "";

    public override void Refresh()
    {
        var manager = Manager;
        var sprite = manager?.GetSpriteForAction(ActionName);
        var name = manager?.GetHandleForAction(ActionName) ?? "";
        string text;
        if (sprite != null)
        {
            if (ImageElement != null)
            {
                ImageElement.Sprite = sprite;
                Show(ImageElement, true);
            }
            text = "";
        }
        else
        {
            if (ImageElement != null)
            {
                Show(ImageElement, false);
                ImageElement.Sprite = null;
            }
            text = Format(name);
        }
        CurrentText = text;
        if (TextElement != null)
        {
            TextElement.Text = text;
            Show(TextElement, text.Length > 0);
        }
        if (RichTextElement != null)
        {
            RichTextElement.Text = text;
            Show(RichTextElement, text.Length > 0);
        }
    }

    private string Format(string name)
    {
        if (string.IsNullOrEmpty(FormatString))
        {
            return name;
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, FormatString, name);
        }
        catch (FormatException ex)
        {
            Log.Error("[SpriteOrText] Bad format string '" + FormatString + "' on " + GameObject.Name + ": " + ex.Message);
            return name;
        }
    }
}

/// <summary>Shows the phone platform's own variant of a picture.</summary>
public sealed class PlatformSprite : Component
{
    public UIImage? Image;

    public Sprite? AndroidSprite;

    public Sprite? IOSSprite;

    protected override void Awake()
    {
        if (Image != null)
        {
            Image.Sprite = AndroidSprite;
        }
    }
}
