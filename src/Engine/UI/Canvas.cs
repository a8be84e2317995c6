using System.Numerics;

namespace CashCircuit.Engine.UI;

/// <summary>A behaviour that adjusts its children's placement after its own rectangle is known (scroll lists).</summary>
public interface IUiLayoutHook
{
    void BeforeChildrenLayout(UiRect own);
}

/// <summary>
/// The root of a screen of UI. Its object's descendants are laid out against a 1280x720 reference
/// size scaled to the window (width and height weighted by <see cref="MatchWidthOrHeight"/>) and
/// drawn in hierarchy order, children over parents, as one overlay of the world.
/// </summary>
public sealed class Canvas : Behaviour, ICreated, IEnabled, IDisabled, IOverlay
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280, 720);

    public Vector2 ReferenceResolution = DefaultReferenceResolution;
    /// <summary>0 scales with the width only, 1 with the height only, 0.5 with both evenly.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Canvases with a higher order are drawn later, over lower ones, and take pointer hits first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per reference pixel after the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;
    /// <summary>The screen size of the last layout.</summary>
    public Vector2 ScreenSize { get; private set; } = DefaultReferenceResolution;
    public bool Visible => IsActiveAndEnabled;
    bool _registered;
    long _layoutCount;

    public void OnCreated() => UiEventSystem.Install(World);

    public void OnEnabled()
    {
        // A canvas inside another canvas is drawn as part of the outer one.
        if (Object.Parent?.GetBehaviourInParent<Canvas>() != null) return;
        if (!World.Overlays.Contains(this)) World.Overlays.Add(this);
        _registered = true;
    }

    public void OnDisabled()
    {
        if (_registered) World.Overlays.Remove(this);
        _registered = false;
    }

    /// <summary>True while this canvas is one of the world's overlays (a root canvas that is shown).</summary>
    public bool IsRegistered => _registered;

    /// <summary>
    /// Screen pixels per reference pixel: width and height matched as <paramref name="match"/> says,
    /// but never so large that the reference width overflows the screen, so a screen laid out at
    /// 1280x720 keeps its whole width on narrower windows (1024x768) and nothing is cut at the sides.
    /// </summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / reference.X), lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Min(MathF.Pow(2, lw + (lh - lw) * Math.Clamp(match, 0f, 1f)), screen.X / reference.X);
    }

    // ---------- layout ----------

    /// <summary>Lays out every active element for a screen of the given size.</summary>
    public void UpdateLayout(Vector2 screen)
    {
        ScreenSize = screen;
        ScaleFactor = ComputeScale(screen, ReferenceResolution, MatchWidthOrHeight);
        _layoutCount++;
        var root = new RectF(0, 0, screen.X, screen.Y);
        var rootRect = Object.GetBehaviour<UiRect>();
        if (rootRect != null)
        {
            rootRect.local = root;
            rootRect.content = UiTransform.Identity;
            rootRect.clip = null;
            rootRect.alpha = Math.Clamp(rootRect.Alpha, 0, 1);
            rootRect.scale = rootRect.canvasScale = ScaleFactor;
            rootRect.layoutStamp = _layoutCount;
        }
        var frame = new LayoutFrame(root, UiTransform.Identity, rootRect?.alpha ?? 1f, rootRect is { ClipChildren: true } ? root : null);
        foreach (var c in Object.Children) LayoutTree(c, frame);
    }

    readonly record struct LayoutFrame(RectF Local, UiTransform Content, float Alpha, RectF? Clip);

    void LayoutTree(SceneObject o, LayoutFrame parent)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var frame = parent;
        var r = o.GetBehaviour<UiRect>();
        if (r != null)
        {
            if (o.GetBehaviour<UiLayoutGroup>() is { Enabled: true } fit) fit.FitOwnSize(r);
            r.local = r.Resolve(parent.Local, ScaleFactor);
            var k = new Vector2(o.LocalScale.X, o.LocalScale.Y);
            r.content = k == Vector2.One ? parent.Content : parent.Content.ScaledAbout(r.PivotPoint(r.local), k);
            r.clip = parent.Clip;
            r.alpha = parent.Alpha * Math.Clamp(r.Alpha, 0, 1);
            r.scale = ScaleFactor * r.content.Scale.Y;
            r.canvasScale = ScaleFactor;
            r.layoutStamp = _layoutCount;
            RectF? childClip = parent.Clip;
            if (r.ClipChildren)
            {
                var screenRect = r.ScreenRect;
                childClip = parent.Clip is { } c ? UiRects.Intersect(c, screenRect) : screenRect;
            }
            frame = new LayoutFrame(r.local, r.content, r.alpha, childClip);
        }
        if (r != null)
            foreach (var b in o.Behaviours)
                if (b is IUiLayoutHook hook && b.Enabled) World.Guard(b, () => hook.BeforeChildrenLayout(r));
        if (o.GetBehaviour<UiLayoutGroup>() is { Enabled: true } group) group.Arrange(o);
        foreach (var c in o.Children) LayoutTree(c, frame);
    }

    // ---------- drawing ----------

    public void Draw(IUiPainter painter)
    {
        UpdateLayout(painter.ScreenSize);
        float time = (float)World.Clock.RealTime;
        var rootRect = Object.GetBehaviour<UiRect>();
        var root = new DrawFrame(new RectF(0, 0, painter.ScreenSize.X, painter.ScreenSize.Y), rootRect?.alpha ?? 1f, ScaleFactor, null);
        DrawObject(Object, painter, root, time);
    }

    readonly record struct DrawFrame(RectF Rect, float Alpha, float Scale, RectF? Clip);

    void DrawObject(SceneObject o, IUiPainter painter, DrawFrame parent, float time)
    {
        if (!o.ActiveInHierarchy) return;
        var frame = parent;
        var r = o.GetBehaviour<UiRect>();
        if (r != null)
            frame = new DrawFrame(r.ScreenRect, r.alpha, r.scale, r.clip);
        bool visible = frame.Alpha > 0 && frame.Rect.Width > 0 && frame.Rect.Height > 0
            && (frame.Clip is not { } clip || UiRects.Overlaps(clip, frame.Rect));
        var paint = new UiPaint(painter, frame.Rect, frame.Alpha, frame.Scale, time, frame.Clip);
        var elements = o.Behaviours;
        if (visible)
            for (int i = 0; i < elements.Count; i++)
                if (elements[i] is UiElement e && e.Enabled && !e.IsDestroyed) Guard(e, () => e.Draw(paint));

        bool clips = r is { ClipChildren: true };
        if (o.ChildCount > 0 && frame.Alpha > 0)
        {
            var childFrame = frame;
            if (clips)
            {
                var area = frame.Clip is { } c ? UiRects.Intersect(c, frame.Rect) : frame.Rect;
                childFrame = frame with { Clip = area };
                painter.PushClip(area);
            }
            try
            {
                foreach (var c in o.Children) DrawObject(c, painter, childFrame, time);
            }
            finally { if (clips) painter.PopClip(); }
        }
        if (visible)
            for (int i = 0; i < elements.Count; i++)
                if (elements[i] is UiElement e && e.Enabled && !e.IsDestroyed) Guard(e, () => e.DrawOver(paint));
    }

    void Guard(Behaviour b, Action a) => World.Guard(b, a);

    // ---------- pointer hits ----------

    /// <summary>The topmost element under a screen point that takes pointer hits, from the last layout.</summary>
    public UiElement? Raycast(Vector2 point) => Visible ? RaycastObject(Object, point) : null;

    UiElement? RaycastObject(SceneObject o, Vector2 point)
    {
        if (!o.ActiveInHierarchy) return null;
        var r = o.GetBehaviour<UiRect>();
        if (r != null && r.layoutStamp != _layoutCount) return null; // made after the last layout
        var rect = r?.ScreenRect;
        if (!(r is { ClipChildren: true } && !rect!.Value.Contains(point)))
        {
            var children = o.Children;
            for (int i = children.Count - 1; i >= 0; i--)
                if (RaycastObject(children[i], point) is { } hit) return hit;
        }
        if (r == null) return null;
        if (r.clip is { } clip && !clip.Contains(point)) return null;
        if (!rect!.Value.Contains(point)) return null;
        var behaviours = o.Behaviours;
        for (int i = behaviours.Count - 1; i >= 0; i--)
            if (behaviours[i] is UiElement e && e.IsActiveAndEnabled && e.RaycastTarget) return e;
        return null;
    }
}
