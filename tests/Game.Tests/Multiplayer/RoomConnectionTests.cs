/*
 * Starts a real room server on a loopback port and checks what two game worlds, each with its own
 * room connection, learn of each other. A world moves only when a test calls RunFrame, which
 * advances its game clock and handles its room traffic, so most waiting is done by RunUntil,
 * stepping the worlds until a condition holds. The order of calls matters: connect, reach the
 * lobby, create the room, join it from the second client, and only then make cars;
 * TwoPlayersInARoom packs this up. The timing tests step the worlds by hand instead and call
 * Service on the receiving client, which takes in messages without moving its game clock.
 */
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Game.Multiplayer;
using CashCircuit.Rooms;

namespace CashCircuit.Game.Tests.Multiplayer;

/// <summary>Two headless game worlds meet in a room of a real room server on loopback.</summary>
public sealed class RoomConnectionTests : IDisposable
{
    /// <summary>
    /// The server checks tickets with the same key that the tests pass to RoomTicket.Sign, so both
    /// sides must use this one field.
    /// </summary>
    static readonly byte[] Secret = "a test secret of thirty-two bytes!"u8.ToArray();
    /// <summary>
    /// Port 0 lets the system pick a free port, read back from the server once it has started.
    /// xUnit makes a new instance of the class for each test, so no room outlives its test.
    /// </summary>
    readonly RoomServer _server = new(new RoomServerOptions { Port = 0, TicketSecret = Secret });

    public RoomConnectionTests() => _server.Start();
    public void Dispose() => _server.Dispose();

    static World NewPlayer(out RoomConnection connection)
    {
        var w = new World();
        w.Resources.RegisterTemplate("PhotonVehicles/TestCar", world =>
        {
            var car = world.CreateObject("TestCar");
            // There is no ground in these worlds; with gravity on, the car would fall away from
            // the positions the tests write.
            car.AddBehaviour<RigidBody>(b => b.UseGravity = false);
            car.AddBehaviour<BoxCollider>();
            return car;
        });
        connection = RoomConnection.Of(w);
        return w;
    }

    /// <summary>
    /// Steps the given worlds in turn until the condition holds or ten seconds of wall clock are
    /// over. The condition is evaluated on every pass and once more in the assert, so it must be
    /// repeatable. A world left out of the list stands still and handles no messages.
    /// </summary>
    static void RunUntil(Func<bool> done, params World[] worlds)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            foreach (var w in worlds) w.RunFrame(0.02f);
            // The server works in wall clock time and needs some between frames. With 5 ms of
            // sleep per 0.02 s step, the game runs at most about four times as fast as real time.
            Thread.Sleep(5);
        }
        Assert.True(done(), "timed out");
    }

    [Fact]
    public void Another_players_car_appears_here_and_follows_its_owner_smoothly()
    {
        var a = NewPlayer(out var ca);
        var b = NewPlayer(out var cb);
        var expires = DateTimeOffset.UtcNow.AddMinutes(5);
        Assert.True(ca.Client.Connect("127.0.0.1", _server.Port, "1.0", RoomTicket.Sign(Secret, "1", "Asha", expires)));
        Assert.True(cb.Client.Connect("127.0.0.1", _server.Port, "1.0", RoomTicket.Sign(Secret, "2", "Bala", expires)));
        RunUntil(() => ca.Client.InLobby && cb.Client.InLobby, a, b);

        ca.Client.CreateRoom("race-1", new RoomOptions { MaxPlayers = 2 });
        // Creating a room is only a request; joining before the creator is in could reach the
        // server before the room exists.
        RunUntil(() => ca.Client.InRoom, a, b);
        cb.Client.JoinRoom("race-1");
        RunUntil(() => cb.Client.InRoom, a, b);

        var mine = ca.Instantiate("PhotonVehicles/TestCar", new Vector3(0, 0, 0), Quaternion.Identity)!;
        Assert.True(mine.GetBehaviour<NetworkTransformSync>()!.IsMine);
        RunUntil(() => b.Find("TestCar") != null, a, b);
        var copy = b.Find("TestCar")!;
        Assert.False(copy.GetBehaviour<NetworkTransformSync>()!.IsMine);
        Assert.True(copy.GetBehaviour<RigidBody>()!.IsKinematic); // the owner's physics rules it

        mine.Position = new Vector3(10, 0, 25);
        // The target is about 27 m from the origin, so the copy cannot pass this by standing where
        // it was made.
        RunUntil(() => Vector3.Distance(copy.Position, new Vector3(10, 0, 25)) < 0.5f, a, b);

        ca.Client.Destroy(ca.Client.NetworkObjects.First(o => o.IsMine));
        RunUntil(() => b.Find("TestCar") == null, a, b);

        // Only networked resources are made for another player: not a career car, whatever the room says.
        b.Resources.RegisterTemplate("SinglePlayerVehicles/TestCar", w => w.CreateObject("Sneaked"));
        // World b has a template for this path, so a missing resource cannot be the reason why
        // nothing appears there.
        ca.Client.Instantiate("SinglePlayerVehicles/TestCar", Vector3.Zero, Quaternion.Identity);
        RunUntil(() => cb.Client.NetworkObjects.Any(o => o.ResourcePath == "SinglePlayerVehicles/TestCar"), a, b);
        // The wait above proves that the object is known to b's client; these frames then give b's
        // world its chance to build it. Checking at once would pass merely because it was too
        // early.
        for (int i = 0; i < 5; i++) { a.RunFrame(0.02f); b.RunFrame(0.02f); }
        Assert.Null(b.Find("Sneaked"));
    }

    /// <summary>Asha and Bala in one room of the server, each with their world.</summary>
    (World a, RoomConnection ca, World b, RoomConnection cb) TwoPlayersInARoom()
    {
        var a = NewPlayer(out var ca);
        var b = NewPlayer(out var cb);
        var expires = DateTimeOffset.UtcNow.AddMinutes(5);
        Assert.True(ca.Client.Connect("127.0.0.1", _server.Port, "1.0", RoomTicket.Sign(Secret, "1", "Asha", expires)));
        Assert.True(cb.Client.Connect("127.0.0.1", _server.Port, "1.0", RoomTicket.Sign(Secret, "2", "Bala", expires)));
        RunUntil(() => ca.Client.InLobby && cb.Client.InLobby, a, b);
        ca.Client.CreateRoom("race-2", new RoomOptions { MaxPlayers = 2 });
        RunUntil(() => ca.Client.InRoom, a, b);
        cb.Client.JoinRoom("race-2");
        // The creator hears of the newcomer in a message of its own, so its player count is
        // awaited as well as the joiner's state.
        RunUntil(() => cb.Client.InRoom && ca.Client.CurrentRoom!.PlayerCount == 2, a, b);
        return (a, ca, b, cb);
    }

    /// <summary>
    /// Drives the owner at a known speed, so that the copy's position can be turned back into the
    /// game time it shows. The lag must stay between zero and the interpolation delay plus one send
    /// interval.
    /// </summary>
    [Fact]
    public void In_a_headless_run_faster_than_real_time_the_copy_trails_its_owner_by_the_view_delay_and_one_send_interval_of_game_time()
    {
        const float Dt = 0.02f, Speed = 30f;
        var (a, ca, b, cb) = TwoPlayersInARoom();
        var mine = ca.Instantiate("PhotonVehicles/TestCar", Vector3.Zero, Quaternion.Identity)!;
        var sender = mine.GetBehaviour<NetworkTransformSync>()!;
        RunUntil(() => b.Find("TestCar") != null, a, b);
        var copy = b.Find("TestCar")!;
        var copyNet = cb.Client.NetworkObjects.First(o => !o.IsMine);
        // Runs before the counters are set, so a state sent earlier is not counted as the answer
        // to a later one.
        for (int i = 0; i < 10; i++) { a.RunFrame(Dt); b.RunFrame(Dt); Thread.Sleep(5); } // states in flight land
        int received = 0, sentBefore = sender.StatesSent;
        copyNet.StateReceived += (_, _) => received++;
        mine.GetBehaviour<RigidBody>()!.Velocity = new Vector3(0, 0, Speed);
        float start = (float)a.Clock.RealTime;

        // Frames as fast as the machine runs them; each state is let through before the next frame,
        // so the wire takes no game time and what is left is the copy's own timing.
        double worstLag = 0, leastLag = double.MaxValue;
        // 250 frames are 5 s of game time; the first 50 are skipped, which leaves 4 s to measure.
        for (int frame = 0; frame < 250; frame++)
        {
            // Uses the clock as it will stand after this frame, so position divided by speed gives
            // the time since start. The first frame writes 30 * 0.02 = 0.6 m.
            mine.Position = new Vector3(0, 0, Speed * ((float)a.Clock.RealTime + Dt - start));
            int sent = sender.StatesSent;
            a.RunFrame(Dt);
            if (sender.StatesSent > sent)
            {
                // States go unreliably: one lost on the way is waited for a second, then given up.
                var until = DateTime.UtcNow.AddSeconds(1);
                // Service delivers the states while b's game clock stands still, so time on the
                // wire does not count as lag.
                while (received < sender.StatesSent - sentBefore && DateTime.UtcNow < until) { cb.Client.Service(); Thread.Yield(); }
            }
            b.RunFrame(Dt);
            if (frame < 50) continue; // the first states fill the view's buffer
            // Game time at which the owner stood where the copy is shown now.
            double ownerTime = copy.Position.Z / Speed + start;
            // With start at 0, a copy shown at 27 m stands where its owner was at 0.9 s; if b's
            // clock reads 1.0 s, the lag is 0.1 s.
            double lag = b.Clock.RealTime - ownerTime;
            worstLag = Math.Max(worstLag, lag);
            leastLag = Math.Min(leastLag, lag);
        }
        // The lag sets a time from a's clock against b's clock, so it means something only if the
        // two agree.
        Assert.Equal(a.Clock.RealTime, b.Clock.RealTime, 6);
        // Made only to read the default delay, so the limit follows that setting when it is
        // changed.
        var view = new StateInterpolator();
        double allowed = view.InterpolationDelay + sender.SendInterval;
        Assert.True(worstLag <= allowed + 1e-3, $"the copy trails by up to {worstLag:0.000} s of game time; allowed {allowed:0.000} s");
        Assert.True(leastLag >= 0, $"the copy ran ahead of its owner by {-leastLag:0.000} s");
    }

    /// <summary>
    /// Holds states back for 25 frames, 0.5 s of game time, in which the owner drives 15 m. Taking
    /// that up in one frame would break the limit of 2.5 times the normal 0.6 m, which is 1.5 m.
    /// </summary>
    [Fact]
    public void After_half_a_second_without_states_the_copy_glides_to_its_owner_instead_of_leaping()
    {
        const float Dt = 0.02f, Speed = 30f;
        var (a, ca, b, cb) = TwoPlayersInARoom();
        var mine = ca.Instantiate("PhotonVehicles/TestCar", Vector3.Zero, Quaternion.Identity)!;
        RunUntil(() => b.Find("TestCar") != null, a, b);
        var copy = b.Find("TestCar")!;
        var sender = mine.GetBehaviour<NetworkTransformSync>()!;
        var receiver = copy.GetBehaviour<NetworkTransformSync>()!;
        mine.GetBehaviour<RigidBody>()!.Velocity = new Vector3(0, 0, Speed);
        float worst = 0;
        var last = copy.Position;
        for (int frame = 0; frame < 200; frame++)
        {
            mine.Position = new Vector3(0, 0, Speed * Dt * frame);
            // Both counts are taken before the owner's frame, so the wait below can tell whether a
            // new state went out and whether one came in.
            int sent = sender.StatesSent, received = receiver.StatesReceived;
            a.RunFrame(Dt);
            // States held back for 25 frames, as a stalled network would, then let through at once.
            cb.Client.IsMessageQueueRunning = frame is not (>= 80 and < 105);
            var until = DateTime.UtcNow.AddMilliseconds(200);
            // Skipped while the queue is held, since nothing could arrive then and each send would
            // cost the full 200 ms.
            while (cb.Client.IsMessageQueueRunning && sender.StatesSent > sent && receiver.StatesReceived == received && DateTime.UtcNow < until)
            {
                cb.Client.Service();
                Thread.Yield();
            }
            b.RunFrame(Dt);
            // The first 41 frames are left out, while the copy is still getting under way.
            if (frame > 40) worst = MathF.Max(worst, Vector3.Distance(copy.Position, last));
            last = copy.Position;
        }
        Assert.True(worst < Speed * Dt * 2.5f, $"the copy leapt {worst:0.00} m in one frame; it drives {Speed * Dt:0.00} m a frame");
        // Gliding must not mean staying behind: 95 frames after the release, the copy has to be
        // within 5 m, about eight frames of driving.
        Assert.True(Vector3.Distance(copy.Position, mine.Position) < 5f);
    }

    /// <summary>
    /// Steps only the sending world, with no sleep, so anything that slows the loop down to the
    /// allowed rate must come from within RunFrame.
    /// </summary>
    [Fact]
    public void A_run_faster_than_real_time_is_held_to_what_the_room_service_takes_and_stays_connected()
    {
        var (a, ca, b, cb) = TwoPlayersInARoom();
        var mine = ca.Instantiate("PhotonVehicles/TestCar", Vector3.Zero, Quaternion.Identity)!;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Connecting and joining have already used up game time, so the run is measured from here.
        double gameStart = a.Clock.RealTime;
        // Thirty seconds of game as fast as the machine runs them: 600 car states, more than the service takes at once.
        for (int i = 0; i < 1500; i++)
        {
            mine.Position = new Vector3(0, 0, i * 0.2f);
            a.RunFrame(0.02f);
        }
        // This comes to about 30 s. If MaxSpeedUp were 10, the loop would have to take at least 30
        // / 10 - 0.7 = 2.3 s.
        double game = a.Clock.RealTime - gameStart;
        // Half a second of wall clock may go by unpaced after a stall (the service's burst takes it).
        Assert.True(watch.Elapsed.TotalSeconds >= game / RoomConnection.MaxSpeedUp - 0.7,
            $"{game:0.0} s of game took {watch.Elapsed.TotalSeconds:0.00} s");
        // World b has not run since the car was made, so it must still build the copy and bring it
        // to the last position, near 300 m. The copy is looked up on each pass because it does not
        // exist at first.
        RunUntil(() => b.Find("TestCar") != null && Vector3.Distance(b.Find("TestCar")!.Position, mine.Position) < 0.5f, a, b);
        Assert.True(ca.Client.InRoom, "the room service cut the client off: " + ca.Client.LastDisconnectCause);
    }

    [Fact]
    public void The_race_room_tells_owners_names_paint_and_carries_race_events_between_the_players()
    {
        var (a, ca, b, cb) = TwoPlayersInARoom();
        var roomA = RaceRoom.InstallForScene(a);
        var roomB = RaceRoom.InstallForScene(b);
        Assert.Same(roomB, b.Services.Get<CashCircuit.Game.Race.IRaceRoom>());
        // What the car's behaviours are told while it is being made, before its sync is attached.
        bool? mineWhileMade = null;
        a.Resources.RegisterTemplate("PhotonVehicles/Asking", w =>
        {
            var car = w.CreateObject("Asking");
            // Asked from inside the template, because behaviours may need the answer while the car
            // is being built. If the template never ran, the value would stay null and the assert
            // would fail.
            mineWhileMade = roomA.IsMine(car);
            return car;
        });
        var mine = ca.Instantiate("PhotonVehicles/Asking", Vector3.Zero, Quaternion.Identity, new object?[] { 7 })!;
        Assert.True(mineWhileMade);
        // Registered before b runs its next frame, so the template is there when the copy is to be
        // made.
        b.Resources.RegisterTemplate("PhotonVehicles/Asking", w => w.CreateObject("Asking"));
        RunUntil(() => b.Find("Asking") != null, a, b);
        var copy = b.Find("Asking")!;

        Assert.True(roomA.IsMine(mine));
        Assert.False(roomB.IsMine(copy));
        Assert.Equal("Asha", roomB.OwnerNickName(copy));
        Assert.Equal(new object?[] { 7 }, roomB.InstantiationData(copy));
        Assert.Equal("Asha", roomA.LocalNickName);
        int ashaActor = ca.Client.LocalPlayer!.ActorNumber;
        Assert.Equal("Asha", roomB.NickNameOf(ashaActor));
        // No player in this two-player room has number 99; an unknown number gives null, not an
        // exception.
        Assert.Null(roomB.NickNameOf(99));

        var heard = new Handler();
        roomB.AddEventHandler(heard);
        Assert.True(roomA.RaiseEvent(CashCircuit.Game.Race.RaceEventCodes.Won, new object?[] { "Asha", "00:1:5" }));
        RunUntil(() => heard.Events.Count == 1, a, b);
        Assert.Equal((CashCircuit.Game.Race.RaceEventCodes.Won, ashaActor), (heard.Events[0].code, heard.Events[0].sender));
        Assert.Equal(new[] { "Asha", "00:1:5" }, Assert.IsType<string[]>(heard.Events[0].content)); // texts on the wire, as the referee reads them
        roomB.RemoveEventHandler(heard);
        roomA.RaiseEvent(CashCircuit.Game.Race.RaceEventCodes.FinishedAfterWin, new object?[] { "Asha", "00:1:6" });
        // Gives the second event time to arrive, so a single entry shows that the handler was
        // removed and not that the event was late.
        for (int i = 0; i < 20; i++) { a.RunFrame(0.02f); b.RunFrame(0.02f); Thread.Sleep(2); }
        Assert.Single(heard.Events);

        // The race room is the scene's: the next scene load takes it away.
        b.Scenes.Register("Menu", _ => { });
        b.Scenes.LoadNow("Menu");
        Assert.Null(b.Services.TryGet<CashCircuit.Game.Race.IRaceRoom>());
    }

    /// <summary>
    /// Keeps events in order of arrival with the sender's actor number, which the test compares
    /// with Asha's own.
    /// </summary>
    sealed class Handler : CashCircuit.Game.Race.IRaceEventHandler
    {
        public readonly List<(byte code, object? content, int sender)> Events = new();
        public void OnEvent(byte eventCode, object? content, int senderId) => Events.Add((eventCode, content, senderId));
    }

    [Fact]
    public void The_room_clients_refusals_reach_the_worlds_log()
    {
        var a = NewPlayer(out var ca);
        var lines = new List<string>();
        a.Log.AddSink(lines.Add);
        Assert.True(ca.Client.Connect("127.0.0.1", _server.Port, "1.0", RoomTicket.Sign(Secret, "1", "Asha", DateTimeOffset.UtcNow.AddMinutes(5))));
        RunUntil(() => ca.Client.InLobby, a);
        ca.Client.JoinRoom("no-such-room");
        // This refusal comes from the server, so frames must run before it is logged.
        RunUntil(() => lines.Any(l => l.Contains("room client: room service refused")), a);
        ca.Client.RaiseEvent(3, new object?[] { "x" });
        // No frame runs after RaiseEvent, so the client must log this refusal within the call
        // itself.
        Assert.Contains(lines, l => l.Contains("room client:") && l.Contains("not in a room"));
    }

    [Fact]
    public void The_service_scene_load_loads_the_scene_here()
    {
        var a = NewPlayer(out var ca);
        a.Scenes.Register("MultiplayerLevel", w => w.CreateObject("race"));
        // This client has never connected: the level load works locally, and the call only asks
        // for it. The next frame loads the scene and lets messages run again.
        ca.Client.LoadLevel("MultiplayerLevel");
        Assert.False(ca.Client.IsMessageQueueRunning); // room messages wait while the scene is built
        a.RunFrame(0.02f);
        Assert.Equal("MultiplayerLevel", a.Scenes.ActiveSceneName);
        Assert.True(ca.Client.IsMessageQueueRunning);
    }
}
