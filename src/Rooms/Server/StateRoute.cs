namespace CashCircuit.Rooms.Server;

/// <summary>
/// What a state lane needs to relay one seated client's object states without the network thread: the lane its
/// room belongs to, the other active seats of the room, and the objects the client owns there. Never changed
/// once made: the network thread makes a new one whenever the room's seats or the client's objects change, and
/// takes it away the moment the client leaves the room.
/// </summary>
internal sealed class StateRoute(int lane, Session[] listeners, int[] ownedViews)
{
    public int Lane { get; } = lane;
    public Session[] Listeners { get; } = listeners;

    public bool Owns(int view) => Array.IndexOf(ownedViews, view) >= 0;

    /// <summary>The route of <paramref name="actor"/>'s states in <paramref name="room"/> as it stands now.</summary>
    public static StateRoute Of(ServerRoom room, Actor actor, int lane)
    {
        int others = 0;
        foreach (var a in room.Actors)
            if (a.Session != null && a != actor) others++;
        var listeners = new Session[others];
        int i = 0;
        foreach (var a in room.Actors)
            if (a.Session is { } s && a != actor) listeners[i++] = s;
        var owned = new List<int>();
        foreach (var o in room.Objects.Values)
            if (o.Owner == actor.Number) owned.Add(o.ViewId);
        return new StateRoute(lane, listeners, owned.ToArray());
    }
}
