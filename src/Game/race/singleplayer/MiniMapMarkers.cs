using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Content;

namespace CashCircuit.Game.Race.SinglePlayer;

/// <summary>Dots on the mini-map picture where the cars are: blue for the player, red for the others.</summary>
public sealed class MiniMapMarkers : Behaviour, ILateStep
{
    public UiImage? picture;
    public TrackLayout? layout;
    public float dotSize = 12f;
    public Color playerColor = new(40, 120, 255), otherColor = new(235, 40, 40);

    readonly Dictionary<AICarController, UiImage> _dots = new();
    UiImage? _player;

    public void LateStep()
    {
        if (picture == null || layout == null) return;
        foreach (var car in World.Active<AICarController>())
        {
            if (!_dots.TryGetValue(car, out var dot))
            {
                dot = MakeDot();
                _dots[car] = dot;
            }
            // A car knows it is the player's only once it has started, so the colour follows it.
            bool own = car.IsOwnCar;
            if (own && _player != dot)
            {
                _player = dot;
                // Last among the dots, so the player's is drawn on top.
                dot.Object.SetParent(null, keepWorldPose: false);
                dot.Object.SetParent(picture.Object, keepWorldPose: false);
            }
            dot.Color = own ? playerColor : otherColor;
            var px = MiniMapPicture.WorldToPixel(layout, car.Object.Position) / MiniMapPicture.Size;
            var r = dot.GetBehaviour<UiRect>()!;
            r.AnchorMin = r.AnchorMax = new Vector2(Math.Clamp(px.X, 0, 1), Math.Clamp(px.Y, 0, 1));
            r.AnchoredPosition = Vector2.Zero;
            r.SizeDelta = new Vector2(dotSize) * (own ? 1.3f : 1f);
        }
        if (_dots.Count == World.Active<AICarController>().Count) return;
        foreach (var gone in _dots.Keys.Where(c => c.IsDestroyed).ToList())
        {
            World.Destroy(_dots[gone].Object);
            _dots.Remove(gone);
        }
    }

    UiImage MakeDot()
    {
        var o = picture!.Object.CreateChild("CarDot");
        o.AddBehaviour<UiRect>(r => { r.Pivot = new Vector2(0.5f, 0.5f); r.SizeDelta = new Vector2(dotSize); });
        return o.AddBehaviour<UiImage>(i => { i.Texture = RacePictures.Dot; i.Color = otherColor; });
    }

    public int DotCount => _dots.Count;
}
