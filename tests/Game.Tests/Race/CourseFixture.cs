/*
 * Builds a small world in code for the race tests: a ground, a line of nodes, a finish line,
 * collision objects and the named screen objects that race code looks up. A test creates the
 * fixture, adds a race controller or a room, then cars, and calls Frames so that their behaviours
 * run before it checks anything. MoveTo and DriveThrough place a car and run a frame, because
 * progress along the nodes is measured once a frame. The recording controllers and TestRoom
 * implement the interfaces the cars talk to and keep what they receive in lists, which the tests
 * read back.
 */
using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Content;
using CashCircuit.Game.Race;

namespace CashCircuit.Game.Tests.Race;

/// <summary>
/// A straight test course: nodes every 100 m along +Z ("PathnodeArray"), a finish line past the
/// last node, an out-of-bounds volume, a barrier on layer 10 and the race screen's objects.
/// </summary>
sealed class CourseFixture
{
    /// <summary>
    /// A node is reached from less than 50 m, so at this spacing the reaches of two neighbours do
    /// not overlap, and one frame beside a node can reach that node alone.
    /// </summary>
    public const float Spacing = 100f;
    public readonly World World = new();
    public readonly ProfileStore Store = new();
    public readonly SceneObject Nodes;
    public readonly BoxCollider FinishLine, OutOfBounds, Barrier, Kerb;
    public readonly UiText DamageText, HitsText, SpeedText;
    public readonly UiSlider DamageSlider, NosSlider;
    public readonly UiImage WrongWay;

    /// <summary>
    /// The profile store is registered before any object exists, because a player's car reports an
    /// error if it starts without one.
    /// </summary>
    public CourseFixture(int nodeCount = 10)
    {
        World.Services.Add(Store);
        PhysicsWorld.Get(World);
        var ground = World.CreateObject("Ground");
        ground.Layer = ContentLayers.Road;
        ground.AddBehaviour<BoxCollider>(c => { c.Size = new Vector3(400, 2, 2000); c.Center = new Vector3(0, -1, 0); });
        Nodes = World.CreateObject("PathnodeArray");
        for (int k = 0; k < nodeCount; k++)
        {
            var n = Nodes.CreateChild("Node" + k);
            n.Position = new Vector3(0, 1, Spacing * k);
            n.AddBehaviour<NodeTrigger>();
        }
        // With ten nodes the line stands at z = 100 * 9 + 40 = 940. DriveThrough stops 1 m past
        // the last node, at 901, so it does not carry a car into the volume and tests report the
        // crossing themselves.
        FinishLine = Volume("FinishLine", "FinishLine", new Vector3(0, 2, Spacing * (nodeCount - 1) + 40));
        OutOfBounds = Volume("OOB", "OutOfBounds", new Vector3(300, 2, 0));
        var barrier = World.CreateObject("Barrier");
        // Barrier and kerb both get a plain box collider, but only the barrier is put on the hit
        // layer, so a test can show that the layer decides whether a fast collision counts.
        barrier.Layer = AICarController.HitLayer;
        barrier.Position = new Vector3(150, 1, 0);
        Barrier = barrier.AddBehaviour<BoxCollider>();
        var kerb = World.CreateObject("Kerb");
        kerb.Position = new Vector3(-150, 1, 0);
        Kerb = kerb.AddBehaviour<BoxCollider>();

        DamageText = Ui<UiText>("CarDamageText");
        HitsText = Ui<UiText>("HitsValue");
        SpeedText = Ui<UiText>("SpeedValue");
        DamageSlider = Ui<UiSlider>("DamageSlider", s => s.Max = 100);
        NosSlider = Ui<UiSlider>("NosSlider", s => s.Max = 100);
        WrongWay = Ui<UiImage>("WrongWay");
        WrongWay.Object.Tag = "WrongWaySign";
        World.CreateObject("Direction").Tag = "Direction";
        World.CreateObject("MiniMapCamera");
    }

    /// <summary>
    /// Makes a volume that reports overlaps instead of blocking cars; the tag tells a car which
    /// kind of volume it has entered.
    /// </summary>
    BoxCollider Volume(string name, string tag, Vector3 at)
    {
        var o = World.CreateObject(name, at);
        o.Tag = tag;
        return o.AddBehaviour<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(20, 6, 2); });
    }

    T Ui<T>(string name, Action<T>? init = null) where T : Behaviour, new() => World.CreateObject(name).AddBehaviour(init);

    public Vector3 NodePosition(int k) => Nodes.GetChild(k).Position;

    /// <summary>A participant without a car body, for the course rules alone.</summary>
    public AICarController Participant(string tag, bool singlePlayer = true, bool ai = true, Vector3? at = null)
    {
        // The default place is 80 m before node 0, outside the 50 m reach, so the first frame
        // leaves the target at 0.
        var o = World.CreateObject(tag + "Car", at ?? new Vector3(0, 1, -80));
        o.Tag = tag;
        return o.AddBehaviour<AICarController>(p => { p.isSinglePlayer = singlePlayer; p.isAi = ai; });
    }

    /// <summary>A real car from the content, as the player's car of a single-player race or a networked car.</summary>
    public AICarController Car(CarKind kind, int model = 0, Vector3? at = null)
    {
        // Unlike a bare participant, a car placed by default starts 30 m from node 0, which is
        // already within reach.
        var o = CarBuilder.Build(World, CarModels.All[model], kind, at ?? new Vector3(0, 0.8f, -30));
        return o.GetBehaviour<AICarController>()!;
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) World.RunFrame(0.02f);
    }

    /// <summary>
    /// Rounding keeps a quotient just under a whole number from losing a frame: 2.1 s becomes 105
    /// frames of 0.02 s.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / 0.02f));

    /// <summary>Puts a participant somewhere and runs a frame so the progress rule sees it there.</summary>
    public void MoveTo(AICarController car, Vector3 p)
    {
        car.Object.Position = p;
        // Old speed would carry the car away from the chosen spot during the frame. A bare
        // participant has no rigid body, hence the null check.
        if (car.carRigidBody is { } b) b.Velocity = Vector3.Zero;
        Frames();
    }

    /// <summary>Walks a participant along the nodes until it has reached node <paramref name="k"/>.</summary>
    public void DriveThrough(AICarController car, int k)
    {
        // Each step stops 1 m past a node and runs one frame. Nodes before the current target
        // change nothing, so a car heading for node 3 passes 0 to 2 without effect and then
        // reaches 3 and the rest.
        for (int i = 0; i <= k; i++) MoveTo(car, NodePosition(i) + new Vector3(0, 0, 1));
    }
}

/// <summary>A single-player race controller that records what the participants ask of it.</summary>
sealed class RecordingSinglePlayerController : Behaviour, ISinglePlayerRaceController
{
    public readonly List<string> Calls = new();
    public int playerHits { get; set; }
    /// <summary>
    /// Kept apart from Calls, as a running sum, so that tests can compare Calls exactly without hit
    /// reports in between.
    /// </summary>
    public int HitsReported;
    public void LevelComplete() => Calls.Add("LevelComplete");
    public void SetFinalText(string text) => Calls.Add("Final:" + text);
    public void SetFinishValues(string name, string time) => Calls.Add($"Row:{name}|{time}");
    public void SetFinishValues(string name, string time, bool ai) => Calls.Add($"AiRow:{name}|{time}");
    public void ShowAd() => Calls.Add("ShowAd");
    public void UpdateHits(int hits) => HitsReported += hits;
}

/// <summary>A multiplayer race controller that records what the participants ask of it.</summary>
sealed class RecordingMultiplayerController : Behaviour, IMultiplayerRaceController
{
    public readonly List<string> Calls = new();
    public int playerHits { get; set; }
    public bool startRaceSent { get; set; }
    public int LocalCurrentTarget { get; set; }
    public int localLastTarget { get; set; }
    public Vector3 myLastPosition { get; set; }
    public Quaternion myLastRotation { get; set; } = Quaternion.Identity;
    public AICarController? localCarController { get; set; }
    public void LevelComplete(bool won) => Calls.Add("LevelComplete:" + won);
    /// <summary>
    /// A fixed time lets tests compare rows and event contents exactly.
    /// </summary>
    public string GetRaceTime() => "00:1:5";
    /// <summary>
    /// The id becomes the red channel, so a test can tell from a car's colour which id was passed:
    /// 7 gives (7, 0, 0).
    /// </summary>
    public Color GetColorById(int id) => new((byte)id, 0, 0);
    public void SetFinalText(string text) => Calls.Add("Final:" + text);
    public void SetFinishValues(string name, string time) => Calls.Add($"Row:{name}|{time}");
    public void UpdateHits(int hits) => Calls.Add("Hits:" + hits);
}

/// <summary>A room with the local client owning the cars it is told about; events raised are kept.</summary>
sealed class TestRoom : IRaceRoom
{
    public readonly HashSet<SceneObject> Mine = new();
    /// <summary>
    /// Names let a test settle who owns a car before its object exists, which matters for cars that
    /// ask while they are being built.
    /// </summary>
    public readonly HashSet<string> MineNames = new(), OtherNames = new();
    public readonly Dictionary<string, object?[]> DataByName = new();
    public readonly List<(byte code, object?[] content)> Raised = new();
    public readonly List<IRaceEventHandler> Handlers = new();
    public string LocalNickName => "Asha";
    public bool IsMine(SceneObject car) => Mine.Contains(car) || MineNames.Contains(car.Name);
    public string OwnerNickName(SceneObject car) => IsMine(car) ? "Asha" : "Ravi";
    /// <summary>
    /// Any actor number other than 1 or 2 gives null, which is how a test plays a sender from
    /// outside the room.
    /// </summary>
    public string? NickNameOf(int actorNumber) => actorNumber switch { 1 => "Asha", 2 => "Ravi", _ => null };
    public object?[]? InstantiationData(SceneObject car) => DataByName.TryGetValue(car.Name, out var d) ? d : null;
    /// <summary>
    /// The event is only stored and not passed to Handlers; a test that wants the cars to receive
    /// one calls Deliver.
    /// </summary>
    public bool RaiseEvent(byte eventCode, object?[] content) { Raised.Add((eventCode, content)); return true; }
    public void AddEventHandler(IRaceEventHandler handler) => Handlers.Add(handler);
    public void RemoveEventHandler(IRaceEventHandler handler) => Handlers.Remove(handler);
    /// <summary>
    /// Iterates over a copy, so a handler may add or remove handlers while it is being called.
    /// </summary>
    public void Deliver(byte code, object? content, int sender = 2) { foreach (var h in Handlers.ToArray()) h.OnEvent(code, content, sender); }
}
