using CashCircuit.Engine;

namespace CashCircuit.Game.Content;

/// <summary>
/// Registers the made content as resources: every car model for the three kinds of race
/// ("SinglePlayerVehicles/" + name, "AICars/" + name + "_AI", "PhotonVehicles/" + name) and the
/// mini-map picture of every track ("MiniMaps/" + index), and the cash race's networked trigger cube.
/// </summary>
public static class GameContent
{
    public const string SinglePlayerVehicles = "SinglePlayerVehicles/";
    public const string AICars = "AICars/";
    public const string AISuffix = "_AI";
    public const string PhotonVehicles = "PhotonVehicles/";
    public const string MiniMaps = "MiniMaps/";

    public static void Register(World world)
    {
        foreach (var model in CarModels.All)
        {
            var m = model;
            world.Resources.RegisterTemplate(SinglePlayerVehicles + m.Name, w => CarBuilder.Build(w, m, CarKind.SinglePlayer));
            world.Resources.RegisterTemplate(AICars + m.Name + AISuffix, w => CarBuilder.Build(w, m, CarKind.Computer));
            world.Resources.RegisterTemplate(PhotonVehicles + m.Name, w => CarBuilder.Build(w, m, CarKind.Networked));
        }
        world.Resources.RegisterTemplate(Multiplayer.PhotonTriggerScript.ResourcePath, Multiplayer.PhotonTriggerScript.Build);
        for (int i = 0; i < TrackLayout.TrackCount; i++)
        {
            int index = i;
            world.Resources.RegisterAsset(MiniMaps + index, () => MiniMapPicture.Draw(TrackLayouts.Get(index)));
        }
    }
}

/// <summary>Track layouts are made once per process: they are pure functions of the track index.</summary>
public static class TrackLayouts
{
    static readonly Lazy<TrackLayout>[] Cache =
        Enumerable.Range(0, TrackLayout.TrackCount).Select(i => new Lazy<TrackLayout>(() => TrackLayout.Create(i))).ToArray();

    public static TrackLayout Get(int index) =>
        index >= 0 && index < Cache.Length ? Cache[index].Value : throw new ArgumentOutOfRangeException(nameof(index), $"track index must be 0 to {TrackLayout.TrackCount - 1}");
}
