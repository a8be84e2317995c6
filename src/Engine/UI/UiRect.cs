using System.Numerics;

namespace CashCircuit.Engine.UI;

/// <summary>
/// Where a UI element sits inside its parent, in the manner of a rect transform. All coordinates
/// are screen-like: the origin is the top-left corner and Y grows downwards, so an anchor of (0,0)
/// is the parent's top-left corner and (1,1) its bottom-right one. Offsets and sizes are in
/// reference pixels (the canvas's 1280x720 space) and are scaled with the canvas.
/// The object's LocalScale (X and Y) scales the element and its children about the pivot.
/// </summary>
public sealed class UiRect : Behaviour
{
    /// <summary>The parent's point (0..1 on each axis) the element's minimum corner is tied to.</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    /// <summary>The parent's point the element's maximum corner is tied to; equal to AnchorMin for a fixed size.</summary>
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    /// <summary>The element's own point (0..1) that AnchoredPosition places and that scaling turns about.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchor reference point, in reference pixels.</summary>
    public Vector2 AnchoredPosition;
    /// <summary>The size beyond the distance between the anchors, in reference pixels.</summary>
    public Vector2 SizeDelta = new(100, 100);
    /// <summary>Opacity of this element and everything under it.</summary>
    public float Alpha = 1f;
    /// <summary>Children are clipped to this rectangle (drawing and pointer hits).</summary>
    public bool ClipChildren;

    // Results of the last layout pass, in screen pixels.
    internal RectF local;          // the rectangle in the parent's content space
    internal UiTransform content;  // maps this element's content space to the screen
    internal RectF? clip;          // screen clip in force for this element (from clipping ancestors)
    internal float alpha = 1f;     // accumulated opacity
    internal float scale = 1f;     // reference pixels -> screen pixels for this element (canvas factor times scaling)
    internal float canvasScale = 1f; // reference pixels -> pixels of the parent's content space
    internal long layoutStamp = -1;

    /// <summary>The element's rectangle on the screen after the last layout, scaling included.</summary>
    public RectF ScreenRect => content.Apply(local);
    /// <summary>Pixels per reference pixel at this element (canvas scale times any scaling above it).</summary>
    public float PixelScale => scale;
    /// <summary>The element's size in reference pixels (before any scaling of it or its parents).</summary>
    public System.Numerics.Vector2 ReferenceSize => new(local.Width / canvasScale, local.Height / canvasScale);
    /// <summary>True once a canvas has laid the element out.</summary>
    public bool IsLaidOut => layoutStamp >= 0;

    /// <summary>Ties both corners to one parent point with a fixed size (the pivot is that point too unless given).</summary>
    public UiRect SetAnchored(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Centres the element in its parent with a fixed size, moved by <paramref name="offset"/>.</summary>
    public UiRect SetCenter(Vector2 size, Vector2 offset = default) => SetAnchored(new(0.5f, 0.5f), size, offset);

    /// <summary>Stretches the element over its parent, keeping the given insets (reference pixels) from each edge.</summary>
    public UiRect SetStretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-(left + right), -(top + bottom));
        AnchoredPosition = new((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Applies a placement made with <see cref="UiPlacement"/>.</summary>
    public UiRect Place(UiPlacement p)
    {
        AnchorMin = p.AnchorMin; AnchorMax = p.AnchorMax; Pivot = p.Pivot;
        AnchoredPosition = p.Position; SizeDelta = p.Size;
        return this;
    }

    /// <summary>
    /// The rectangle inside <paramref name="parent"/> (screen pixels) for the given canvas scale.
    /// </summary>
    public RectF Resolve(RectF parent, float canvasScale)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width, ax1 = parent.X + AnchorMax.X * parent.Width;
        float ay0 = parent.Y + AnchorMin.Y * parent.Height, ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = MathF.Max(0, ax1 - ax0 + SizeDelta.X * canvasScale);
        float h = MathF.Max(0, ay1 - ay0 + SizeDelta.Y * canvasScale);
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X * canvasScale;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y * canvasScale;
        return new RectF(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    /// <summary>The pivot's point in the parent's content space for a resolved rectangle.</summary>
    internal Vector2 PivotPoint(RectF r) => new(r.X + r.Width * Pivot.X, r.Y + r.Height * Pivot.Y);
}

/// <summary>A ready-made set of anchors, pivot, position and size for <see cref="UiRect.Place"/>.</summary>
public readonly record struct UiPlacement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>Covers the whole parent.</summary>
    public static UiPlacement Fill => Stretch();

    /// <summary>Covers the parent minus insets (reference pixels) from each edge.</summary>
    public static UiPlacement Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        new(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new((left - right) / 2, (top - bottom) / 2), new(-(left + right), -(top + bottom)));

    /// <summary>A fixed size centred in the parent, moved by (x, y).</summary>
    public static UiPlacement Center(float width, float height, float x = 0, float y = 0) =>
        At(UiAnchor.Center, width, height, x, y);

    /// <summary>A fixed size tied to one of the parent's nine points; (x, y) moves it from there (Y down).</summary>
    public static UiPlacement At(UiAnchor anchor, float width, float height, float x = 0, float y = 0)
    {
        var a = AnchorPoint(anchor);
        return new(a, a, a, new(x, y), new(width, height));
    }

    /// <summary>A full-width strip of the given height along the parent's top, offset downwards by <paramref name="top"/>.</summary>
    public static UiPlacement TopStrip(float height, float top = 0, float left = 0, float right = 0) =>
        new(new(0, 0), new(1, 0), new(0.5f, 0), new((left - right) / 2, top), new(-(left + right), height));

    /// <summary>A full-width strip of the given height along the parent's bottom, raised by <paramref name="bottom"/>.</summary>
    public static UiPlacement BottomStrip(float height, float bottom = 0, float left = 0, float right = 0) =>
        new(new(0, 1), new(1, 1), new(0.5f, 1), new((left - right) / 2, -bottom), new(-(left + right), height));

    /// <summary>Spans the parent between fractions of its width and height (0..1, Y down), with no offsets.</summary>
    public static UiPlacement Fraction(float xMin, float yMin, float xMax, float yMax) =>
        new(new(xMin, yMin), new(xMax, yMax), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    public static Vector2 AnchorPoint(UiAnchor a) => a switch
    {
        UiAnchor.TopLeft => new(0, 0), UiAnchor.Top => new(0.5f, 0), UiAnchor.TopRight => new(1, 0),
        UiAnchor.Left => new(0, 0.5f), UiAnchor.Center => new(0.5f, 0.5f), UiAnchor.Right => new(1, 0.5f),
        UiAnchor.BottomLeft => new(0, 1), UiAnchor.Bottom => new(0.5f, 1), UiAnchor.BottomRight => new(1, 1),
        _ => new(0.5f, 0.5f),
    };
}

/// <summary>The nine points of a rectangle, used for anchors and text alignment.</summary>
public enum UiAnchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Per-axis scale and offset from an element's content space to the screen (UI scaling never rotates).</summary>
internal readonly record struct UiTransform(Vector2 Scale, Vector2 Offset)
{
    public static readonly UiTransform Identity = new(Vector2.One, Vector2.Zero);
    public Vector2 Apply(Vector2 p) => p * Scale + Offset;
    public RectF Apply(RectF r) => new(r.X * Scale.X + Offset.X, r.Y * Scale.Y + Offset.Y, r.Width * Scale.X, r.Height * Scale.Y);

    /// <summary>This transform after scaling by <paramref name="k"/> about <paramref name="pivot"/> (in this transform's source space).</summary>
    public UiTransform ScaledAbout(Vector2 pivot, Vector2 k) => new(Scale * k, Scale * (pivot - pivot * k) + Offset);
}
