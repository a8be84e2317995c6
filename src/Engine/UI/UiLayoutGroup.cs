using System.Numerics;

namespace CashCircuit.Engine.UI;

public enum UiLayoutDirection { Vertical, Horizontal }

/// <summary>
/// Stacks the object's active children top to bottom (or left to right), each keeping its own
/// height (or width) and stretched across the other axis; with <see cref="FitContent"/> the object
/// grows to hold them all (its anchors on that axis must be equal for that). List rows and forms
/// use it; children are arranged again on every layout, so rows added or hidden move at once.
/// </summary>
public sealed class UiLayoutGroup : Behaviour
{
    public UiLayoutDirection Direction = UiLayoutDirection.Vertical;
    /// <summary>Reference pixels between children.</summary>
    public float Spacing;
    public float PaddingLeft, PaddingTop, PaddingRight, PaddingBottom;
    /// <summary>Resizes the object along the stacking axis to the children's total.</summary>
    public bool FitContent = true;
    /// <summary>Stretches children across the other axis (between the paddings).</summary>
    public bool StretchChildren = true;

    /// <summary>The stacked length in reference pixels, paddings included, from the last layout.</summary>
    public float ContentLength { get; private set; }

    bool Vertical => Direction == UiLayoutDirection.Vertical;

    internal void FitOwnSize(UiRect own)
    {
        ContentLength = Measure(own.Object);
        if (!FitContent) return;
        if (Vertical && own.AnchorMin.Y == own.AnchorMax.Y) own.SizeDelta = own.SizeDelta with { Y = ContentLength };
        else if (!Vertical && own.AnchorMin.X == own.AnchorMax.X) own.SizeDelta = own.SizeDelta with { X = ContentLength };
    }

    float Measure(SceneObject o)
    {
        float total = Vertical ? PaddingTop + PaddingBottom : PaddingLeft + PaddingRight;
        int n = 0;
        foreach (var c in o.Children)
        {
            if (!c.ActiveSelf || c.IsDestroyed || c.GetBehaviour<UiRect>() is not { } r) continue;
            if (c.GetBehaviour<UiLayoutGroup>() is { Enabled: true } inner) inner.FitOwnSize(r); // nested groups size first
            total += Vertical ? r.SizeDelta.Y : r.SizeDelta.X;
            n++;
        }
        return total + Spacing * Math.Max(0, n - 1);
    }

    internal void Arrange(SceneObject o)
    {
        float at = Vertical ? PaddingTop : PaddingLeft;
        foreach (var c in o.Children)
        {
            if (!c.ActiveSelf || c.IsDestroyed || c.GetBehaviour<UiRect>() is not { } r) continue;
            if (Vertical)
            {
                if (StretchChildren)
                {
                    r.AnchorMin = new(0, 0); r.AnchorMax = new(1, 0);
                    r.SizeDelta = r.SizeDelta with { X = -(PaddingLeft + PaddingRight) };
                    r.Pivot = new(0.5f, 0);
                    r.AnchoredPosition = new((PaddingLeft - PaddingRight) / 2, at);
                }
                else
                {
                    r.AnchorMin = r.AnchorMax = new(0, 0);
                    r.Pivot = new(0, 0);
                    r.AnchoredPosition = new(PaddingLeft, at);
                }
                at += r.SizeDelta.Y + Spacing;
            }
            else
            {
                if (StretchChildren)
                {
                    r.AnchorMin = new(0, 0); r.AnchorMax = new(0, 1);
                    r.SizeDelta = r.SizeDelta with { Y = -(PaddingTop + PaddingBottom) };
                    r.Pivot = new(0, 0.5f);
                    r.AnchoredPosition = new(at, (PaddingTop - PaddingBottom) / 2);
                }
                else
                {
                    r.AnchorMin = r.AnchorMax = new(0, 0);
                    r.Pivot = new(0, 0);
                    r.AnchoredPosition = new(at, PaddingTop);
                }
                at += r.SizeDelta.X + Spacing;
            }
        }
    }

    public UiLayoutGroup SetPadding(float all) { PaddingLeft = PaddingTop = PaddingRight = PaddingBottom = all; return this; }
}
