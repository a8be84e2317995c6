using System.Numerics;
using CashCircuit.Engine.UI;

namespace CashCircuit.Engine.Scripting;

/// <summary>
/// What the screens show right now, as a player sees it: the buttons and fields that are shown,
/// operable and not covered by something else at their centre, and the texts that are visible.
/// </summary>
public static class ScreenQuery
{
    /// <summary>Shown canvases' objects, in drawing order (lowest canvas first).</summary>
    static IEnumerable<SceneObject> ShownObjects(World world)
    {
        var events = UiEventSystem.Install(world);
        foreach (var canvas in events.Canvases)
            foreach (var o in canvas.Object.SelfAndDescendants())
                if (o.ActiveInHierarchy) yield return o;
    }

    /// <summary>
    /// The topmost shown, operable button (or toggle) that answers to <paramref name="name"/>: its
    /// object name, its purpose, an operation it calls, or its label; and the point to click.
    /// </summary>
    public static bool FindPressable(World world, string name, out UiSelectable? found, out Vector2 at)
    {
        found = null;
        at = default;
        foreach (var o in ShownObjects(world))
            foreach (var b in o.Behaviours)
            {
                bool answers = b switch
                {
                    UiButton button => button.Answers(name),
                    UiToggle toggle => toggle.Object.Name == name || toggle.Object.GetBehaviourInChildren<UiText>()?.Text == name,
                    _ => false,
                };
                if (answers && b is UiSelectable s && Reachable(world, s, out var point)) (found, at) = (s, point);
            }
        return found != null;
    }

    /// <summary>The shown, operable text field with this object name, and the point to click.</summary>
    public static bool FindField(World world, string name, out UiInputField? found, out Vector2 at)
    {
        found = null;
        at = default;
        foreach (var o in ShownObjects(world))
            if (o.Name == name && o.GetBehaviour<UiInputField>() is { } f && Reachable(world, f, out var point)) (found, at) = (f, point);
        return found != null;
    }

    /// <summary>True when a visible text (a label, or what a field that is not a password holds) contains <paramref name="text"/>.</summary>
    public static bool ShowsText(World world, string text) => VisibleTexts(world).Any(t => t.Contains(text, StringComparison.Ordinal));

    /// <summary>Every text that shows on screen now, in drawing order.</summary>
    public static IEnumerable<string> VisibleTexts(World world)
    {
        foreach (var o in ShownObjects(world))
            foreach (var b in o.Behaviours)
            {
                if (b is UiText { Enabled: true } t && t.Text.Length > 0 && t.Color.A > 0 && Shows(world, t.Rect)) yield return t.Text;
                else if (b is UiInputField { Enabled: true, IsPassword: false } f && f.Text.Length > 0 && Shows(world, f.Rect)) yield return f.Text;
            }
    }

    static bool Shows(World world, UiRect r)
    {
        if (!r.IsLaidOut || r.alpha <= 0) return false;
        var rect = r.ScreenRect;
        var screen = world.Renderer.ScreenSize;
        if (rect.Width < 1 || rect.Height < 1) return false;
        if (rect.Right <= 0 || rect.Bottom <= 0 || rect.X >= screen.X || rect.Y >= screen.Y) return false;
        return r.clip is not { } clip || UiRects.Overlaps(clip, rect);
    }

    /// <summary>Shown, operable, and the topmost thing under its centre (nothing covers it there).</summary>
    static bool Reachable(World world, UiSelectable s, out Vector2 point)
    {
        point = default;
        if (!s.IsOperable || !Shows(world, s.Rect)) return false;
        var rect = s.Rect.ScreenRect;
        point = rect.Center;
        var screen = world.Renderer.ScreenSize;
        if (point.X < 0 || point.Y < 0 || point.X >= screen.X || point.Y >= screen.Y) return false;
        return UiEventSystem.Install(world).IsUncovered(s);
    }
}
