/*
 * Checks the cars and tracks that the game builds in code. The tests make them in a world without
 * a window, cars and mini maps through the resource paths set up by GameContent.Register and
 * tracks through TrackBuilder, then find the parts by name, tag, layer or behaviour. Those names
 * and tags are thus part of what is tested, and renaming one breaks a lookup here. Track objects
 * are measured against the TrackLayout they were built from.
 */
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Game.Content;
using CashCircuit.Game.Race;
using CashCircuit.Vehicles;

namespace CashCircuit.Game.Tests.Race;

public class CarContentTests
{
    /// <summary>
    /// The cases take both ends of each speed band: 0 to 4, 5 to 9, 10 to 13, 14 to 16, and 17
    /// alone. A model put in at the wrong place shifts a band and fails here.
    /// </summary>
    [Theory]
    [InlineData(0, 200f)]
    [InlineData(4, 200f)]
    [InlineData(5, 250f)]
    [InlineData(9, 250f)]
    [InlineData(10, 300f)]
    [InlineData(13, 300f)]
    [InlineData(14, 350f)]
    [InlineData(16, 350f)]
    [InlineData(17, 400f)]
    public void Car_models_have_the_top_speed_of_their_level(int index, float kmh)
    {
        Assert.Equal(18, CarModels.Count);
        Assert.Equal(kmh, CarModels.All[index].MaxSpeedKmh);
        // A model's Index must equal its place in the list, so either can be used to look it up.
        Assert.Equal(index, CarModels.All[index].Index);
    }

    /// <summary>
    /// Name, paint and shape must each be unique by themselves: two models sharing a paint fail
    /// even when their shapes differ.
    /// </summary>
    [Fact]
    public void Every_model_looks_different()
    {
        Assert.Equal(18, CarModels.All.Select(m => m.Name).Distinct().Count());
        Assert.Equal(18, CarModels.All.Select(m => m.Paint).Distinct().Count());
        Assert.Equal(18, CarModels.All.Select(m => m.Shape).Distinct().Count());
    }

    /// <summary>
    /// Builds each of the 18 models in three kinds, 54 cars in all. The player's single-player and
    /// networked cars share a tag and differ in isSinglePlayer; the computer's car has its own tag
    /// and a path ending in _AI.
    /// </summary>
    [Fact]
    public void Every_car_resource_builds_a_complete_car_of_its_kind()
    {
        var world = new World();
        world.Services.Add(new ProfileStore());
        GameContent.Register(world);
        foreach (var model in CarModels.All)
        {
            foreach (var (path, tag, single, ai) in new[]
            {
                (GameContent.SinglePlayerVehicles + model.Name, "Player", true, false),
                (GameContent.AICars + model.Name + "_AI", CarBuilder.ComputerTag, true, true),
                (GameContent.PhotonVehicles + model.Name, "Player", false, false),
            })
            {
                var car = world.Resources.Instantiate(path, new Vector3(0, 5, 0));
                Assert.Equal(tag, car.Tag);
                var p = car.GetBehaviour<AICarController>()!;
                Assert.Equal((single, ai), (p.isSinglePlayer, p.isAi));
                Assert.Equal(model.MaxSpeedKmh, car.GetBehaviour<CarController>()!.MaxSpeedKmh);
                Assert.NotNull(car.GetBehaviour<RigidBody>());
                Assert.NotNull(car.GetBehaviour<BoxCollider>());
                Assert.Equal(ai, car.GetBehaviour<ComputerDriver>() != null);
                // Together with the line above, this makes the two drivers exclusive: a car has
                // either the computer's or the player's, never both and never neither.
                Assert.Equal(!ai, car.GetBehaviour<PlayerDrivingControls>() != null);
                Assert.NotNull(car.GetBehaviour<CarSounds>());
                var body = car.Find("Chassis/Body")!.GetBehaviour<MeshRenderer>()!;
                // Compares references, not colours: painting a model works by changing this one
                // shared material.
                Assert.Same(CarBuilder.BodyMaterial(world, model), body.SharedMaterial);
                Assert.NotNull(car.Find(AICarController.NamePlateObjectName)!.GetBehaviour<TextLabel3D>());
                Assert.NotNull(car.Find(AICarController.NameAboveObjectName)!.GetBehaviour<TextLabel3D>());
                Assert.Equal(ContentLayers.MiniMap, p.minimapPointer!.Object.Layer);
                Assert.NotNull(p.nosWave!.GetBehaviour<ParticleEmitter>());
                Assert.All(car.GetBehaviour<CarController>()!.Wheels, w => Assert.NotNull(w.Visual!.GetBehaviour<MeshRenderer>()));
                // Every car is made at the same point, so each is removed before the next one
                // appears.
                world.DestroyImmediate(car);
            }
        }
    }

    /// <summary>
    /// The cars exist before the colour is changed, so the test fails if a car takes its own copy
    /// of the material when it is built.
    /// </summary>
    [Fact]
    public void Painting_a_model_paints_every_car_of_that_model_and_no_other()
    {
        var world = new World();
        GameContent.Register(world);
        var a = world.Resources.Instantiate(GameContent.SinglePlayerVehicles + CarModels.All[2].Name);
        var b = world.Resources.Instantiate(GameContent.AICars + CarModels.All[2].Name + "_AI");
        var other = world.Resources.Instantiate(GameContent.AICars + CarModels.All[3].Name + "_AI");
        CarBuilder.BodyMaterial(world, CarModels.All[2]).Color = new Color(1, 2, 3);
        // Reads the material the renderer draws with, so a material set on one car alone would
        // show up here.
        Color Paint(SceneObject car) => car.Find("Chassis/Body")!.GetBehaviour<MeshRenderer>()!.DrawMaterial.Color;
        Assert.Equal((new Color(1, 2, 3), new Color(1, 2, 3)), (Paint(a), Paint(b)));
        Assert.Equal(CarModels.All[3].Paint, Paint(other));
    }
}

public class TrackContentTests
{
    [Fact]
    public void Mini_map_pictures_are_resources_drawn_from_the_layout()
    {
        var world = new World();
        GameContent.Register(world);
        for (int i = 0; i < TrackLayout.TrackCount; i++)
        {
            var picture = world.Resources.Load<Texture>(GameContent.MiniMaps + i);
            // Loading the same path again must hand back the same object, not draw the picture
            // anew.
            Assert.Same(picture, world.Resources.Load<Texture>(GameContent.MiniMaps + i));
            // Every node of the track lies on drawn road.
            var layout = TrackLayouts.Get(i);
            foreach (var s in layout.NodeDistances)
            {
                var px = MiniMapPicture.WorldToPixel(layout, TrackLayout.ToWorld(layout.PointAt(s)));
                // Alpha above zero counts as road, so a node landing on a transparent pixel means
                // that picture and layout disagree.
                Assert.True(picture.GetPixel((int)px.X, (int)px.Y).A > 0, $"track {i}: node at {s} m is off the picture's road");
            }
        }
        // Tracks are numbered from 0 and 20 is the highest index used here, so 21 must have no
        // picture.
        Assert.False(world.Resources.HasAsset(GameContent.MiniMaps + 21));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(20)]
    public void A_built_track_has_every_course_object_in_its_place(int index)
    {
        var world = new World();
        var root = TrackBuilder.Build(world, index);
        var layout = TrackLayouts.Get(index);
        world.RunFrame(0.02f);

        var nodes = world.Find("PathnodeArray")!;
        Assert.Equal(layout.NodeDistances.Count, nodes.ChildCount);
        Assert.All(nodes.Children, n => Assert.True(n.GetBehaviour<BoxCollider>()!.IsTrigger));
        // Each node names the one after it and the last names itself: four nodes give 1, 2, 3, 3.
        // The index therefore never runs past the end of the list.
        Assert.Equal(Enumerable.Range(1, nodes.ChildCount - 1).Append(nodes.ChildCount - 1),
            nodes.Children.Select(n => n.GetBehaviour<NodeTrigger>()!.NextIndex));

        // The finish line lies past the last node's reach radius boundary and out of node 0's reach.
        var line = world.FindWithTag("FinishLine")!;
        Assert.True(line.GetBehaviour<BoxCollider>()!.IsTrigger);
        float toLast = Flat(line.Position - nodes.GetChild(nodes.ChildCount - 1).Position);
        float toFirst = Flat(line.Position - nodes.GetChild(0).Position);
        Assert.InRange(toLast, 1f, 49f);
        Assert.InRange(toFirst, 55f, 120f);

        // Five or more start places behind the line, facing along the road, out of node 0's reach.
        var spawns = world.Find("VehicleSpawnpoints")!;
        Assert.True(spawns.ChildCount >= 5);
        foreach (var s in spawns.Children)
        {
            // Projects the way from start place to line onto the line's forward direction; a
            // positive result means behind the line, here by more than 5 m.
            Assert.True(Vector3.Dot(line.Position - s.Position, line.Forward) > 5f);
            Assert.True(Flat(s.Position - nodes.GetChild(0).Position) > 55f);
            // A dot product of 0.95 between unit vectors allows a turn of about 18 degrees.
            Assert.True(Vector3.Dot(s.Forward, line.Forward) > 0.95f);
        }

        // Barriers: solid boxes on layer 10 beside the road on both sides, none on the road.
        var barriers = root.Find("Barriers")!.Children;
        Assert.True(barriers.Count > 20);
        foreach (var b in barriers)
        {
            Assert.Equal(10, b.Layer);
            Assert.False(b.GetBehaviour<BoxCollider>()!.IsTrigger);
            Assert.True(DistanceToCentre(layout, b.Position) > TrackLayout.RoadWidth / 2 + 0.5f, $"barrier {b.Name} stands on the road");
        }
        var volumes = world.FindAllWithTag("OutOfBounds");
        Assert.True(volumes.Count > 10);
        Assert.All(volumes, v => Assert.True(v.GetBehaviour<BoxCollider>()!.IsTrigger));
        // No part of an out-of-bounds volume reaches the barriers, so a car scraping a barrier is never reset.
        foreach (var v in volumes)
        {
            var size = v.GetBehaviour<BoxCollider>()!.Size;
            for (int k = 0; k <= 4; k++)
                foreach (int side in new[] { -1, 1 })
                {
                    // Takes five points along each long side, at -0.5, -0.25, 0, 0.25 and 0.5 of
                    // the length, so ten per volume. TransformPoint applies the volume's own
                    // position and turn, which matters in bends.
                    var edge = v.TransformPoint(new Vector3(side * size.X / 2, 0, (k / 4f - 0.5f) * size.Z));
                    Assert.True(DistanceToCentre(layout, edge) > TrackBuilder.BarrierOffset + 0.7f, $"{v.Name} reaches the barrier");
                }
        }
        Assert.NotNull(root.GetBehaviour<TrackInfo>());
        var effect = root.Find(TrackBuilder.FinishEffectName)!;
        // The effect must be there but switched off, so a freshly built track does not show it.
        Assert.False(effect.ActiveSelf);
        Assert.NotNull(effect.GetBehaviour<ParticleEmitter>());
    }

    /// <summary>
    /// Length over the ground, with height left out, so raised triggers and slopes do not change
    /// the distances.
    /// </summary>
    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>
    /// Measures to the nearest centre point, not to the segments between points, and ignores
    /// height. An empty centre list would throw in Min.
    /// </summary>
    static float DistanceToCentre(TrackLayout t, Vector3 p) =>
        t.Centre.Min(c => Vector2.Distance(c, new Vector2(p.X, p.Z)));
}
