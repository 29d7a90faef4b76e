/*
 * Builds the gallery panel: a card with a profile header, a back button and one horizontally
 * scrolling row of square tiles. BuildGallery is the entry point, run through the template that
 * Register sets up with the picture paths and count variable. It fills the row with a bio tile,
 * the photo tiles and a date tile, in that order. TextTile and PhotoTile both start from Tile, add
 * their own face, and let Framed turn the object into a button. The tiles are handed to the panel
 * as ready-made buttons, so no button prefab is set here.
 */
using System.Numerics;
using Quillon.Platform;

namespace Quillon.Game;

public static partial class ChoicePanelTemplates
{
    public const int DEFAULT_GALLERY_PHOTOS = 6;
    /// <summary>
    /// Side of a tile's face. With FRAME on both sides the whole tile measures 320 + 2 * 10 = 340.
    /// </summary>
    private const float TILE = 320f;
    private const float FRAME = 10f;

    /// <summary>
    /// Picked by photo index modulo the array length, so with six colours photo 7 gets index 1, the
    /// second one. They show only while a tile has no picture file.
    /// </summary>
    private static readonly Color[] _PlainPhotoColors =
    {
        new(0.95f, 0.62f, 0.42f), new(0.42f, 0.62f, 0.9f), new(0.6f, 0.82f, 0.55f),
        new(0.86f, 0.5f, 0.75f), new(0.95f, 0.85f, 0.45f), new(0.5f, 0.8f, 0.85f),
    };

    /// <summary>Colours of a gallery tile's frame: clear at rest, the accent when selected.</summary>
    private static ColorBlock FrameColors => new(
        new Color(1f, 1f, 1f, 0.08f),
        PanelArt.ACCENT_SOFT,
        new Color(0.85f, 0.26f, 0.36f, 1f),
        PanelArt.ACCENT,
        new Color(0.3f, 0.3f, 0.3f, 0.4f),
        1f,
        0.12f);

    private static GameObject BuildGallery(Engine e, GameObject? parent, IReadOnlyList<string> pictures, string countVariable)
    {
        var panel = PanelRoot<SocialMediaGalleryPanel>(e, parent, SOCIAL_MEDIA_GALLERY_PANEL, out var root);
        panel.Vertical = false;
        panel.CountVariable = countVariable;
        panel.ScrollPadding = new Vector2(40f, 0f);
        var card = Card(e, root, "Gallery", 100f, 80f, 1720f, 740f);
        ProfileHeader(e, panel, card);

        var back = PanelArt.Rect(e, "Back", card, 1500, 40, 176, 72);
        var backButton = PanelArt.Button<ChoiceButton>(e, back, 176, 72, true, HorizontalAlignment.Center, 32f);
        backButton.Text!.LocalizationId = "Gallery_Back";
        // Back goes through the panel's own method; the argument the event passes is ignored.
        backButton.OnPressed += _ => panel.PressBackButton();

        // The height is 320 + 20 + 40 = 380, which is one 340 tile plus the row's padding of 20
        // above and below. Change these together or tiles get clipped by the mask.
        var view = PanelArt.Rect(e, "Scroll", card, 40, 300, 1640, TILE + 2 * FRAME + 40);
        var scroll = view.AddComponent<UIScrollRect>();
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Clamped;
        var viewport = e.CreateObject("Viewport", view);
        viewport.GetOrAddRect().Stretch();
        viewport.AddComponent<RectMask>();
        var content = e.CreateObject("Content", viewport);
        var contentRect = content.GetOrAddRect();
        // Pinned to the viewport's left edge at full height, with the pivot on that edge, so the
        // row grows to the right as tiles widen it.
        contentRect.AnchorMin = new Vector2(0f, 0f);
        contentRect.AnchorMax = new Vector2(0f, 1f);
        contentRect.Pivot = new Vector2(0f, 0.5f);
        content.AddComponent<UIGroup>();
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 28f;
        row.Padding = new Padding(20f, 20f, 20f, 20f);
        row.ChildAlignment = ChildAlignment.MiddleLeft;
        // The width follows the tiles. Six photos plus two text tiles need 8 * 340 + 7 * 28 + 40 =
        // 2956, more than the 1640 of the view, hence the scrolling.
        content.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport.GetOrAddRect();
        scroll.Content = contentRect;
        panel.ScrollArea = scroll;
        panel.PredefinedButtonParent = contentRect;

        panel.BioButton = TextTile(e, content, "Bio", "Gallery_Bio", PanelArt.CARD_LIGHT);
        // The default count applies only to an empty list; two pictures give two photo tiles, not
        // six.
        var count = pictures.Count > 0 ? pictures.Count : DEFAULT_GALLERY_PHOTOS;
        for (var i = 0; i < count; i++)
        {
            // Added in picture order, so a button's place in ImageButtons equals its index in the
            // picture list.
            panel.ImageButtons.Add(PhotoTile(e, content, i, i < pictures.Count ? pictures[i] : null));
        }
        panel.DateButton = TextTile(e, content, "Date", "Gallery_Date", PanelArt.ACCENT);
        Subtitles(e, panel, root);
        return root;
    }

    /// <summary>A framed square tile: the frame is the button's graphic, so selection lights it up.</summary>
    private static (GameObject Tile, UIImage Frame) Tile(Engine e, GameObject parent, string name)
    {
        var size = TILE + 2 * FRAME;
        var o = e.CreateObject(name, parent);
        o.GetOrAddRect().SizeDelta = new Vector2(size, size);
        var frame = o.AddComponent<UIImage>();
        frame.Sprite = PanelArt.RoundedBox(e, (int)size, (int)size, 30);
        // The row's size fitter works from preferred sizes, so the tile has to state its own.
        var le = o.AddComponent<LayoutElement>();
        le.PreferredWidth = size;
        le.PreferredHeight = size;
        return (o, frame);
    }

    /// <summary>
    /// Makes the frame, not the face on top of it, the graphic that gets tinted, so state colours
    /// appear as a border.
    /// </summary>
    private static T Framed<T>(GameObject o, UIImage frame) where T : ChoiceButton, new()
    {
        var button = o.AddComponent<T>();
        button.TargetGraphic = frame;
        button.Transition = Transition.ColorTint;
        button.Colors = FrameColors;
        return button;
    }

    private static ChoiceButton TextTile(Engine e, GameObject parent, string name, string textId, Color fill)
    {
        var (o, frame) = Tile(e, parent, name);
        // Inset by FRAME on each side, which leaves a 10-wide border of the frame visible.
        PanelArt.Box(e, "Face", o, FRAME, FRAME, TILE, TILE, fill, 24);
        PanelArt.Label(e, "Label", o, FRAME + 28, FRAME + 28, TILE - 56, TILE - 56, 38, textId, align: HorizontalAlignment.Center).FontStyle = FontStyle.Bold;
        // No Text: the gallery's own choices carry no label to write over the localised one.
        return Framed<ChoiceButton>(o, frame);
    }

    private static SocialMediaButton PhotoTile(Engine e, GameObject parent, int index, string? picture)
    {
        var (o, frame) = Tile(e, parent, "Photo" + index);
        var photo = PanelArt.Box(e, "Picture", o, FRAME, FRAME, TILE, TILE, _PlainPhotoColors[index % _PlainPhotoColors.Length], 24);
        // A missing file is not an error: the tile keeps its plain colour. When a picture loads,
        // the tint is set to white so that colour does not stain it.
        if (picture != null && File.Exists(picture))
        {
            photo.Sprite = Sprite.FromFile(picture);
            photo.Color = Color.White;
        }
        // Spans 228 to 320 on both axes, ending 10 short of the face's edge at 330.
        var badge = PanelArt.Box(e, "LikeBadge", o, TILE - 92, TILE - 92, 92, 92, new Color(0f, 0f, 0f, 0.45f));
        badge.Sprite = PanelArt.Dot(e, 92);
        var like = PanelArt.Box(e, "Like", badge.GameObject, 18, 20, 56, 56, PanelArt.ACCENT);
        var button = Framed<SocialMediaButton>(o, frame);
        button.LikeImage = like;
        button.LikeSpriteOn = PanelArt.Heart(e, true);
        button.LikeSpriteOff = PanelArt.Heart(e, false);
        // Every tile starts with the off heart; the button holds both sprites for switching later.
        like.Sprite = button.LikeSpriteOff;
        return button;
    }
}
