/*
 * Checks ray casts, sphere casts and overlap tests against boxes and balls at known places, with
 * expected distances worked out from the geometry. Most tests query straight after building the
 * scene, without running a step, so queries must pick up new and moved objects by themselves.
 * Corridor supplies the shared layout, built anew for each test. The last test mixes many random
 * changes with queries to show that the lookup stays in line with which objects are active.
 */
using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Along +Z from the origin come the trigger zone (front face at 1.5), near (4.5) and far (9.5,
    /// on layer 3). The tilted box stands apart at x = 10; turned 45°, it points an edge at the
    /// origin, at 10 - sqrt(2), about 8.59.
    /// </summary>
    static PhysicsScene Corridor(out SceneObject near, out SceneObject far, out SceneObject tilted)
    {
        var s = new PhysicsScene();
        near = s.StaticBox("near", new Vector3(0, 0, 5), new Vector3(2, 2, 1));
        far = s.StaticBox("far", new Vector3(0, 0, 10), new Vector3(2, 2, 1));
        far.Layer = 3;
        tilted = s.StaticBox("tilted", new Vector3(10, 0, 0), new Vector3(2, 2, 2), MathX.FromEulerDegrees(0, 45, 0));
        s.StaticBox("zone", new Vector3(0, 0, 2), new Vector3(2, 2, 1), trigger: true);
        return s;
    }

    [Fact]
    public void Raycast_hits_the_nearest_collider_with_its_face_normal_and_respects_masks_and_triggers()
    {
        var s = Corridor(out var near, out var far, out var tilted);
        var p = s.Physics;

        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Same(near, hit.Object);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.Null(hit.Body);

        // The mask has one bit per layer. 1 << 3 admits only far, so the ray passes through near.
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out hit, layerMask: 1 << 3));
        Assert.Same(far, hit.Object);
        // The face is at 4.5, so a ray of 4.4 stops short.
        Assert.False(p.Raycast(Vector3.Zero, Vector3.UnitZ, 4.4f, out _));
        Assert.False(p.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out _, layerMask: 1 << 5));

        // With triggers included the zone is nearer than near; the first ray above skipped it by
        // default.
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out hit, hitTriggers: true));
        Assert.Equal("zone", hit.Object.Name);

        // A ray starting inside a box does not hit it (wheel rays from inside the car).
        Assert.True(p.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, 100, out hit));
        Assert.Same(far, hit.Object);

        // Rotated box: the normal is the rotated face's.
        Assert.True(p.Raycast(new Vector3(0, 0, 0.3f), Vector3.UnitX * 3, 100, out hit));
        // The direction has length 3, so this also shows that it need not be a unit vector.
        Assert.Same(tilted, hit.Object);
        // The faces meet in an edge at z = 0 and recede at 45°, so at z = 0.3 the surface lies 0.3
        // further along x, at about 8.886.
        Assert.Equal(10 - MathF.Sqrt(2) + 0.3f, hit.Point.X, 3);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-1, 0, 1)), hit.Normal) < 1e-3f, $"normal {hit.Normal}");

        var all = p.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100, hitTriggers: true);
        // The order of the results is part of the check: nearest first.
        Assert.Equal(new[] { "zone", "near", "far" }, all.Select(h => h.Object.Name));

        // A direction without length and an origin that is not a number count as a miss, not an
        // exception.
        Assert.False(p.Raycast(Vector3.Zero, Vector3.Zero, 100, out _));
        Assert.False(p.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, 100, out _));
    }

    [Fact]
    public void Raycast_sees_bodies_spheres_and_teleports_before_the_next_step()
    {
        var s = new PhysicsScene();
        s.Ground();
        var (ball, body) = s.Ball("ball", new Vector3(0, 3, 0));
        var p = s.Physics;
        Assert.True(p.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Same(body, hit.Body);
        // The ball's top is at 3 + 0.5 = 3.5, which is 6.5 below the ray's start.
        Assert.Equal(6.5f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);

        ball.Position = new Vector3(5, 3, 0);
        Assert.True(p.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit));
        Assert.Equal("ground", hit.Object.Name);
        Assert.Equal(10f, hit.Distance, 3);
        Assert.True(p.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, 20, out hit));
        Assert.Same(ball, hit.Object);

        // Moved through a parent, with rays asked in between: the next ray still sees where it is.
        var holder = s.World.CreateObject("holder");
        ball.SetParent(holder);
        // This ray gives the physics world a chance to store the ball's place under its new
        // parent, so the move that follows tests whether that is refreshed.
        Assert.True(p.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, 20, out hit));
        // Only the parent moves; the ball goes from x = 5 to x = -5 with it.
        holder.Position = new Vector3(-10, 0, 0);
        Assert.True(p.Raycast(new Vector3(-5, 10, 0), -Vector3.UnitY, 20, out hit));
        Assert.Same(ball, hit.Object);
        Assert.True(p.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, 20, out hit));
        Assert.Equal("ground", hit.Object.Name);
    }

    [Fact]
    public void SphereCast_stops_where_the_sphere_first_touches_faces_and_edges()
    {
        var s = Corridor(out var near, out _, out _);
        var p = s.Physics;
        Assert.True(p.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, 100, out var hit));
        Assert.Same(near, hit.Object);
        // Distance is measured to the sphere's centre: the face at 4.5 less the radius 0.5.
        Assert.Equal(4.0f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // Passing beside the box's edge: the sphere grazes the edge, not the grown box's corner.
        Assert.True(p.SphereCast(new Vector3(1.3f, 0, 0), 0.5f, Vector3.UnitZ, 100, out hit));
        // The box's edge is at x = 1, so the centre passes 0.3 beside it. Touch comes when the
        // centre is sqrt(0.25 - 0.09) = 0.4 before the face, at 4.1; a box merely grown by the
        // radius would give 4.0.
        float expected = 4.5f - MathF.Sqrt(0.25f - 0.09f);
        Assert.Equal(expected, hit.Distance, 3);
        // Here the centre passes 0.6 beside the edge, more than the radius.
        Assert.False(p.SphereCast(new Vector3(1.6f, 0, 0), 0.5f, Vector3.UnitZ, 100, out _, layerMask: 1));
    }

    [Fact]
    public void OverlapSphere_finds_touching_colliders_only()
    {
        var s = Corridor(out var near, out _, out _);
        var (ball, _) = s.Ball("ball", new Vector3(0, 0, 7.4f), radius: 0.5f);
        var found = s.Physics.OverlapSphere(new Vector3(0, 0, 6.5f), 1.0f);
        // The query reaches from z = 5.5 to 7.5: it just touches near's back face and overlaps the
        // ball, which starts at 6.9. Names are sorted so the test does not depend on result order.
        Assert.Equal(new[] { "ball", "near" }, found.Select(c => c.Object.Name).OrderBy(n => n));
        Assert.Empty(s.Physics.OverlapSphere(new Vector3(0, 0, 2f), 0.4f));
        Assert.Single(s.Physics.OverlapSphere(new Vector3(0, 0, 2f), 0.4f, hitTriggers: true));

        // A spawn check: a car-sized box turned 45° clips the tilted post only when placed over it.
        var turn = MathX.FromEulerDegrees(0, 45, 0);
        Assert.Equal(new[] { "tilted" }, s.Physics.OverlapBox(new Vector3(8.5f, 0, 0), new Vector3(1, 0.5f, 2), turn).Select(c => c.Object.Name));
        // The tilted box's closest edge is at x = 8.59, over 2 units from this centre.
        Assert.Empty(s.Physics.OverlapBox(new Vector3(6.5f, 0, 0), new Vector3(1, 0.5f, 2), Quaternion.Identity));
    }

    [Fact]
    public void Statics_switched_on_and_off_and_moved_stay_findable_exactly_when_active()
    {
        var s = new PhysicsScene();
        var posts = new List<SceneObject>();
        // Posts are 1 wide and stand 3 apart, 20 to a row, so a ray or small sphere aimed at one
        // cannot meet its neighbour.
        for (int i = 0; i < 300; i++)
            posts.Add(s.StaticBox("post" + i, new Vector3(i % 20 * 3, 0, i / 20 * 3), new Vector3(1, 1, 1)));
        var rng = new Random(3);
        for (int round = 0; round < 60; round++)
        {
            for (int k = 0; k < 7; k++)
            {
                var p = posts[rng.Next(posts.Count)];
                // Switched-off posts get nudged too. There are 420 changes in all, so even if each
                // one nudged the same post it would move just 0.42.
                if (rng.Next(4) == 0) p.Position += new Vector3(0, 0, 0.001f); // nudged: refit, not rebuild
                else p.SetActive(!p.ActiveSelf);
            }
            // Only every third round runs a step; in the others the queries must see the changes
            // without one.
            if (round % 3 == 0) s.Run(0.02f);
            for (int i = 0; i < posts.Count; i += 7)
            {
                var top = posts[i].Position + new Vector3(0, 5, 0);
                bool hit = s.Physics.Raycast(top, -Vector3.UnitY, 10, out var h);
                // Works both ways: an active post must be hit and an inactive one must not.
                Assert.Equal(posts[i].ActiveSelf, hit && h.Object == posts[i]);
                // Exactly one result is wanted, so a post listed twice after being switched back
                // on fails as well.
                Assert.Equal(posts[i].ActiveSelf, s.Physics.OverlapSphere(posts[i].Position, 0.2f).Count == 1);
            }
        }
    }
}
