/*
 * Drives a World by hand, one RunFrame at a time, to check routine timing, deferred scene loads
 * and lookup errors. Timed and Loader are small behaviours that record what happens to them: Timed
 * notes the scene time each time its routine resumes, and Loader asks for a scene from inside its
 * own frame step. Seq joins one wait and one callback into a routine, so a captured flag shows
 * whether the wait ended. Every test builds its own World, so no state passes between them.
 */
using System.Collections;
using CashCircuit.Engine;

namespace CashCircuit.Engine.Tests.Core;

public class RoutineAndSceneTests
{
    sealed class Timed : Behaviour
    {
        public List<(string what, double at)> Marks = new();
        public IEnumerator Body()
        {
            Marks.Add(("begin", Clock.SceneTime));
            yield return null;
            Marks.Add(("next frame", Clock.SceneTime));
            yield return Wait.Seconds(1.0);
            Marks.Add(("after 1 s", Clock.SceneTime));
            // The outer routine resumes only when Inner has ended, so "inner" must be marked
            // before "after inner".
            yield return Inner();
            Marks.Add(("after inner", Clock.SceneTime));
        }
        IEnumerator Inner() { yield return Wait.Seconds(0.5); Marks.Add(("inner", Clock.SceneTime)); }
    }

    [Fact]
    public void Routines_wait_on_the_scaled_clock_exactly_with_a_fixed_frame_time()
    {
        var w = new World();
        var t = w.CreateObject("t").AddBehaviour<Timed>();
        t.StartRoutine(t.Body());
        // 200 frames of 0.02 s give 4 s, well past the 1.52 s the routine needs.
        for (int i = 0; i < 200; i++) w.RunFrame(0.02f);
        Assert.Equal(new[] { "begin", "next frame", "after 1 s", "inner", "after inner" }, t.Marks.Select(m => m.what));
        Assert.Equal(0.02, t.Marks[1].at, 6);
        Assert.Equal(1.02, t.Marks[2].at, 6);
        Assert.Equal(1.52, t.Marks[3].at, 6);
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_and_real_waits_do_not()
    {
        var w = new World();
        var b = w.CreateObject("t").AddBehaviour<Timed>();
        bool scaledDone = false, realDone = false;
        b.StartRoutine(Seq(Wait.Seconds(0.1), () => scaledDone = true));
        b.StartRoutine(Seq(Wait.RealSeconds(0.1), () => realDone = true));
        w.Clock.TimeScale = 0;
        // 20 frames of 0.02 s are 0.4 s of real time, four times either wait, so only the zero
        // time scale can hold the first one back.
        for (int i = 0; i < 20; i++) w.RunFrame(0.02f);
        Assert.False(scaledDone);
        Assert.True(realDone);
    }

    static IEnumerator Seq(IRoutineWait wait, Action then) { yield return wait; then(); }

    [Fact]
    public void Deactivating_the_object_stops_its_routines()
    {
        var w = new World();
        var o = w.CreateObject("t");
        var b = o.AddBehaviour<Timed>();
        bool ran = false;
        b.StartRoutine(Seq(Wait.Seconds(0.1), () => ran = true));
        // Switching off and on again before any frame shows that reactivation does not revive a
        // stopped routine.
        o.SetActive(false);
        o.SetActive(true);
        for (int i = 0; i < 20; i++) w.RunFrame(0.02f);
        Assert.False(ran);
    }

    sealed class Loader : Behaviour, IFrameStep
    {
        public string Target = "";
        public bool RanAfterRequest;
        public void FrameStep()
        {
            if (Target == "") return;
            World.Scenes.Load(Target);
            // Clearing Target makes the request a single one. The flag set after it proves that
            // Load returns to its caller instead of tearing the scene down at once.
            Target = "";
            RanAfterRequest = true;
        }
    }

    [Fact]
    public void A_scene_load_takes_effect_at_the_end_of_the_frame_and_keeps_survivors()
    {
        var w = new World();
        Loader? loader = null;
        // Registration order gives the indexes: First is 0 and Second is 1, which Load(0) below
        // relies on.
        w.Scenes.Register("First", world => loader = world.CreateObject("loader").AddBehaviour<Loader>(l => l.Target = "Second"));
        w.Scenes.Register("Second", world => world.CreateObject("second-root"));
        w.Scenes.LoadNow("First");
        var keeper = w.CreateObject("ads"); keeper.KeepAcrossLoads = true;
        w.RunFrame(0.1f);
        Assert.True(loader!.RanAfterRequest);
        Assert.Equal("Second", w.Scenes.ActiveSceneName);
        Assert.Equal(1, w.Scenes.ActiveSceneIndex);
        Assert.Null(w.Find("loader"));
        Assert.NotNull(w.Find("ads"));
        Assert.NotNull(w.Find("second-root"));
        // The frame lasted 0.1 s, yet scene time reads 0, because the load restarts it.
        Assert.Equal(0, w.Clock.SceneTime);
        w.Scenes.Load(0);
        // One frame only: First builds a new loader that would ask for Second on its next step.
        w.RunFrame(0.02f);
        Assert.Equal("First", w.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Unknown_scenes_and_resources_are_errors_that_name_them()
    {
        var w = new World();
        w.Scenes.Register("MainMenu", _ => { });
        // The error comes from the request itself; no frame has to run first.
        var e = Assert.Throws<SceneNotFoundException>(() => w.Scenes.Load("MainMenuu"));
        Assert.Contains("'MainMenuu'", e.Message);
        Assert.Throws<SceneNotFoundException>(() => w.Scenes.Load(3));
        var r = Assert.Throws<ResourceNotFoundException>(() => w.Resources.Instantiate("AICars/Nope_AI"));
        Assert.Contains("'AICars/Nope_AI'", r.Message);
        w.Resources.RegisterTemplate("AICars/Car_AI", world => world.CreateObject("Car_AI"));
        Assert.Equal("Car_AI", w.Resources.Instantiate("AICars/Car_AI").Name);
    }
}
