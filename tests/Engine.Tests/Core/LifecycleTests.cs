/*
 * Tests when a world calls behaviour hooks and what activation, cloning, destruction and scene
 * loads do to its objects. Each test drives its own world by hand, one RunFrame at a time.
 * Recorder writes each hook call to a list, so a test can compare a whole sequence and thereby
 * also catch calls that should not have happened. The small nested behaviours serve single tests:
 * one reads its state at creation, one throws, and one carries references for the list and copy
 * tests.
 */
using System.Collections;
using CashCircuit.Engine;

namespace CashCircuit.Engine.Tests.Core;

sealed class Recorder : Behaviour, ICreated, IEnabled, IDisabled, IStarted, IFrameStep, ILateStep, IPhysicsStep, IDestroyed
{
    /// <summary>
    /// Tests swap in their own list through the init action. That has to happen before OnCreated,
    /// or the first entries would land in this default list.
    /// </summary>
    public List<string> Log = new();
    public string Id = "";
    void Add(string e) => Log.Add($"{Id}{e}");
    public void OnCreated() => Add("created");
    public void OnEnabled() => Add("enabled");
    public void OnDisabled() => Add("disabled");
    public void OnStart() => Add("start");
    public void FrameStep() => Add("frame");
    public void LateStep() => Add("late");
    public void PhysicsStep() => Add("physics");
    public void OnDestroyed() => Add("destroyed");
}

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_frame_order_and_only_while_active_and_enabled()
    {
        var w = new World();
        var log = new List<string>();
        var o = w.CreateObject("car");
        var r = o.AddBehaviour<Recorder>(b => { b.Log = log; b.Id = ""; });
        Assert.Equal(new[] { "created", "enabled" }, log);

        // The first frame adds the start hook ahead of the steps, and 0.02 s is just enough for
        // one physics step.
        w.RunFrame(0.02f);
        Assert.Equal(new[] { "created", "enabled", "start", "physics", "frame", "late" }, log);

        log.Clear();
        o.SetActive(false);
        w.RunFrame(0.02f);
        // Only the deactivation above logs "disabled". The behaviour is already out of action
        // here, so switching it off adds nothing, and reactivating the object does not enable it.
        r.Enabled = false;
        o.SetActive(true);
        w.RunFrame(0.02f);
        Assert.Equal(new[] { "disabled" }, log);

        log.Clear();
        // Enabling again logs "enabled" at once, but the start hook does not run a second time.
        r.Enabled = true;
        w.Destroy(o);
        w.RunFrame(0.02f); // still steps this frame, destroyed at its end
        Assert.Equal(new[] { "enabled", "physics", "frame", "late", "disabled", "destroyed" }, log);
        Assert.Null(w.Find("car"));
        Assert.Equal(0, w.HookErrors);
    }

    [Fact]
    public void A_behaviour_on_an_inactive_parent_waits_for_activation_and_init_runs_before_hooks()
    {
        var w = new World();
        var parent = w.CreateObject("parent");
        // The parent must be inactive before the behaviours are added, or their created hooks
        // would run straight away.
        parent.SetActive(false);
        var child = parent.CreateChild("child");
        var log = new List<string>();
        string? seenAtCreate = null;
        child.AddBehaviour<Recorder>(b => { b.Log = log; b.Id = "set"; });
        // Seen is assigned only after AddBehaviour has returned. That works because OnCreated is
        // held back until activation; on an active object the hook would find Seen still null.
        child.AddBehaviour<Probe>(p => p.Value = "filled").Seen = s => seenAtCreate = s;
        w.RunFrame(0.02f);
        Assert.Empty(log);
        parent.SetActive(true);
        // No frame runs in between: SetActive calls the held-back hooks itself.
        Assert.Equal(new[] { "setcreated", "setenabled" }, log);
        Assert.Equal("filled", seenAtCreate);
    }

    sealed class Probe : Behaviour, ICreated
    {
        public string Value = "";
        public Action<string>? Seen;
        public void OnCreated() => Seen?.Invoke(Value);
    }

    /// <summary>
    /// Calls goes up before the throw, so failed calls are counted too.
    /// </summary>
    sealed class Thrower : Behaviour, IFrameStep { public int Calls; public void FrameStep() { Calls++; throw new InvalidOperationException("boom"); } }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        var lines = new List<string>();
        var log = new EngineLog(); log.AddSink(lines.Add);
        var w = new World(log);
        var t = w.CreateObject("a").AddBehaviour<Thrower>();
        var rec = new List<string>();
        w.CreateObject("b").AddBehaviour<Recorder>(b => b.Log = rec);
        // Two frames show that a throw neither keeps the Recorder on the other object from
        // stepping nor takes the thrower out of later frames.
        w.RunFrame(0.02f); w.RunFrame(0.02f);
        Assert.Equal(2, t.Calls);
        Assert.Equal(2, rec.Count(e => e == "frame"));
        Assert.Equal(2, w.HookErrors);
        Assert.Contains(lines, l => l.Contains("ERROR") && l.Contains("boom"));
        // An exception's text can span several lines, but each log entry must stay on one.
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
    }

    /// <summary>
    /// The fixed step is 0.02 s of scaled time: a frame of 0.02 s at scale 2 gives 0.04 s and so
    /// two steps.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 1)]
    [InlineData(0.05f, 1f, 2)]   // 2 steps, 0.01 s carried to the next frame
    [InlineData(0.02f, 0f, 0)]   // paused: no physics
    [InlineData(0.02f, 2f, 2)]
    public void Physics_steps_at_a_fixed_scaled_rate(float frame, float scale, int expectedSteps)
    {
        var w = new World();
        w.Clock.TimeScale = scale;
        var log = new List<string>();
        w.CreateObject("x").AddBehaviour<Recorder>(b => b.Log = log);
        w.RunFrame(frame);
        Assert.Equal(expectedSteps, log.Count(e => e == "physics"));
        // Scene time takes in the whole scaled frame, including what physics has yet to step: 0.05
        // s in the second case, though its two steps cover 0.04 s.
        Assert.Equal(frame * scale, w.Clock.SceneTime, 5);
    }

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        var w = new World();
        var car = w.CreateObject("Car"); car.Tag = "Player";
        var body = car.CreateChild("Chassis").CreateChild("Body");
        // A path searched from an object starts at its children, while one searched from the world
        // starts with the root's name.
        Assert.Same(body, car.Find("Chassis/Body"));
        Assert.Same(body, w.Find("Car/Chassis/Body"));
        Assert.Same(car, w.FindWithTag("Player"));
        car.SetActive(false);
        // Body itself was not switched off; its inactive ancestor is enough to hide it.
        Assert.Null(w.Find("Body"));
        Assert.Null(w.FindWithTag("Player"));
        Assert.Empty(w.FindAllWithTag("Player"));
    }

    [Fact]
    public void Active_lists_follow_enabling_activation_destruction_copies_and_scene_loads()
    {
        var w = new World();
        w.Scenes.Register("next", _ => { });
        var kept = w.CreateObject("kept"); kept.KeepAcrossLoads = true;
        var keptHolder = kept.AddBehaviour<Holder>();
        var early = w.CreateObject("early").AddBehaviour<Holder>();
        var active = w.Active<Holder>(); // asked after some exist: filled from the scene
        var parent = w.CreateObject("parent");
        var child = parent.CreateChild("child").AddBehaviour<Holder>();
        var off = w.CreateObject("off").AddBehaviour<Holder>(h => h.Enabled = false);
        // Compares the kept list with a fresh search. Both go into sets, so their order is not
        // checked.
        void Same() => Assert.Equal(w.FindBehaviours<Holder>().ToHashSet(), Items(active).ToHashSet());

        Same();
        // Counts the holders on kept, early and child; the one on off is disabled.
        Assert.Equal(3, active.Count);
        parent.SetActive(false); Same();
        early.Enabled = false; Same();
        off.Enabled = true; parent.SetActive(true); Same();
        var copy = w.Instantiate(parent); Same();
        Assert.Contains(copy.Find("child")!.GetBehaviour<Holder>()!, Items(active));
        w.DestroyNow(child); Same();
        // Destroy waits for the end of the frame, so one is run before comparing, while DestroyNow
        // above needs none.
        w.Destroy(copy); w.RunFrame(0.02f); Same();
        // Asking again returns the same list object, so a caller may hold on to it while its
        // contents change.
        Assert.Same(active, w.Active<Holder>());

        w.Scenes.LoadNow("next");
        // The new scene registers no objects, so only the holder on the object marked
        // KeepAcrossLoads remains.
        Assert.Equal([keptHolder], Items(active));
    }

    static List<Holder> Items(ActiveBehaviours<Holder> set)
    {
        var list = new List<Holder>();
        foreach (var h in set) list.Add(h);
        return list;
    }

    sealed class Holder : Behaviour
    {
        public SceneObject? Target;
        public Holder? Peer;
        public List<int> Numbers = new();
        /// <summary>
        /// Gives the copy a list of its own with the same numbers, so that adding to one leaves the
        /// other alone.
        /// </summary>
        protected internal override void OnCloned(Func<object?, object?> remap) => Numbers = new List<int>(Numbers);
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_references_into_the_copy()
    {
        var w = new World();
        var outside = w.CreateObject("outside");
        var t = w.CreateObject("row");
        var label = t.CreateChild("label");
        var h = t.AddBehaviour<Holder>(b => { b.Numbers.Add(1); });
        var hl = label.AddBehaviour<Holder>();
        // Covers an object and a behaviour inside the copied tree, which must be swapped for their
        // copies, and an object outside it, which must not.
        h.Target = label; h.Peer = hl; hl.Target = outside;

        var copy = w.Instantiate(t);
        var ch = copy.GetBehaviour<Holder>()!;
        Assert.NotSame(h, ch);
        Assert.Same(copy.Find("label"), ch.Target);
        Assert.Same(copy.Find("label")!.GetBehaviour<Holder>(), ch.Peer);
        Assert.Same(outside, ch.Peer!.Target); // references outside the copy stay
        ch.Numbers.Add(2);
        Assert.Single(h.Numbers);
    }

    [Fact]
    public void Transforms_compose_through_parents()
    {
        var w = new World();
        var p = w.CreateObject("p");
        p.Position = new(10, 0, 0);
        // A yaw of 90 degrees turns the parent's forward axis from +Z to +X, so the child one
        // metre ahead lands at x = 10 + 1 = 11, z = 0.
        p.EulerAngles = new(0, 90, 0);
        var c = p.CreateChild("c");
        c.LocalPosition = new(0, 0, 1); // one metre ahead of the parent
        Assert.Equal(11, c.Position.X, 4);
        Assert.Equal(0, c.Position.Z, 4);
        Assert.Equal(90, c.EulerAngles.Y, 3);
        c.SetParent(null);
        Assert.Equal(11, c.Position.X, 4); // world pose kept
        // The yaw is above 180 on purpose: it has to come back as 250, not as the equal angle
        // -110.
        var e = new System.Numerics.Vector3(10, 250, 5);
        var back = MathX.ToEulerDegrees(MathX.FromEulerDegrees(e));
        Assert.Equal(e.X, back.X, 3); Assert.Equal(e.Y, back.Y, 3); Assert.Equal(e.Z, back.Z, 3);
    }
}
