namespace CashCircuit.Game.Content;

/// <summary>Physics and drawing layers of the made content.</summary>
public static class ContentLayers
{
    /// <summary>Ground and road: what wheels stand on.</summary>
    public const int Road = 9;
    /// <summary>Barriers and props: a fast car that hits them loses a hit or health.</summary>
    public const int Barrier = 10;
    /// <summary>Cars' bodies.</summary>
    public const int Car = 8;
    /// <summary>Trigger volumes of the course (finish line, node triggers, out of bounds).</summary>
    public const int Course = 11;
    /// <summary>Mini-map markers: seen only by the mini-map camera.</summary>
    public const int MiniMap = 12;

    public const int RoadMask = 1 << Road;
    public const int MiniMapMask = 1 << MiniMap;
    /// <summary>What the race camera draws: everything but the mini-map markers.</summary>
    public const int WorldMask = ~MiniMapMask;
}
