using System.Globalization;
using Quillon.Framework;
using Quillon.Skein;
namespace Quillon.Game;

/// <summary>
/// The social-media gallery: a bio button, a row of photos to like and a date button. It builds its
/// own choices: 999 for the bio, 1000 + i for photo i, −1 for the date button. Photos toggle their
/// like and keep the buttons up; the date button writes the like count into <see cref="CountVariable"/>
/// and reports the story's default choice; the Back action reports the story's first choice.
/// </summary>
public class SocialMediaGalleryPanel : SocialMediaPanel
{
    public const int BIO_INDEX = 999;
    public const int IMAGE_INDEX_BASE = 1000;
    public const string DATE_TEXT = "DM for a second date";

    public ChoiceButton? BioButton;
    public List<SocialMediaButton> ImageButtons = new();
    public ChoiceButton? DateButton;

    /// <summary>The story document the photos were authored against; not read while the game runs.</summary>
    public Document? Document;

    /// <summary>Id of the number variable that receives the like count.</summary>
    public string CountVariable = "";

    private Story? _Story;

    protected override void Awake()
    {
        base.Awake();
        ScrollToStart();
    }

    private void ScrollToStart()
    {
        if (ScrollArea != null)
        {
            ScrollArea.HorizontalNormalizedPosition = 0f;
        }
    }

    public override void Configure(Story? story, List<ChoiceData> choices, StoryParams? parameters)
    {
        _Story = story;
        ScrollToStart();
        var list = new List<ChoiceData>();
        PredefinedButtons.Clear();
        if (BioButton != null)
        {
            list.Add(new ChoiceData(BIO_INDEX, "", "", true));
            PredefinedButtons.Add(BioButton);
        }
        for (var i = 0; i < ImageButtons.Count; i++)
        {
            var b = ImageButtons[i];
            if (b == null || !b.GameObject.ActiveSelf)
            {
                continue;
            }
            list.Add(new ChoiceData(IMAGE_INDEX_BASE + i, "Image " + i.ToString(CultureInfo.InvariantCulture), "", true));
            PredefinedButtons.Add(b);
        }
        if (DateButton != null)
        {
            list.Add(new ChoiceData(-1, DATE_TEXT, "", true));
            PredefinedButtons.Add(DateButton);
        }
        base.Configure(story, list, parameters);
    }

    public override void ExecuteChoice(int index)
    {
        if (index == BIO_INDEX)
        {
            return;
        }
        if (index == -1)
        {
            var count = ImageButtons.Count(b => b != null && b.Liked);
            if (_Story != null && SelectionPanel.FindHost(GameObject.Scene) != null && CountVariable.Length > 0)
            {
                _Story.SetIntVariable(CountVariable, count);
            }
            base.ExecuteChoice(-1);
            return;
        }
        var i = index - IMAGE_INDEX_BASE;
        if (i >= 0 && i < ImageButtons.Count)
        {
            ImageButtons[i].ToggleLiked();
            return;
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, "[SocialMediaGalleryPanel] Invalid button index: {0}", index));
    }

    protected override void Update()
    {
        if (FirstCallThisFrame() && BackPressed())
        {
            PressBackButton();
        }
    }

    /// <summary>The gallery's way back: the story's first choice.</summary>
    public void PressBackButton()
    {
        if (HasButtonCallback)
        {
            base.ExecuteChoice(0);
        }
    }
}
