/*
 * Checks how a MeshRenderer resolves its SharedMaterial, Material and DrawMaterial, and how a
 * Material clones. Reading Material gives the renderer a private instance made from the shared
 * one, and DrawMaterial then shows that instance. The renderer tests build a small World, paint
 * through one renderer and look for leaks into its neighbour, the shared paint or a clone.
 */
namespace CashCircuit.Engine.Tests.Rendering;

public class MaterialAndRendererTests
{
    [Fact]
    public void Material_property_gives_each_renderer_its_own_copy_and_clones_keep_theirs()
    {
        var w = new World();
        var paint = new Material(Color.Red);
        var a = w.CreateObject("A").AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Cube(); r.SharedMaterial = paint; });
        var b = w.CreateObject("B").AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Cube(); r.SharedMaterial = paint; });

        a.Material.Color = Color.Blue;
        Assert.Equal(Color.Blue, a.DrawMaterial.Color);
        Assert.Equal(Color.Red, b.DrawMaterial.Color);
        Assert.Equal(Color.Red, paint.Color);
        // Reading twice must return the instance already made, or a colour set through one read
        // would be lost on the next.
        Assert.Same(a.Material, a.Material);

        var copy = w.Instantiate(a.Object).GetBehaviour<MeshRenderer>()!;
        copy.Material.Color = Color.Green;
        Assert.Equal(Color.Blue, a.DrawMaterial.Color);
        // Cloning separates the materials but not the mesh, which both renderers keep by
        // reference.
        Assert.Same(a.Mesh, copy.Mesh);

        // Assigning a new shared material makes the next instance from it.
        var chrome = new Material(Color.Gray);
        a.SharedMaterial = chrome;
        Assert.Equal(Color.Gray, a.Material.Color);
        Assert.NotSame(chrome, a.Material);
    }

    [Fact]
    public void A_renderer_left_without_a_material_draws_a_stand_in_and_can_still_be_painted()
    {
        var w = new World();
        var r = w.CreateObject("Bad").AddBehaviour<MeshRenderer>(x => { x.Mesh = Mesh.Cube(); x.SharedMaterial = null!; });
        // A null shared material must still give something drawable, here magenta.
        Assert.Equal(new Color(255, 0, 255), r.DrawMaterial.Color);
        r.Material.Color = Color.Green;
        Assert.Equal(Color.Green, r.DrawMaterial.Color);
    }

    [Fact]
    public void Transparency_follows_alpha_and_clone_is_independent()
    {
        // Alpha 0.5 is what makes the material transparent, as no separate flag is set.
        var m = new Material(Color.White.WithAlpha(0.5f)) { Unlit = true, Emission = Color.Yellow };
        Assert.True(m.IsTransparent);
        var c = m.Clone();
        c.Color = Color.Red;
        Assert.True(c.Unlit);
        Assert.Equal(Color.Yellow, c.Emission);
        Assert.NotEqual(c.Color, m.Color);
    }
}
