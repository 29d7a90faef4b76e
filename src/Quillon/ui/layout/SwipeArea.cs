using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using MoveDirection = Quillon.Framework.Widgets.MoveDirection;

namespace Quillon.UI;

/// <summary>
/// Turns a sideways drag over its object into a swipe: at the end of a drag that went farther
/// sideways than up or down, and at least <see cref="MIN_DISTANCE"/> canvas units, it raises
/// <see cref="OnSwipe"/> with the way the finger went (Left or Right). Other handlers on the
/// object (a scroll view) still get the drag.
/// </summary>
public sealed class SwipeArea : Component, IBeginDragHandler, IEndDragHandler
{
    public const float MIN_DISTANCE = 80f;

    private Vector2 _Start;

    /// <summary>Raised with Left or Right when a sideways swipe ends.</summary>
    public event Action<MoveDirection>? OnSwipe;

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _Start = eventData.PressPosition;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var moved = eventData.Position - _Start;
        if (Math.Abs(moved.X) < MIN_DISTANCE || Math.Abs(moved.X) <= Math.Abs(moved.Y))
        {
            return;
        }
        OnSwipe?.Invoke(moved.X < 0f ? MoveDirection.Left : MoveDirection.Right);
    }
}
