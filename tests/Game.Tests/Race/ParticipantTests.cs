/*
 * Checks what a car does with collisions, volumes, the finish and network events, and what it then
 * writes to the screen, the profile store and the race controller. PlayerRace and RoomRace each
 * prepare a world in the order the cars need: stored values or room first, then the controller,
 * then the cars, then a frame that starts them. Tests then call OnCollisionEntered or
 * OnTriggerEntered on the car, or deliver an event through the room, and compare the recorded
 * calls, including their order. The last class checks which finish policy each kind of car picks.
 */
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Game.Content;
using CashCircuit.Game.Race;
using CashCircuit.Vehicles;

namespace CashCircuit.Game.Tests.Race;

/// <summary>
/// Single-player rules, mostly run on a real car, since damage and top speed need its vehicle
/// script.
/// </summary>
public class ParticipantTests
{
    /// <summary>
    /// A single-player race with the player's car already started; every test makes its own, so
    /// health, hits and wins do not leak between tests.
    /// </summary>
    sealed class PlayerRace
    {
        public readonly CourseFixture Course = new();
        public readonly RecordingSinglePlayerController Controller;
        public readonly AICarController Car;
        public Communicator Record => Communicator.GetInstance(Course.World);

        public PlayerRace(int hits = 0, int health = 100)
        {
            // Health and name are stored before the car is built, because it shows them and sets
            // its top speed from them.
            Course.Store.SetInt("PlayerCarHealth", health);
            Course.Store.SetString("NickName", "Asha");
            Controller = Course.World.CreateObject("Level").AddBehaviour<RecordingSinglePlayerController>(c => c.playerHits = hits);
            // The speed checks below take 400 km/h as this model's top speed at full health, so
            // another model would need other numbers there.
            Car = Course.Car(CarKind.SinglePlayer, model: 17);
            Course.Frames();
        }

        /// <summary>A collision reported to the car while the race record says it goes this fast.</summary>
        public void Hit(float speedKmh, bool barrier = true)
        {
            // The hit rule reads the speed from the race record, which the car overwrites each
            // frame with its real speed. The value must therefore be set right before the
            // collision, with no frame in between.
            Record.mySpeed = speedKmh;
            Car.OnCollisionEntered(new Collision { Collider = barrier ? Course.Barrier : Course.Kerb });
        }
    }

    [Fact]
    public void Without_a_profile_store_the_players_car_reports_it_instead_of_racing_on_a_throw_away_store()
    {
        var course = new CourseFixture();
        course.World.Services.Remove<ProfileStore>();
        var errors = new List<string>();
        // The sink has to be in place before the car starts, or the message would be missed.
        course.World.Log.AddSink(l => { if (l.Contains("ERROR")) errors.Add(l); });
        course.World.CreateObject("Level").AddBehaviour<RecordingSinglePlayerController>();
        course.Car(CarKind.SinglePlayer);
        course.Frames();
        // The world catches the error thrown in a behaviour and counts it, so it shows up here and
        // in the log instead of leaving Frames.
        Assert.True(course.World.HookErrors > 0);
        Assert.Contains(errors, l => l.Contains("no ProfileStore service is registered"));
    }

    /// <summary>
    /// 140 itself is not a hit. The text starts one above the hits that remain, 3 for 2, and after
    /// a hit it shows the real number, so the untouched label still reads 3.
    /// </summary>
    [Theory]
    [InlineData(140f, 2, "Hits Left : 3")]
    [InlineData(141f, 1, "Hits Left : 1")]
    public void Only_collisions_above_140_kmh_are_hits(float speed, int hitsLeft, string hitsText)
    {
        var race = new PlayerRace(hits: 2);
        // The two-second gate also applies from the start of the race, so a hit reported straight
        // away would not count.
        race.Course.Seconds(2.1f);
        race.Hit(speed);
        Assert.Equal(hitsLeft, race.Controller.playerHits);
        Assert.Equal(100, race.Course.Store.GetInt("PlayerCarHealth", 100));
        Assert.Equal(hitsText, race.Course.HitsText.Text);
    }

    [Fact]
    public void Hits_are_spent_first_then_health_drops_in_fives_to_no_lower_than_fifty()
    {
        // The first two hits take playerHits from 2 to 0, and only the third reaches health: 100 -
        // 5 = 95.
        var race = new PlayerRace(hits: 2);
        Assert.Equal("Hits Left : 3", race.Course.HitsText.Text);
        Assert.Equal("Health 100%", race.Course.DamageText.Text);
        for (int i = 0; i < 3; i++)
        {
            race.Course.Seconds(2.1f);
            race.Hit(200f);
        }
        Assert.Equal(0, race.Controller.playerHits);
        // Each spent hit is reported once; the third collision costs health and is not reported.
        Assert.Equal(2, race.Controller.HitsReported);
        Assert.Equal("Hits Left : 0", race.Course.HitsText.Text);
        Assert.Equal(95, race.Course.Store.GetInt("PlayerCarHealth", 100));
        Assert.Equal("Health 95%", race.Course.DamageText.Text);
        Assert.Equal(95f, race.Course.DamageSlider.Value);
        // Top speed follows health: 95% of 400 is 380 km/h.
        Assert.Equal(400f * 0.95f, race.Car.carScript!.MaxSpeedKmh, 3);
    }

    /// <summary>
    /// A hit takes five points only if at least 50 remain: 55 falls to 50, but 54 would fall to 49
    /// and so stays at 54.
    /// </summary>
    [Theory]
    [InlineData(55, 50)]
    [InlineData(54, 54)]
    [InlineData(50, 50)]
    public void Health_stops_falling_at_fifty(int before, int after)
    {
        var race = new PlayerRace(hits: 0, health: before);
        race.Course.Seconds(2.1f);
        race.Hit(300f);
        Assert.Equal(after, race.Course.Store.GetInt("PlayerCarHealth", 100));
        // The limit matches the stored health even when the hit took nothing: 54 gives 216 km/h.
        Assert.Equal(400f * after / 100f, race.Car.carScript!.MaxSpeedKmh, 3);
    }

    /// <summary>
    /// On the race clock: a hit at 2.1 s counts, one at 4.0 s is too early, the kerb at 4.3 s
    /// passes the gate and restarts it, 6.2 s is again too early and 6.5 s counts. Collisions that
    /// the gate refuses do not restart it, or the last hit would not count either.
    /// </summary>
    [Fact]
    public void The_two_second_gate_counts_a_hit_once_and_any_bump_restarts_it()
    {
        var race = new PlayerRace(hits: 5);
        race.Course.Seconds(2.1f);
        race.Hit(200f);
        race.Course.Seconds(1.9f);
        race.Hit(200f);
        Assert.Equal(4, race.Controller.playerHits);
        race.Course.Seconds(0.3f);
        race.Hit(20f, barrier: false);   // a slow bump with a kerb: not a hit, but it passes the gate
        race.Course.Seconds(1.9f);
        race.Hit(200f);
        Assert.Equal(4, race.Controller.playerHits);
        race.Course.Seconds(0.3f);
        race.Hit(200f);
        Assert.Equal(3, race.Controller.playerHits);
    }

    [Fact]
    public void Fast_collisions_with_anything_off_layer_10_are_not_hits()
    {
        var race = new PlayerRace(hits: 2);
        race.Course.Seconds(2.1f);
        // Speed and waiting time would both allow a hit, so only the kerb's layer can refuse it.
        race.Hit(300f, barrier: false);
        Assert.Equal(2, race.Controller.playerHits);
    }

    [Fact]
    public void After_the_finish_collisions_no_longer_count()
    {
        var race = new PlayerRace(hits: 2);
        // Set by hand, so the test needs no drive to the finish line.
        race.Car.raceEnded = true;
        race.Course.Seconds(2.1f);
        race.Hit(300f);
        Assert.Equal(2, race.Controller.playerHits);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(6, true)]
    public void Out_of_bounds_puts_the_car_back_at_its_last_node_only_from_the_fourth_node_on(int target, bool moved)
    {
        var race = new PlayerRace();
        var car = race.Car;
        var before = car.Object.Position;
        car.Object.GetBehaviour<RigidBody>()!.Velocity = new Vector3(3, 0, 0);
        car.currentTarget = target;
        // Keeps the index at 0 for target 0, since it is used below to fetch the node.
        car.lastTarget = Math.Max(0, target - 1);
        car.OnTriggerEntered(race.Course.OutOfBounds);
        var node = race.Course.Nodes.GetChild(car.lastTarget);
        Assert.Equal(moved ? node.Position : before, car.Object.Position);
        if (moved) Assert.Equal(node.Rotation, car.Object.Rotation);
        // The reset changes place and rotation but not speed. No frame has run since the velocity
        // was set, so physics cannot have altered it.
        Assert.Equal(new Vector3(3, 0, 0), car.Object.GetBehaviour<RigidBody>()!.Velocity);
    }

    /// <summary>
    /// Both limits belong to the range, which is 40 degrees to either side of straight backwards.
    /// </summary>
    [Theory]
    [InlineData(139f, false)]
    [InlineData(140f, true)]
    [InlineData(180f, true)]
    [InlineData(220f, true)]
    [InlineData(221f, false)]
    [InlineData(0f, false)]
    public void The_wrong_way_sign_shows_between_140_and_220_degrees(float yaw, bool shown) =>
        Assert.Equal(shown, AICarController.IsWrongWayYaw(yaw));

    [Fact]
    public void The_wrong_way_sign_follows_the_cars_heading_to_its_next_node()
    {
        var race = new PlayerRace();
        race.Course.Frames();
        Assert.False(race.Course.WrongWay.Object.ActiveSelf);
        // Turning the car by 180 degrees puts its heading opposite to the line of nodes, in the
        // middle of the wrong-way range.
        race.Car.carScript!.ResetTo(race.Car.Object.Position, MathX.FromEulerDegrees(0, 180, 0));
        race.Course.Frames();
        Assert.True(race.Course.WrongWay.Object.ActiveSelf);
        var marker = race.Course.World.FindWithTag("Direction")!;
        // The direction marker is a separate object in the fixture; the car makes it its child.
        Assert.Same(race.Car.Object, marker.Parent);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 99.9 shows 99, and 100 km/h is about 62.1 mph and shows
    /// 62. An unknown unit gives null instead of a text.
    /// </summary>
    [Theory]
    [InlineData(0, 100f, "100 Km/h")]
    [InlineData(1, 100f, "62 M/h")]
    [InlineData(0, 99.9f, "99 Km/h")]
    [InlineData(2, 100f, null)]
    public void Speed_texts_by_unit(int unit, float speed, string? text) => Assert.Equal(text, AICarController.SpeedText(unit, speed));

    [Fact]
    public void Every_frame_the_own_car_drives_the_race_screen()
    {
        var race = new PlayerRace();
        race.Car.carScript!.NitrousAmount = 40;
        race.Car.Object.GetBehaviour<RigidBody>()!.Velocity = new Vector3(0, 0, 10);
        race.Course.Frames();
        // The range leaves room for a small change of the nitrous amount during the frame.
        Assert.InRange(race.Course.NosSlider.Value, 40f, 41f);
        Assert.Equal(race.Car.carScript.SpeedKmh, race.Record.mySpeed, 3);
        Assert.EndsWith(" Km/h", race.Course.SpeedText.Text);
        var cam = race.Course.World.Find("MiniMapCamera")!;
        // The map camera follows the car across the ground but stays at a fixed height, tilted
        // down by 70 degrees.
        Assert.Equal(42f, cam.Position.Y);
        Assert.Equal(race.Car.Object.Position.X, cam.Position.X, 3);
        Assert.Equal(70f, cam.EulerAngles.X, 1);
        Assert.Equal(race.Car.carScript.NitrousEffect, race.Car.nosWave);
    }

    [Fact]
    public void The_players_car_stops_completes_the_level_and_counts_a_win_when_it_finishes()
    {
        var race = new PlayerRace();
        // All ten nodes are needed, because a crossing counts only when the last node reached is
        // 9.
        race.Course.DriveThrough(race.Car, 9);
        race.Car.OnTriggerEntered(race.Course.FinishLine);
        Assert.True(race.Car.raceEnded);
        Assert.False(race.Car.carScript!.InputEnabled);
        Assert.True(race.Car.carScript.AllBrakesApplied);
        Assert.Equal(new[] { "LevelComplete", "Final: You Have Finished the Race" }, race.Controller.Calls.Take(2));
        // Only a fraction of a second has been simulated, so the minutes are 0; neither minutes
        // nor seconds are padded with a zero.
        Assert.Matches(@"^Row:Asha\|00:0:\d+$", race.Controller.Calls[2]);
        Assert.Equal(1, race.Course.Store.GetInt("PlayerWins", 0));
        // The list stores the tag "Player", which the finishing place is later looked up by, while
        // the row shows the stored nickname.
        Assert.Equal("Player", race.Record.finishList[0]);
        Assert.Equal("Asha", race.Car.namePlateText!.Text);
        Assert.False(race.Car.nameAboveVehicleText!.Object.ActiveSelf);
    }

    [Fact]
    public void A_broken_car_hides_the_race_screen_and_shows_the_broken_panel()
    {
        var race = new PlayerRace();
        // This screen object is created after the car has started, so the car has to look it up at
        // the moment it breaks and cannot have kept it from its start.
        var screen = race.Course.World.CreateObject(AICarController.RaceScreenObjectName);
        var panel = race.Course.World.CreateObject("BrokenPanel");
        panel.SetActive(false);
        race.Course.World.CreateObject("Broken").AddBehaviour<BrokenManager>(b => b.brokenPanel = panel);
        race.Car.CarHasBroken();
        Assert.True(race.Car.carIsBroken);
        Assert.False(screen.ActiveSelf);
        Assert.True(panel.ActiveSelf);
        Assert.Contains("ShowAd", race.Controller.Calls);
    }

    [Fact]
    public void Reset_car_puts_a_car_upright_at_its_reset_position()
    {
        var course = new CourseFixture();
        var car = course.World.CreateObject("Car", new Vector3(5, 5, 5), MathX.FromEulerDegrees(0, 0, 90));
        var reset = course.World.CreateObject("Reset").AddBehaviour<ResetCar>(r => { r.car = car; r.resetPosition = new Vector3(1, 2, 3); });
        reset.ResetThisCar();
        // The identity rotation drops the heading along with the roll, and the change shows at
        // once without a frame.
        Assert.Equal((new Vector3(1, 2, 3), Quaternion.Identity), (car.Position, car.Rotation));
    }
}

public class MultiplayerParticipantTests
{
    /// <summary>
    /// A room with a recording controller but no cars yet, so a test can change the controller's
    /// state before the first car is built.
    /// </summary>
    sealed class RoomRace
    {
        public readonly CourseFixture Course = new();
        public readonly TestRoom Room = new();
        public readonly RecordingMultiplayerController Controller;
        /// <summary>
        /// Null until Start has run; a test that calls Spawn itself must use the returned car.
        /// </summary>
        public AICarController Own = null!, Other = null!;

        public RoomRace()
        {
            Course.World.Services.Add<IRaceRoom>(Room);
            Controller = Course.World.CreateObject("Level").AddBehaviour<RecordingMultiplayerController>();
        }

        /// <summary>A networked car; the room knows its owner and data before the car's behaviours run, as the service does.</summary>
        public AICarController Spawn(bool mine, int colorId = 99)
        {
            // The two cars use different models, so their object names differ and the room can
            // tell the owner by name.
            var model = CarModels.All[mine ? 3 : 4];
            (mine ? Room.MineNames : Room.OtherNames).Add(model.Name);
            // The colour id travels as the first element of the instantiation data.
            Room.DataByName[model.Name] = new object?[] { colorId };
            var obj = CarBuilder.Build(Course.World, model, CarKind.Networked, new Vector3(mine ? -4 : 4, 0.8f, -80));
            return obj.GetBehaviour<AICarController>()!;
        }

        public void Start()
        {
            Own = Spawn(mine: true);
            Other = Spawn(mine: false, colorId: 7);
            // Both cars begin 80 m before node 0, so this first frame starts them without reaching
            // a node.
            Course.Frames();
        }
    }

    [Fact]
    public void The_winner_raises_event_3_completes_as_won_and_counts_a_multiplayer_win()
    {
        var race = new RoomRace();
        race.Start();
        Assert.Same(race.Own, race.Controller.localCarController);
        // Starting the own car already counts as a game played, before anyone finishes.
        Assert.Equal(1, race.Course.Store.GetInt("M_GamesPlayed", 0));
        race.Course.DriveThrough(race.Own, 9);
        race.Own.OnTriggerEntered(race.Course.FinishLine);
        var (code, content) = Assert.Single(race.Room.Raised);
        Assert.Equal(3, code);
        // The event carries the nickname and the race time, in that order, the same two texts that
        // the receiving side expects.
        Assert.Equal(new object?[] { "Asha", "00:1:5" }, content);
        // The row is added before the level completes, and the final text comes last.
        Assert.Equal(new[] { "Row:Asha|00:1:5", "LevelComplete:True", "Final: You Have Won the Race" }, race.Controller.Calls);
        Assert.True(race.Own.localDone && race.Own.raceEnded);
        Assert.Equal(1, race.Course.Store.GetInt("M_PlayerWins", 0));
    }

    [Fact]
    public void After_event_3_the_own_car_completes_on_any_crossing_and_raises_event_8_once()
    {
        var race = new RoomRace();
        race.Start();
        // The event ends the race for the own car too, but does not yet complete its level; that
        // waits for its own crossing.
        race.Room.Deliver(3, new object?[] { "Ravi", "00:1:2" });
        Assert.True(race.Own.raceEnded);
        Assert.Equal(new[] { "Final:Ravi Has Won the Race", "Row:Ravi|00:1:2" }, race.Controller.Calls);

        race.Own.OnTriggerEntered(race.Course.FinishLine);   // no node check after another's win
        race.Own.OnTriggerEntered(race.Course.FinishLine);
        // Two crossings leave one event: the first marks the car as done, and the second changes
        // nothing.
        var (code, content) = Assert.Single(race.Room.Raised);
        Assert.Equal(8, code);
        Assert.Equal(new object?[] { "Asha", "00:1:5" }, content);
        Assert.Equal(new[] { "Row:Asha|00:1:5", "LevelComplete:False" }, race.Controller.Calls.Skip(2));
        Assert.False(race.Own.carScript!.InputEnabled);
        // Only a winner enters the finish list; a car that crosses after another's win gets a row
        // and no place.
        Assert.Null(Communicator.GetInstance(race.Course.World).finishList[0]);
    }

    [Theory]
    [InlineData(8, true)]
    [InlineData(5, false)]
    public void Event_8_adds_a_row_and_other_codes_are_ignored(int code, bool row)
    {
        var race = new RoomRace();
        race.Start();
        // This is an array of strings, not of objects; the handler has to accept both forms.
        race.Room.Deliver((byte)code, new[] { "Ravi", "00:2:0" });
        Assert.Equal(row ? new[] { "Row:Ravi|00:2:0" } : Array.Empty<string>(), race.Controller.Calls);
    }

    /// <summary>
    /// The cases fail in different ways: no array, a second element that is no text, too few
    /// elements, a missing name, and texts that are not race times. "00:1:75" has too many seconds,
    /// and "00:01:05" is padded, which the format does not use.
    /// </summary>
    public static TheoryData<object?> BadPayloads() => new()
    {
        null, 42, new object?[] { "Ravi", 5 }, new[] { "Ravi" }, new object?[] { null, "00:1:2" },
        new[] { "Ravi", "soon" }, new[] { "Ravi", "00:1:75" }, new[] { "Ravi", "00:01:05" },
    };

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void Event_payloads_that_are_not_two_texts_are_ignored(object? payload)
    {
        var race = new RoomRace();
        race.Start();
        // Code 3 would end the race if it were accepted, so a payload let through by mistake shows
        // up in both checks.
        race.Room.Deliver(3, payload);
        Assert.Empty(race.Controller.Calls);
        Assert.False(race.Own.raceEnded);
    }

    [Fact]
    public void A_race_event_names_its_sender_and_events_from_outside_the_room_are_ignored()
    {
        var race = new RoomRace();
        race.Start();
        // The room knows no nickname for actor 9, so the event is dropped although its payload is
        // well formed.
        race.Room.Deliver(3, new[] { "Asha", "00:1:2" }, sender: 9);
        Assert.Empty(race.Controller.Calls);
        // The same payload from actor 2 is accepted, but the name shown is the room's name for the
        // sender, "Ravi", and not the "Asha" in the payload.
        race.Room.Deliver(3, new[] { "Asha", "00:1:2" }, sender: 2);
        Assert.Equal(new[] { "Final:Ravi Has Won the Race", "Row:Ravi|00:1:2" }, race.Controller.Calls);
    }

    /// <summary>
    /// A valid text is "00:", minutes and seconds, with seconds up to 59. "01:1:5" fails because
    /// the first part must be "00", and "00:-1:5" because of the sign.
    /// </summary>
    [Theory]
    [InlineData("00:0:0", true)]
    [InlineData("00:12:59", true)]
    [InlineData("00:1:60", false)]
    [InlineData("01:1:5", false)]
    [InlineData("00:1", false)]
    [InlineData("00:-1:5", false)]
    public void Race_time_texts(string text, bool valid)
    {
        Assert.Equal(valid, RaceTime.IsRaceTime(text));
        // 75.9 s is cut to 75, which is one minute and 15 seconds; a time that is not a number is
        // shown as zero.
        Assert.Equal("00:1:15", RaceTime.Format(75.9));
        Assert.Equal("00:0:0", RaceTime.Format(double.NaN));
    }

    [Fact]
    public void Other_players_cars_are_painted_from_their_data_and_named_above_the_car()
    {
        var race = new RoomRace();
        race.Start();
        var body = race.Other.Object.Find("Chassis/Body")!.GetBehaviour<MeshRenderer>()!;
        Assert.Equal(new Color(7, 0, 0), body.SharedMaterial.Color);
        // The material shared by this model keeps its own paint, so colouring one player's car
        // does not recolour others of the same model.
        Assert.Equal(CarModels.All[4].Paint, CarBuilder.BodyMaterial(race.Course.World, CarModels.All[4]).Color);
        var ownBody = race.Own.Object.Find("Chassis/Body")!.GetBehaviour<MeshRenderer>()!;
        // The own car also has a colour id in its data, 99, but keeps the shared material: only
        // other players' cars are painted.
        Assert.Same(CarBuilder.BodyMaterial(race.Course.World, CarModels.All[3]), ownBody.SharedMaterial);
        Assert.Equal("Ravi", race.Other.nameAboveVehicleText!.Text);
        Assert.Equal("Ravi", race.Other.namePlateText!.Text);
        Assert.Equal("", race.Own.nameAboveVehicleText!.Text);
        Assert.Equal("Asha", race.Own.namePlateText!.Text);
        Assert.Equal(Color.FromFloats(1, 0, 0, 0.75f), race.Other.minimapPointer!.SharedMaterial.Color);
        Assert.Equal(Color.FromFloats(0, 0, 1, 0.75f), race.Own.minimapPointer!.SharedMaterial.Color);
        Assert.False(race.Other.isMine);
        // Without this, local input would also drive the other player's car.
        Assert.False(race.Other.GetBehaviour<PlayerDrivingControls>()!.Enabled);
        Assert.True(race.Own.GetBehaviour<PlayerDrivingControls>()!.Enabled);
    }

    [Fact]
    public void A_car_recreated_during_the_race_takes_back_its_place_and_targets()
    {
        var race = new RoomRace();
        // A race that has already been started tells the new car to restore its state instead of
        // beginning at the first node.
        race.Controller.startRaceSent = true;
        race.Controller.LocalCurrentTarget = 6;
        race.Controller.localLastTarget = 5;
        // z = 520 is 80 m before node 6, outside its reach, so the frame run below cannot move the
        // targets on by itself.
        race.Controller.myLastPosition = new Vector3(0, 1, 520);
        var own = race.Spawn(mine: true);
        // Checked before any frame: the state is restored while the car is being built.
        Assert.Equal((6, 5), (own.currentTarget, own.lastTarget));
        Assert.Equal(new Vector3(0, 1, 520), own.Object.Position);
        Assert.True(own.carScript!.InputEnabled);
        race.Course.Frames();
        // Checked again after a frame, because the car's start must not set the targets back to 0.
        Assert.Equal((6, 5), (own.currentTarget, own.lastTarget));
        // Coming back into a running race is not counted as another game.
        Assert.Equal(0, race.Course.Store.GetInt("M_GamesPlayed", 0));
    }
}

/// <summary>
/// The policy decides what a crossing does, so a car with the wrong one would finish by another
/// kind's rules.
/// </summary>
public class FinishPolicyTests
{
    [Fact]
    public void Each_kind_of_car_gets_its_finish_policy_when_it_starts()
    {
        var course = new CourseFixture();
        var room = new TestRoom();
        course.World.Services.Add<IRaceRoom>(room);
        course.World.CreateObject("Level").AddBehaviour<RecordingMultiplayerController>();
        var player = course.Participant("Player", singlePlayer: true, ai: false);
        var computer = course.Participant("Car1", singlePlayer: true, ai: true);
        var own = course.Participant("Own", singlePlayer: false, ai: false);
        // Ownership is the only difference between the two networked cars, and it has to be known
        // before the first frame, when the policy is chosen.
        room.Mine.Add(own.Object);
        var other = course.Participant("Other", singlePlayer: false, ai: false);
        course.Frames();

        Assert.IsType<PlayerCarFinish>(player.Finish);
        Assert.IsType<ComputerCarFinish>(computer.Finish);
        Assert.IsType<OwnNetworkCarFinish>(own.Finish);
        Assert.IsType<OtherPlayersCarFinish>(other.Finish);
        // The policy is picked once and kept; later frames must not replace the instance.
        var chosen = own.Finish;
        course.Frames(3);
        Assert.Same(chosen, own.Finish);
    }
}
