using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.UI;

/// <summary>
/// An arrow drawn as a picture, pointing left or right on the screen whatever the language (a text
/// arrow would be turned round by right-to-left text). A mirrored screen turns it round.
/// </summary>
public sealed class ArrowMark : Component
{
    public Sprite? LeftSprite;
    public Sprite? RightSprite;

    private bool _PointsRight;

    public bool PointsRight
    {
        get => _PointsRight;
        set
        {
            _PointsRight = value;
            if (GetComponent<UIImage>() is { } image)
            {
                image.Sprite = value ? RightSprite : LeftSprite;
            }
        }
    }

    public void TurnRound() => PointsRight = !PointsRight;
}
