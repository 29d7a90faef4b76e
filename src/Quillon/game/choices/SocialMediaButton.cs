using Quillon.Framework.Widgets;
namespace Quillon.Game;

/// <summary>A photo of the social-media gallery: pressing it toggles its like.</summary>
public class SocialMediaButton : ChoiceButton
{
    public UIImage? LikeImage;
    public Sprite? LikeSpriteOn;
    public Sprite? LikeSpriteOff;

    private bool _Liked;

    public bool Liked => _Liked;

    public void ToggleLiked()
    {
        _Liked = !_Liked;
        if (LikeImage != null)
        {
            LikeImage.Sprite = _Liked ? LikeSpriteOn : LikeSpriteOff;
        }
    }
}
