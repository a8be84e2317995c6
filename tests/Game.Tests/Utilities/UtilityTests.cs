/*
 * Checks small scene helpers for timed switching, rotation, copying a child, compacting an array
 * and showing or hiding objects. Each test builds its own World, attaches one behaviour with its
 * fields set in the callback, and steps frames of 0.02 s by hand. Delays are tested with one check
 * before and one after the expected moment, so the frame counts matter.
 */
using CashCircuit.Engine;
using CashCircuit.Game.Utilities;

namespace CashCircuit.Game.Tests.Utilities;

public class UtilityTests
{
    static World NewWorld() => new();

    [Theory]
    [InlineData(true, true, true, false)]   // both set: shown, and the behaviour switches off
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, false, true)] // neither: never acts, stays on
    public void EnableDisableInTime_acts_once_after_its_delay(bool enable, bool disable, bool shownAfter, bool stillOn)
    {
        var w = NewWorld();
        var target = w.CreateObject("t");
        bool acts = enable || disable;
        // If the target should end up shown it starts hidden, and the other way round, so the
        // final check cannot pass without the behaviour acting. With neither flag it starts shown
        // and must stay so.
        bool initial = !acts || !shownAfter; // start in the opposite state of what the behaviour will set
        target.SetActive(initial);
        var b = w.CreateObject("b").AddBehaviour<EnableDisableInTime>(e => { e.targetObject = target; e.enableTarget = enable; e.disableTarget = disable; e.delayTime = 1f; });
        // 40 frames are 0.8 s, and the 20 below bring it to 1.2 s, one on each side of the 1 s
        // delay.
        for (int i = 0; i < 40; i++) w.RunFrame(0.02f);
        Assert.Equal(initial, target.ActiveSelf); // not before the delay
        for (int i = 0; i < 20; i++) w.RunFrame(0.02f);
        Assert.Equal(acts ? shownAfter : initial, target.ActiveSelf);
        Assert.Equal(stillOn, b.Enabled);
    }

    [Fact]
    public void RotationScript_uses_only_the_first_axis_set()
    {
        var w = NewWorld();
        var t = w.CreateObject("t");
        w.CreateObject("r").AddBehaviour<RotationScript>(r => { r.target = t; r.speed = 90; r.x = true; r.z = true; });
        for (int i = 0; i < 50; i++) w.RunFrame(0.02f); // one second
        var e = t.LocalEulerAngles;
        Assert.Equal(90, e.X, 1);
        // Wrapped because a tiny negative rotation may read as nearly 360, which is still no turn
        // about Z.
        Assert.Equal(0, MathX.Wrap180(e.Z), 1);
    }

    [Fact]
    public void AddObjectAsChild_waits_for_a_template_then_copies_it_once_and_removes_itself()
    {
        var w = NewWorld();
        var template = w.CreateObject("Gift");
        var holder = w.CreateObject("holder");
        var add = holder.AddBehaviour<AddObjectAsChild>();
        // With obj still null the behaviour must stay attached and copy nothing.
        w.RunFrame(0.02f); w.RunFrame(0.02f);
        Assert.Same(add, holder.GetBehaviour<AddObjectAsChild>());
        Assert.Equal(0, holder.ChildCount);
        add.obj = template;
        // The second frame would show a repeated copy if the behaviour had not removed itself.
        w.RunFrame(0.02f); w.RunFrame(0.02f);
        Assert.Equal(1, holder.ChildCount);
        Assert.Equal("Gift", holder.GetChild(0).Name);
        Assert.Null(holder.GetBehaviour<AddObjectAsChild>());
    }

    [Fact]
    public void ArrayListTest_squeezes_out_empty_entries_on_space_release()
    {
        var w = NewWorld();
        var input = new ScriptedInput(); w.InputSource = input;
        var a = w.CreateObject("a"); var b = w.CreateObject("b"); var gone = w.CreateObject("gone");
        var t = w.CreateObject("t").AddBehaviour<ArrayListTest>(x => x.objectsArray = new SceneObject?[] { null, a, null, null, gone, b });
        // Destroyed only after it is in the array, so the entry is a reference to a dead object
        // and not null. Both kinds must be dropped.
        w.DestroyImmediate(gone);
        input.Next(i => i.SetKey(Key.Space, true));
        // The frame with the key pressed changes nothing. Only the release compacts the array,
        // from six entries to a and b in their old order.
        w.RunFrame(0.02f);
        Assert.Equal(6, t.objectsArray.Length);
        input.Next(i => i.SetKey(Key.Space, false));
        w.RunFrame(0.02f);
        Assert.Equal(new[] { a, b }, t.objectsArray);
    }

    [Fact]
    public void EnableFirstChild_and_DisableIfOtherIsEnabled()
    {
        var w = NewWorld();
        // The parent stays inactive until its children are set the wrong way round, the first
        // hidden and the second shown, so activating it has to correct both.
        var p = w.CreateObject("p"); p.SetActive(false);
        var c0 = p.CreateChild("0"); var c1 = p.CreateChild("1"); c0.SetActive(false);
        p.AddBehaviour<EnableFirstChild>();
        p.SetActive(true);
        Assert.True(c0.ActiveSelf); Assert.False(c1.ActiveSelf);

        var current = w.CreateObject("current"); var other = w.CreateObject("other");
        w.CreateObject("d").AddBehaviour<DisableIfOtherIsEnabledScript>(d => { d.currentObject = current; d.otherObject = other; });
        for (int i = 0; i < 10; i++) w.RunFrame(0.02f);
        Assert.True(current.ActiveSelf); // 0.2 s: not yet
        // Brings the total to 0.4 s, so the check that hides the object falls between 0.2 s and
        // 0.4 s.
        for (int i = 0; i < 10; i++) w.RunFrame(0.02f);
        Assert.False(current.ActiveSelf);
        // GetActive can be called on a null reference and answers false without throwing.
        Assert.True(p.GetActive()); Assert.False(((SceneObject?)null).GetActive());
    }
}
