using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.UI;

/// <summary>
/// The layout rectangle of a user-interface object, in canvas units with y up. Anchors are fractions
/// of the parent's rectangle; the pivot is the fraction of this rectangle that sits at
/// <see cref="AnchoredPosition"/> from the anchors' reference point. The object's
/// <see cref="Core.Transform.LocalPosition"/> (x, y) is that anchored position, its local rotation
/// about z turns the rectangle counter-clockwise and its local scale scales it, about the pivot.
/// </summary>
/// <remarks>
/// Layout is computed by the user-interface system at the start of every frame and before drawing;
/// <see cref="WorldRect"/> and <see cref="ToScreen"/> give the last computed placement.
/// </remarks>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Size added to the anchors' span: the full size when both anchors coincide.</summary>
    public Vector2 SizeDelta = new(100f, 100f);

    [NonSerialized] private Matrix3x2 toScreen = Matrix3x2.Identity;
    [NonSerialized] private Matrix3x2 fromScreen = Matrix3x2.Identity;
    [NonSerialized] private bool inverseValid;
    [NonSerialized] private Rect rect;
    [NonSerialized] internal int LayoutStamp;

    /// <summary>The rectangle of an object, added when missing.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    /// <summary>The pivot's offset from the anchors' reference point: the local position's x and y.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            Vector2 offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            Vector2 offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>The rectangle in its own space (the pivot at the origin), as of the last layout.</summary>
    public Rect Rect => rect;

    /// <summary>Own space to screen pixels with y up from the bottom-left corner, as of the last layout.</summary>
    public Matrix3x2 ToScreen => toScreen;

    /// <summary>The axis-aligned screen bounds (pixels, y up from the bottom) of the rectangle.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            Corners(c);
            Vector2 min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            Vector2 max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>The centre of the rectangle on screen (pixels, y up).</summary>
    public Vector2 ScreenCenter => Vector2.Transform(rect.Center, toScreen);

    /// <summary>Writes the screen corners (y up): bottom-left, top-left, top-right, bottom-right.</summary>
    public void Corners(Span<Vector2> corners)
    {
        corners[0] = Vector2.Transform(new Vector2(rect.X, rect.Y), toScreen);
        corners[1] = Vector2.Transform(new Vector2(rect.X, rect.YMax), toScreen);
        corners[2] = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), toScreen);
        corners[3] = Vector2.Transform(new Vector2(rect.XMax, rect.Y), toScreen);
    }

    /// <summary>A screen point (pixels, y up) in this rectangle's own space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        if (!inverseValid)
        {
            if (!Matrix3x2.Invert(toScreen, out fromScreen)) fromScreen = new Matrix3x2(0, 0, 0, 0, float.NaN, float.NaN);
            inverseValid = true;
        }
        return Vector2.Transform(screen, fromScreen);
    }

    /// <summary>True when the screen point (pixels, y up) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => rect.Contains(ScreenToLocal(screen));

    /// <summary>Screen pixels per canvas unit along this rectangle's x axis.</summary>
    public float PixelScale => new Vector2(toScreen.M11, toScreen.M12).Length();

    // ---- placement helpers for scene builders ----

    /// <summary>Anchors and pivot at one point of the parent (fractions), the pivot at <paramref name="position"/> from it, of <paramref name="size"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins in canvas units.</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Spans the anchors' box (fractions of the parent) exactly.</summary>
    public RectTransform Anchor(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    // ---- layout ----

    /// <summary>Places this rectangle inside a parent rectangle (parent's own space) whose own space maps to screen by <paramref name="parentToScreen"/>.</summary>
    internal void Layout(Rect parentRect, in Matrix3x2 parentToScreen, int stamp)
    {
        Vector2 parentSize = parentRect.Size;
        Vector2 size = (AnchorMax - AnchorMin) * parentSize + SizeDelta;
        rect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        Vector2 reference = parentRect.Min + Vector2.Lerp(AnchorMin, AnchorMax, Pivot) * parentSize;
        Vector2 pivotAt = reference + AnchoredPosition;

        var t = Transform;
        Vector3 scale = t.LocalScale;
        // The rotation's effect on the x axis gives the in-plane angle, whatever else the rotation holds.
        Vector3 xAxis = GameMath.Rotate(t.LocalRotation, Vector3.UnitX);
        float angle = MathF.Atan2(xAxis.Y, xAxis.X);
        var local = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivotAt);
        toScreen = local * parentToScreen;
        inverseValid = false;
        LayoutStamp = stamp;
    }

    /// <summary>Layout of a canvas root: it covers the screen at the canvas's scale.</summary>
    internal void LayoutAsRoot(Vector2 screenSize, float scaleFactor, int stamp)
    {
        Vector2 size = screenSize / scaleFactor;
        rect = new Rect(0f, 0f, size.X, size.Y);
        toScreen = Matrix3x2.CreateScale(scaleFactor);
        inverseValid = false;
        LayoutStamp = stamp;
    }
}
