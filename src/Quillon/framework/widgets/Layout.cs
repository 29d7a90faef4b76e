using System.Numerics;

namespace Quillon.Framework.Widgets;

/// <summary>Sizes an element offers to layout groups (a negative value means "no opinion").</summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float MinHeight { get; }

    float PreferredWidth { get; }

    float PreferredHeight { get; }

    float FlexibleWidth { get; }

    float FlexibleHeight { get; }
}

/// <summary>Authored layout sizes for an element; set values win over what its image or text offers.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>The element is left out of its parent's layout group.</summary>
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1f;

    public float MinHeight { get; set; } = -1f;

    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;

    public float FlexibleWidth { get; set; } = -1f;

    public float FlexibleHeight { get; set; } = -1f;
}

/// <summary>Where children sit in the free space of a layout group.</summary>
public enum ChildAlignment
{
    UpperLeft = 0,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Margins inside a layout group, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float value) => new(value, value, value, value);
}

/// <summary>Reading the layout sizes of an element (combining its layout components) and rebuilding layouts.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis, 0, 0f);

    public static float GetPreferredSize(RectTransform rect, int axis) => Math.Max(GetMinSize(rect, axis), Get(rect, axis, 1, 0f));

    public static float GetFlexibleSize(RectTransform rect, int axis) => Math.Max(0f, Get(rect, axis, 2, 0f));

    public static bool IgnoresLayout(RectTransform rect) => rect.GetComponent<LayoutElement>() is { IgnoreLayout: true } le && le.Enabled;

    private static float Get(RectTransform rect, int axis, int which, float fallback)
    {
        var value = fallback;
        var fromAuthored = false;
        foreach (var c in rect.GameObject.Components)
        {
            if (c is not ILayoutElement e || !c.Enabled || c.IsDestroyed)
            {
                continue;
            }
            var v = (which, axis) switch
            {
                (0, 0) => e.MinWidth,
                (0, _) => e.MinHeight,
                (1, 0) => e.PreferredWidth,
                (1, _) => e.PreferredHeight,
                (2, 0) => e.FlexibleWidth,
                _ => e.FlexibleHeight,
            };
            if (v < 0f)
            {
                continue;
            }
            if (c is LayoutElement)
            {
                value = v;
                fromAuthored = true;
            }
            else if (!fromAuthored)
            {
                value = Math.Max(value, v);
            }
        }
        return value;
    }

    /// <summary>
    /// Lays out the element's subtree now: sizes are computed from the leaves up (content size
    /// fitters and nested groups), then every group places its children from the top down.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        FitSizes(root.GameObject);
        Arrange(root.GameObject);
        FitSizes(root.GameObject);
    }

    private static void FitSizes(GameObject o)
    {
        foreach (var child in o.Children)
        {
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                FitSizes(child);
            }
        }
        o.GetComponent<ContentSizeFitter>()?.Fit();
    }

    private static void Arrange(GameObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is LayoutGroup g && g.Enabled && !c.IsDestroyed)
            {
                g.Arrange();
            }
        }
        foreach (var child in o.Children)
        {
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                Arrange(child);
            }
        }
    }
}

/// <summary>
/// Places the active children of its element in a row or a column: padding, spacing, alignment of
/// the whole run in the free space, optional control of the children's sizes (from their min,
/// preferred and flexible sizes) and forced expansion. It rebuilds by itself in the late update of
/// any frame in which its children or their sizes changed, or at once through <see cref="Rebuild"/>.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    private long _Signature;

    public Padding Padding { get; set; }

    public float Spacing { get; set; }

    public ChildAlignment ChildAlignment { get; set; } = ChildAlignment.UpperLeft;

    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    public bool ReverseArrangement { get; set; }

    /// <summary>Number of times the children were placed (for tests and measurements).</summary>
    public int ArrangeCount { get; private set; }

    protected abstract bool IsVertical { get; }

    public RectTransform RectTransform => GameObject.GetOrAddRect();

    /// <summary>Rebuilds this group's subtree now (sizes, then placement).</summary>
    public void Rebuild() => LayoutUtility.ForceRebuildLayoutImmediate(RectTransform);

    protected override void LateUpdate()
    {
        var signature = ComputeSignature();
        if (signature != _Signature)
        {
            Rebuild();
            _Signature = ComputeSignature();
        }
    }

    private long ComputeSignature()
    {
        var h = new HashCode();
        var r = RectTransform;
        h.Add(r.Size);
        h.Add(Padding);
        h.Add(Spacing);
        h.Add(ChildAlignment);
        // Taken every frame: the children walked in place (no list; the order is the same each time).
        foreach (var o in GameObject.Children)
        {
            if (!o.ActiveSelf || o.IsDestroyed || o.GetComponent<RectTransform>() is not { } child || LayoutUtility.IgnoresLayout(child))
            {
                continue;
            }
            h.Add(child);
            h.Add(LayoutUtility.GetPreferredSize(child, 0));
            h.Add(LayoutUtility.GetPreferredSize(child, 1));
            h.Add(child.Size);
        }
        return h.ToHashCode();
    }

    protected List<RectTransform> ActiveChildren()
    {
        var list = new List<RectTransform>();
        foreach (var child in GameObject.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }
            var r = child.GetComponent<RectTransform>();
            if (r != null && !LayoutUtility.IgnoresLayout(r))
            {
                list.Add(r);
            }
        }
        if (ReverseArrangement)
        {
            list.Reverse();
        }
        return list;
    }

    /// <summary>Places the children (sizes along and across the axis, then positions).</summary>
    public void Arrange()
    {
        ArrangeCount++;
        var children = ActiveChildren();
        var size = RectTransform.Size;
        var along = IsVertical ? 1 : 0;
        ArrangeAxis(children, along, size, true);
        ArrangeAxis(children, 1 - along, size, false);
    }

    private void ArrangeAxis(List<RectTransform> children, int axis, Vector2 size, bool isMainAxis)
    {
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var padStart = axis == 0 ? Padding.Left : Padding.Top;
        var padTotal = axis == 0 ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom;
        var available = (axis == 0 ? size.X : size.Y) - padTotal;
        var alignment = AlignmentOnAxis(axis);
        if (!isMainAxis)
        {
            foreach (var child in children)
            {
                var (min, pref, flex) = Sizes(child, axis, control, expand);
                var s = control ? Math.Clamp(available, min, flex > 0f ? Math.Max(available, min) : pref) : (axis == 0 ? child.Size.X : child.Size.Y);
                Place(child, axis, padStart + (available - s) * alignment, s);
            }
            return;
        }
        float totalMin = 0f, totalPref = 0f, totalFlex = 0f;
        foreach (var child in children)
        {
            var (min, pref, flex) = Sizes(child, axis, control, expand);
            totalMin += min;
            totalPref += pref;
            totalFlex += flex;
        }
        var spacing = children.Count > 1 ? Spacing * (children.Count - 1) : 0f;
        var minToPref = 0f;
        var extraPerFlex = 0f;
        if (available < totalPref + spacing && totalPref > totalMin)
        {
            minToPref = Math.Clamp((available - spacing - totalMin) / (totalPref - totalMin), 0f, 1f);
        }
        else if (available > totalPref + spacing && totalFlex > 0f)
        {
            extraPerFlex = (available - spacing - totalPref) / totalFlex;
            minToPref = 1f;
        }
        else
        {
            minToPref = 1f;
        }
        var used = 0f;
        var sizes = new float[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            var (min, pref, flex) = Sizes(children[i], axis, control, expand);
            sizes[i] = min + (pref - min) * minToPref + flex * extraPerFlex;
            used += sizes[i];
        }
        used += spacing;
        var pos = padStart + (totalFlex > 0f && extraPerFlex > 0f ? 0f : Math.Max(0f, available - used) * alignment);
        for (var i = 0; i < children.Count; i++)
        {
            Place(children[i], axis, pos, sizes[i]);
            pos += sizes[i] + Spacing;
        }
    }

    private static (float Min, float Pref, float Flex) Sizes(RectTransform child, int axis, bool control, bool expand)
    {
        float min, pref, flex;
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = pref = axis == 0 ? child.Size.X : child.Size.Y;
            flex = 0f;
        }
        if (expand)
        {
            flex = Math.Max(flex, 1f);
        }
        return (min, pref, flex);
    }

    private float AlignmentOnAxis(int axis)
    {
        var a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Anchors the child to the group's top-left corner and puts its min edge at <paramref name="pos"/> with a size.</summary>
    private static void Place(RectTransform child, int axis, float pos, float size)
    {
        var amin = child.AnchorMin;
        var amax = child.AnchorMax;
        var ap = child.AnchoredPosition;
        var sd = child.SizeDelta;
        if (axis == 0)
        {
            amin.X = 0f;
            amax.X = 0f;
            sd.X = size;
            ap.X = pos + size * child.Pivot.X;
        }
        else
        {
            amin.Y = 0f;
            amax.Y = 0f;
            sd.Y = size;
            ap.Y = pos + size * child.Pivot.Y;
        }
        child.AnchorMin = amin;
        child.AnchorMax = amax;
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }

    /// <summary>The group's own sizes: its padding plus its children's along the axis, their largest across it.</summary>
    private float Total(int axis, int which)
    {
        var along = IsVertical ? 1 : 0;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var children = ActiveChildren();
        var pad = axis == 0 ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom;
        var total = 0f;
        foreach (var child in children)
        {
            var s = control
                ? (which == 0 ? LayoutUtility.GetMinSize(child, axis) : LayoutUtility.GetPreferredSize(child, axis))
                : (axis == 0 ? child.Size.X : child.Size.Y);
            total = axis == along ? total + s : Math.Max(total, s);
        }
        if (axis == along && children.Count > 1)
        {
            total += Spacing * (children.Count - 1);
        }
        return total + pad;
    }

    public float MinWidth => Total(0, 0);

    public float MinHeight => Total(1, 0);

    public float PreferredWidth => Total(0, 1);

    public float PreferredHeight => Total(1, 1);

    public float FlexibleWidth => -1f;

    public float FlexibleHeight => -1f;
}

/// <summary>Places the children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Places the children one under the other, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool IsVertical => true;
}

public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

/// <summary>Sizes its element to its own layout size (for example a scroll view's content to its list of items).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    public void Fit()
    {
        var r = GameObject.GetOrAddRect();
        if (HorizontalFit != FitMode.Unconstrained)
        {
            r.SetSizeWithCurrentAnchors(0, HorizontalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(r, 0) : LayoutUtility.GetPreferredSize(r, 0));
        }
        if (VerticalFit != FitMode.Unconstrained)
        {
            r.SetSizeWithCurrentAnchors(1, VerticalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(r, 1) : LayoutUtility.GetPreferredSize(r, 1));
        }
    }

    protected override void LateUpdate() => Fit();
}
