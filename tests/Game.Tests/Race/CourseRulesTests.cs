/*
 * Checks the rules that decide how far along the course a car is, when crossing the line counts,
 * how finishers are recorded and how cars are ranked. The course tests move bare participants with
 * the fixture, call the trigger methods directly and then read the car, the recording controller
 * and the world's Communicator, which holds the lap count and the finish list. The ranking tests
 * set targets and positions by hand and call SortVehicles without running frames in between, so
 * the progress rule cannot change the values under test. Each call compares a single pair of
 * neighbours, and the counter field remembers which pair is next.
 */
using System.Numerics;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Race;

namespace CashCircuit.Game.Tests.Race;

/// <summary>
/// Participants here have no body or collider, so nothing but the test's own calls can enter a
/// trigger.
/// </summary>
public class CourseRulesTests
{
    [Fact]
    public void A_car_advances_through_the_nodes_and_wraps_to_node_zero_after_the_last()
    {
        var course = new CourseFixture(nodeCount: 4);
        var car = course.Participant("A");
        course.Frames();
        Assert.Equal(0, car.currentTarget);
        // 49 m away reaches, 50 m does not.
        course.MoveTo(car, course.NodePosition(0) + new Vector3(0, 0, -50));
        Assert.Equal(0, car.currentTarget);
        course.MoveTo(car, course.NodePosition(0) + new Vector3(0, 0, -49));
        Assert.Equal((0, 1), (car.lastTarget, car.currentTarget));
        // Node 0 is already reached, so the first step does nothing; nodes 1, 2 and 3 follow, and
        // after 3 of 0..3 the target returns to 0.
        course.DriveThrough(car, 3);
        Assert.Equal((3, 0), (car.lastTarget, car.currentTarget));
    }

    [Fact]
    public void The_finish_line_counts_only_after_the_last_node_and_before_node_zero_is_reached_again()
    {
        var course = new CourseFixture(nodeCount: 5);
        // The controller exists before the first frame, so the car can find it when it starts.
        var ctl = course.World.CreateObject("Controller").AddBehaviour<RecordingSinglePlayerController>();
        var car = course.Participant("Car1");
        course.Frames();
        var record = Communicator.GetInstance(course.World);

        // At the start (last target 0) and after a reset to an earlier node, the line does nothing.
        car.OnTriggerEntered(course.FinishLine);
        course.DriveThrough(car, 2);
        car.OnTriggerEntered(course.FinishLine);
        Assert.False(car.raceEnded);
        Assert.Empty(ctl.Calls);

        // Past the last node, then back within reach of node 0 before the line: no finish either.
        course.DriveThrough(car, 4);
        // The car was heading for node 0 after node 4. Coming within its reach makes the last node
        // 0 and the target 1, which takes away the right to finish until nodes 1 to 4 are passed
        // again.
        course.MoveTo(car, course.NodePosition(0));
        Assert.Equal(0, car.lastTarget);
        car.OnTriggerEntered(course.FinishLine);
        Assert.False(car.raceEnded);

        course.DriveThrough(car, 4);
        car.OnTriggerEntered(course.FinishLine);
        Assert.True(car.raceEnded);
        // The list has five places and stores the car's tag, while the row sent to the controller
        // carries a separate display name.
        Assert.Equal(new[] { "Car1", null, null, null, null }, record.finishList);
        Assert.Equal(1, record.currentPositionInList);
        Assert.Single(ctl.Calls, c => c.StartsWith("AiRow:Player |00:"));

        // A computer car keeps driving; its second lap adds no second row.
        course.DriveThrough(car, 4);
        // The car has again passed the last node, so only the fact that it has already finished
        // keeps a second entry out.
        car.OnTriggerEntered(course.FinishLine);
        Assert.Equal(1, record.currentPositionInList);
        Assert.Single(ctl.Calls);
    }

    [Fact]
    public void More_laps_are_counted_before_the_finish_when_the_record_asks_for_them()
    {
        var course = new CourseFixture(nodeCount: 3);
        var car = course.Participant("Car1");
        course.Frames();
        // The default is one lap, so this must be set before the first crossing. That crossing
        // then finds lap 1 of 2 and only raises the lap; the next finds lap 2 of 2 and finishes.
        Communicator.GetInstance(course.World).totalLaps = 2;
        course.DriveThrough(car, 2);
        car.OnTriggerEntered(course.FinishLine);
        Assert.Equal(2, car.lap);
        Assert.False(car.raceEnded);
        course.DriveThrough(car, 2);
        car.OnTriggerEntered(course.FinishLine);
        Assert.True(car.raceEnded);
    }

    [Fact]
    public void A_sixth_finisher_is_not_written_to_the_finish_list()
    {
        var record = new Communicator();
        for (int i = 1; i <= 5; i++) Assert.True(record.RecordFinisher("Car" + i));
        // With five places taken the call returns false and leaves the count at 5, so the count
        // cannot run past the end of the list.
        Assert.False(record.RecordFinisher("Car6"));
        Assert.Equal(5, record.currentPositionInList);
        Assert.DoesNotContain("Car6", record.finishList);
    }

    [Fact]
    public void The_record_is_one_per_world_and_race_and_fresh_after_the_scene_is_left()
    {
        var world = new Engine.World();
        world.Scenes.Register("Race", _ => { });
        world.Scenes.Register("Menu", _ => { });
        world.Scenes.LoadNow("Race");
        var a = Communicator.GetInstance(world);
        Assert.Same(a, Communicator.GetInstance(world));
        Assert.NotSame(a, Communicator.GetInstance(new Engine.World()));
        a.RecordFinisher("Player");

        // The frame after Load lets the change of scene happen before the record is looked up.
        world.Scenes.Load("Menu");
        world.RunFrame(0.02f);
        // Current only looks and may return null, whereas GetInstance creates a record when there
        // is none; using GetInstance here would hide the removal.
        Assert.Null(Communicator.Current(world));
        var b = Communicator.GetInstance(world);
        Assert.NotSame(a, b);
        Assert.Equal((1, 0, 0), (b.totalLaps, b.currentPositionInList, b.myPosition));
        Assert.All(b.finishList, Assert.Null);

        Communicator.DestroyInstance(world);
        Assert.Null(Communicator.Current(world));
    }

    /// <summary>
    /// The place is the index of "Player" in the list plus one: index 2 gives "3rd" and 3. A player
    /// who is not in the list gets an empty text and place 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Car1", "Car2", "Player" }, "3rd", 3)]
    [InlineData(new[] { "Player" }, "1st", 1)]
    [InlineData(new[] { "Car1", "Car2", "Car3", "Car4", "Player" }, "5th", 5)]
    [InlineData(new[] { "Car1", "Car2" }, "", 0)]
    public void The_players_finishing_place_is_read_from_the_finish_list(string[] finishers, string expected, int place)
    {
        var course = new CourseFixture();
        foreach (var f in finishers) Communicator.GetInstance(course.World).RecordFinisher(f);
        var pm = course.World.CreateObject("PM").AddBehaviour<PositionManager>();
        // This call also writes myPosition into the record, so it has to come before the next
        // check.
        Assert.Equal(expected, pm.GetPlayerPosition());
        Assert.Equal(place, Communicator.GetInstance(course.World).myPosition);
    }

    [Fact]
    public void Node_triggers_send_remote_cars_to_the_next_node_and_the_last_keeps_its_own()
    {
        var course = new CourseFixture(nodeCount: 4);
        var room = new TestRoom();
        course.World.Services.Add<IRaceRoom>(room);
        var remote = course.Participant("Remote", singlePlayer: false, ai: false);
        var own = course.Participant("Own", singlePlayer: false, ai: false);
        // Ownership is set before the first frame, in which a networked car settles whether it is
        // the local client's.
        room.Mine.Add(own.Object);
        course.Frames();
        // Participants are built without a collider, and the node trigger needs one to find the
        // car it belongs to.
        var collider = remote.Object.AddBehaviour<CashCircuit.Engine.SphereCollider>();
        var ownCollider = own.Object.AddBehaviour<CashCircuit.Engine.SphereCollider>();

        course.Nodes.GetChild(1).GetBehaviour<NodeTrigger>()!.OnTriggerEntered(collider);
        // The trigger at node 1 sets the target to 1 + 1 = 2 but leaves lastTarget alone, unlike
        // the distance rule, which changes both.
        Assert.Equal((2, 0), (remote.currentTarget, remote.lastTarget));
        course.Nodes.GetChild(3).GetBehaviour<NodeTrigger>()!.OnTriggerEntered(collider);
        // For the last node of four the target stays at 3 and does not wrap to 0.
        Assert.Equal(3, remote.currentTarget);
        course.Nodes.GetChild(1).GetBehaviour<NodeTrigger>()!.OnTriggerEntered(ownCollider);
        // The local client's car ignores node triggers, because its target comes from the distance
        // rule; otherwise two rules would move the same value.
        Assert.Equal(0, own.currentTarget);
    }
}

public class RankingTests
{
    /// <summary>
    /// Cars stand 3 m apart sideways, 200 m before node 0. No node is reached in the first frame,
    /// so they share target 0, and car 0 is slightly the closest: 200 m against about 200.02 m and
    /// 200.09 m.
    /// </summary>
    static (CourseFixture course, AICarController[] cars, RaceRanking ranking) Race(int cars, RaceRanking.Kind kind = RaceRanking.Kind.SinglePlayer)
    {
        var course = new CourseFixture();
        var list = Enumerable.Range(0, cars).Select(i => course.Participant("Car" + i, at: new Vector3(i * 3, 1, -200))).ToArray();
        course.Frames();
        var ranking = new RaceRanking(kind);
        ranking.GetAllVehciles(course.World);
        return (course, list, ranking);
    }

    [Fact]
    public void A_car_heading_for_a_higher_node_moves_ahead_one_pair_per_step()
    {
        var (course, cars, ranking) = Race(3);
        Assert.Equal(cars, ranking.carControllers);
        cars[2].currentTarget = 4;
        ranking.SortVehicles(course.World);   // pair 0-1: equal targets, car 0 closer stays
        Assert.Equal(1, ranking.counter);
        ranking.SortVehicles(course.World);   // pair 1-2: car 2 moves up
        Assert.Equal(new[] { cars[0], cars[2], cars[1] }, ranking.carControllers);
        // Three cars make two pairs, so after pair 1-2 the cursor returns to 0. Car 2 has gained
        // one place and needs the next pass to gain another.
        Assert.Equal(0, ranking.counter);
        ranking.SortVehicles(course.World);
        Assert.Equal(new[] { cars[2], cars[0], cars[1] }, ranking.carControllers);
    }

    [Fact]
    public void A_car_heading_for_node_zero_after_the_last_node_ranks_behind_cars_still_on_the_lap()
    {
        var (course, cars, ranking) = Race(2);
        // Ranking compares currentTarget alone: 0 is less than 7, and the last node reached, 9,
        // does not count in the car's favour.
        cars[0].currentTarget = 0; cars[0].lastTarget = 9;
        cars[1].currentTarget = 7;
        ranking.SortVehicles(course.World);
        Assert.Equal(new[] { cars[1], cars[0] }, ranking.carControllers);
    }

    [Fact]
    public void Equal_distances_swap_on_every_step_and_two_cars_keep_the_cursor_at_zero()
    {
        var (course, cars, ranking) = Race(2);
        // Both cars are 5 m to one side of the node line, so their distances to node 0 are the
        // same. The first car keeps its place only when it is strictly closer, so a tie swaps the
        // pair each time.
        cars[0].Object.Position = new Vector3(-5, 1, -100);
        cars[1].Object.Position = new Vector3(5, 1, -100);
        ranking.SortVehicles(course.World);
        Assert.Equal(new[] { cars[1], cars[0] }, ranking.carControllers);
        Assert.Equal(0, ranking.counter);
        Assert.Equal(ranking.tempFirstDis, ranking.tempSecDis);
        ranking.SortVehicles(course.World);
        Assert.Equal(new[] { cars[0], cars[1] }, ranking.carControllers);
        Assert.Equal(0, ranking.counter);
    }

    [Fact]
    public void Distance_ties_are_left_alone_while_the_finish_page_shows()
    {
        var (course, cars, ranking) = Race(2);
        // Targets are equal, so only distance can part the cars: about 300 m against 200 m. The
        // swap is held back while the finish page is active and happens once it is hidden.
        cars[0].Object.Position = new Vector3(0, 1, -300);
        ranking.finishPage = course.World.CreateObject("FinishPage");
        ranking.SortVehicles(course.World);
        Assert.Equal(cars, ranking.carControllers);
        ranking.finishPage.SetActive(false);
        ranking.SortVehicles(course.World);
        Assert.Equal(new[] { cars[1], cars[0] }, ranking.carControllers);
    }

    [Fact]
    public void Fewer_than_two_cars_compare_nothing_but_still_show_the_place()
    {
        var course = new CourseFixture();
        var own = course.Participant("Player", ai: false);
        course.Frames();
        var text = course.World.CreateObject("Pos").AddBehaviour<UiText>(t => t.Text = "1/5 Pos");
        var ranking = new RaceRanking(RaceRanking.Kind.Multiplayer) { positionText = text };
        ranking.GetAllVehciles(course.World);
        // A cursor past the end of the list must do no harm when there is no pair to compare.
        ranking.counter = 3;
        ranking.SortVehicles(course.World);
        ranking.CheckPositions();
        // One car is present, yet the text says "1/2", so the total shown is not the number of
        // cars in the list.
        Assert.Equal("1/2 Pos", text.Text);
        Assert.Same(own, ranking.carControllers.Single());
    }

    [Fact]
    public void The_single_player_position_text_changes_only_when_the_place_changes()
    {
        var (course, cars, ranking) = Race(5);
        var player = cars[4];
        // Clearing isAi marks this car as the one whose place is shown.
        player.isAi = false;
        var text = course.World.CreateObject("Pos").AddBehaviour<UiText>(t => t.Text = "1/5 Pos");
        ranking.positionText = text;
        ranking.CheckPositions();
        Assert.Equal("5/5 Pos", text.Text);
        // A foreign text shows whether the label is written again: the place is still 5, so the
        // second check leaves it alone.
        text.Text = "changed elsewhere";
        ranking.CheckPositions();
        Assert.Equal("changed elsewhere", text.Text);
        player.currentTarget = 3;
        // Points the cursor straight at the pair 3-4, so one step is enough to move the player
        // from fifth to fourth.
        ranking.counter = 3;
        ranking.SortVehicles(course.World);
        ranking.CheckPositions();
        Assert.Equal("4/5 Pos", text.Text);
        Assert.Equal(4, ranking.lastSetPosition);
    }

    [Fact]
    public void Steps_run_only_after_the_delay_has_passed()
    {
        var (course, cars, ranking) = Race(2);
        cars[1].currentTarget = 5;
        // The argument is a clock reading, compared with lastCallTime. 0.1 is too early and 0.11
        // is not; 0.2 is only 0.09 after that step, while 0.25 is 0.14 after it.
        Assert.False(ranking.Tick(course.World, 0.1f));
        Assert.True(ranking.Tick(course.World, 0.11f));
        Assert.False(ranking.Tick(course.World, 0.2f));
        Assert.True(ranking.Tick(course.World, 0.25f));
        Assert.Equal(0.25f, ranking.lastCallTime);
    }

    [Fact]
    public void The_multiplayer_list_drops_cars_that_left_and_keeps_ranking_the_rest()
    {
        var (course, cars, ranking) = Race(3, RaceRanking.Kind.Multiplayer);
        // A multiplayer step rebuilds its list from the cars still in the world, so the destroyed
        // car must be gone before the step runs.
        course.World.Destroy(cars[1].Object);
        course.Frames();
        ranking.SortVehicles(course.World);
        Assert.Equal(2, ranking.carControllers.Length);
        Assert.DoesNotContain(cars[1], ranking.carControllers);
        // The single-player list is never rebuilt by a step.
        var single = new RaceRanking(RaceRanking.Kind.SinglePlayer) { carControllers = new[] { cars[0], cars[2] } };
        single.SortVehicles(course.World);
        Assert.Equal(2, single.carControllers.Length);
    }
}
