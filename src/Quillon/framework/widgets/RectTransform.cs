using System.Numerics;

namespace Quillon.Framework.Widgets;

/// <summary>
/// The rectangle of a UI element on the reference canvas (1920x1080 units, y downwards).
/// <para>
/// Anchors are fractions of the parent's rectangle, (0, 0) its top-left and (1, 1) its bottom-right
/// corner. The element's size is the anchors' span of the parent plus <see cref="SizeDelta"/>; its
/// pivot (a fraction of its own rectangle) sits at the anchor point (the anchors interpolated at the
/// pivot) plus <see cref="AnchoredPosition"/>. Rotation (degrees, clockwise on screen) and scale act
/// around the pivot. An element whose parent has no rectangle is placed on the whole canvas.
/// </para>
/// World values are cached and recomputed when this element or one above it changes.
/// </summary>
public sealed class RectTransform : Component
{
    public static readonly Vector2 CANVAS_SIZE = new(1920f, 1080f);

    private Vector2 _AnchorMin = new(0.5f, 0.5f);
    private Vector2 _AnchorMax = new(0.5f, 0.5f);
    private Vector2 _Pivot = new(0.5f, 0.5f);
    private Vector2 _AnchoredPosition;
    private Vector2 _SizeDelta = new(100f, 100f);
    private float _Rotation;
    private Vector2 _Scale = Vector2.One;

    private bool _Valid;
    private long _Version;
    private RectTransform? _CachedParent;
    private long _CachedParentVersion;
    private Matrix3x2 _LocalToWorld = Matrix3x2.Identity;
    private Matrix3x2 _WorldToLocal = Matrix3x2.Identity;
    private Rect _LocalRect;

    public Vector2 AnchorMin { get => _AnchorMin; set => Set(ref _AnchorMin, value); }

    public Vector2 AnchorMax { get => _AnchorMax; set => Set(ref _AnchorMax, value); }

    public Vector2 Pivot { get => _Pivot; set => Set(ref _Pivot, value); }

    public Vector2 AnchoredPosition { get => _AnchoredPosition; set => Set(ref _AnchoredPosition, value); }

    public Vector2 SizeDelta { get => _SizeDelta; set => Set(ref _SizeDelta, value); }

    /// <summary>Degrees, clockwise on screen, around the pivot.</summary>
    public float Rotation { get => _Rotation; set => Set(ref _Rotation, value); }

    public Vector2 Scale { get => _Scale; set => Set(ref _Scale, value); }

    /// <summary>Changes each time the world placement of this element is recomputed.</summary>
    public long Version
    {
        get
        {
            Ensure();
            return _Version;
        }
    }

    /// <summary>The parent element's rectangle (the nearest one above), or none on the canvas.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var o = GameObject.Parent; o != null; o = o.Parent)
            {
                var r = o.GetComponent<RectTransform>();
                if (r != null)
                {
                    return r;
                }
            }
            return null;
        }
    }

    /// <summary>The rectangle in the element's own space (the pivot at the origin).</summary>
    public Rect LocalRect
    {
        get
        {
            Ensure();
            return _LocalRect;
        }
    }

    /// <summary>The size of the rectangle (before scale).</summary>
    public Vector2 Size => LocalRect.Size;

    public Matrix3x2 LocalToWorld
    {
        get
        {
            Ensure();
            return _LocalToWorld;
        }
    }

    public Matrix3x2 WorldToLocal
    {
        get
        {
            Ensure();
            return _WorldToLocal;
        }
    }

    /// <summary>The axis-aligned bounds of the element on the canvas.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>The world position of the pivot.</summary>
    public Vector2 WorldPosition => Vector2.Transform(Vector2.Zero, LocalToWorld);

    /// <summary>The world position of the rectangle's centre.</summary>
    public Vector2 WorldCenter => Vector2.Transform(LocalRect.Center, LocalToWorld);

    /// <summary>The rotation on the canvas (degrees), this element's and its parents' together.</summary>
    public float WorldRotation
    {
        get
        {
            var m = LocalToWorld;
            return MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        }
    }

    /// <summary>The scale on the canvas (x and y lengths of the local axes).</summary>
    public Vector2 WorldScale
    {
        get
        {
            var m = LocalToWorld;
            return new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        }
    }

    /// <summary>True when the element is drawn without rotation or mirroring.</summary>
    public bool IsAxisAligned
    {
        get
        {
            var m = LocalToWorld;
            return MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f && m.M11 > 0f && m.M22 > 0f;
        }
    }

    /// <summary>Top-left, top-right, bottom-right, bottom-left corners on the canvas.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = LocalRect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    /// <summary>Turns a direction into the element's local frame (inverse of its world rotation and scale sign).</summary>
    public Vector2 InverseTransformDirection(Vector2 world)
    {
        var m = WorldToLocal;
        return new Vector2(world.X * m.M11 + world.Y * m.M21, world.X * m.M12 + world.Y * m.M22);
    }

    /// <summary>Turns a local direction into a canvas direction (rotation only).</summary>
    public Vector2 TransformDirection(Vector2 local)
    {
        var a = WorldRotation * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(a);
        return new Vector2(local.X * c - local.Y * s, local.X * s + local.Y * c);
    }

    /// <summary>True when a canvas point lies inside the (possibly rotated) rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var p = InverseTransformPoint(world);
        var r = LocalRect;
        return p.X >= r.XMin && p.X < r.XMax && p.Y >= r.YMin && p.Y < r.YMax;
    }

    
    public Vector2 OffsetMin
    {
        get => _AnchoredPosition - _SizeDelta * _Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Distance of the bottom-right (max) corner from the anchors' max point.</summary>
    public Vector2 OffsetMax
    {
        get => _AnchoredPosition + _SizeDelta * (Vector2.One - _Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>Stretches the element over the parent with margins (left, top, right, bottom).</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        _AnchorMin = Vector2.Zero;
        _AnchorMax = Vector2.One;
        SetOffsets(new Vector2(left, top), new Vector2(-right, -bottom));
    }

    /// <summary>Places a fixed-size element with its top-left corner at a position of the parent's top-left corner.</summary>
    public void SetTopLeft(float x, float y, float width, float height)
    {
        _AnchorMin = Vector2.Zero;
        _AnchorMax = Vector2.Zero;
        _Pivot = Vector2.Zero;
        _SizeDelta = new Vector2(width, height);
        _AnchoredPosition = new Vector2(x, y);
        Invalidate();
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize();
        var sd = _SizeDelta;
        if (axis == 0)
        {
            sd.X = size - parentSize.X * (_AnchorMax.X - _AnchorMin.X);
        }
        else
        {
            sd.Y = size - parentSize.Y * (_AnchorMax.Y - _AnchorMin.Y);
        }
        SizeDelta = sd;
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        _SizeDelta = offsetMax - offsetMin;
        _AnchoredPosition = offsetMin + _SizeDelta * _Pivot;
        Invalidate();
    }

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
        {
            return;
        }
        field = value;
        Invalidate();
    }

    /// <summary>Forces the world placement to be computed again (after a change of parent).</summary>
    public void Invalidate() => _Valid = false;

    private Vector2 ParentSize()
    {
        var parent = ParentRect;
        return parent?.LocalRect.Size ?? CANVAS_SIZE;
    }

    private void Ensure()
    {
        var parent = ParentRect;
        var parentVersion = parent?.Version ?? 0;
        if (_Valid && parent == _CachedParent && parentVersion == _CachedParentVersion)
        {
            return;
        }
        Rect parentRect;
        Matrix3x2 parentToWorld;
        if (parent != null)
        {
            parentRect = parent.LocalRect;
            parentToWorld = parent.LocalToWorld;
        }
        else
        {
            parentRect = new Rect(0f, 0f, CANVAS_SIZE.X, CANVAS_SIZE.Y);
            parentToWorld = Matrix3x2.Identity;
        }
        var size = parentRect.Size * (_AnchorMax - _AnchorMin) + _SizeDelta;
        var anchorPoint = parentRect.Min + parentRect.Size * Vector2.Lerp(_AnchorMin, _AnchorMax, _Pivot);
        var pivotInParent = anchorPoint + _AnchoredPosition;
        _LocalRect = new Rect(-_Pivot.X * size.X, -_Pivot.Y * size.Y, size.X, size.Y);
        var local = Matrix3x2.CreateScale(_Scale) * Matrix3x2.CreateRotation(_Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pivotInParent);
        _LocalToWorld = local * parentToWorld;
        if (!Matrix3x2.Invert(_LocalToWorld, out _WorldToLocal))
        {
            _WorldToLocal = new Matrix3x2(0f, 0f, 0f, 0f, float.NaN, float.NaN);
        }
        _CachedParent = parent;
        _CachedParentVersion = parentVersion;
        _Valid = true;
        _Version++;
    }
}
