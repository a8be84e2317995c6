using CashCircuit.Rooms.Protocol;

namespace CashCircuit.Rooms.Server;

/// <summary>
/// The lobby's room list of one application space, sent in pages of bounded size at a bounded pace: at most
/// <paramref name="maxListed"/> rooms (the oldest visible ones), one page of changes to every member per
/// flush, and a newcomer's list one page per flush after the first. Rooms are told apart by identity, so a
/// new room with a removed room's name is a new line.
/// </summary>
internal sealed class LobbyFeed(int maxListed)
{
    public const int PageBytes = 8 * 1024;

    /// <summary>The rooms every member has been told of.</summary>
    readonly HashSet<ServerRoom> _known = [];
    readonly HashSet<ServerRoom> _dirty = [];
    readonly PacketWriter _info = new(512);

    public void MarkDirty(ServerRoom room) => _dirty.Add(room);

    /// <summary>Set when a page filled before every change was told; the rest goes in the next flush.</summary>
    bool _behind;

    public bool HasChanges => _dirty.Count > 0 || _behind;

    /// <summary>Writes the next page of changes into <paramref name="w"/>; false when there is nothing to tell.</summary>
    public bool WriteChanges(AppSpace app, PacketWriter w)
    {
        var listed = Listed(app);
        var target = new HashSet<ServerRoom>(listed);
        var page = new Page(w, full: false);
        _behind = true;
        foreach (var room in _known.Where(r => !target.Contains(r)).OrderBy(r => r.Order).ToList())
        {
            if (!page.Add(Gone(room))) return page.Close();
            _known.Remove(room);
            _dirty.Remove(room);
        }
        foreach (var room in listed)
        {
            bool isNew = !_known.Contains(room);
            if (!isNew && !_dirty.Contains(room)) continue;
            if (!page.Add(room.ToInfo(false))) return page.Close();
            _known.Add(room);
            _dirty.Remove(room);
        }
        _dirty.Clear(); // what is left changed outside the listed rooms
        _behind = false;
        return page.Close();
    }

    /// <summary>The rooms a newcomer is to be told of, in the order they are listed.</summary>
    public Queue<ServerRoom> Snapshot() => new(_known.OrderBy(r => r.Order));

    /// <summary>Writes the next page of a newcomer's list; the first page replaces whatever list it had.</summary>
    public void WriteCatchUp(Queue<ServerRoom> queue, bool first, PacketWriter w)
    {
        var page = new Page(w, full: first);
        while (queue.TryPeek(out var room))
        {
            if (_known.Contains(room) && !page.Add(room.ToInfo(false))) break;
            queue.Dequeue();
        }
        page.Close();
    }

    List<ServerRoom> Listed(AppSpace app) =>
        app.Rooms.Values.Where(r => r.IsVisible && !r.Removed).OrderBy(r => r.Order).Take(maxListed).ToList();

    static RoomInfo Gone(ServerRoom room) => new(room.Name, 0, 0, false, false, true, new Dictionary<string, object?>());

    /// <summary>One RoomList message being filled; the room count is patched in at the end.</summary>
    ref struct Page
    {
        readonly PacketWriter _w;
        readonly int _countAt;
        int _count;

        public Page(PacketWriter w, bool full)
        {
            _w = w;
            w.Reset();
            w.WriteByte((byte)ServerCode.RoomList);
            w.WriteBool(full);
            _countAt = w.Length;
            w.WriteInt32(0); // room for the count, written as a fixed five-byte count below
            w.WriteByte(0);
            _count = 0;
        }

        public bool Add(RoomInfo info)
        {
            int before = _w.Length;
            info.Write(_w);
            if (_count > 0 && _w.Length > PageBytes)
            {
                _w.Truncate(before);
                return false;
            }
            _count++;
            return true;
        }

        public bool Close()
        {
            _w.PatchVarUInt5(_countAt, (uint)_count);
            return _count > 0;
        }
    }
}
