/*
 * Pins down the rotation conventions, the parenting rules and the Version counter of Transform.
 * The Euler tests need only MathX, while the others create a TestHost first and build their
 * objects inside it. Turns are compared by what they do to a vector, because different angles can
 * describe the same turn. The later tests mix moves with reads of Version or world values, since a
 * move must reach descendants whether or not they were read since the last one.
 */
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The distance must be strictly below the tolerance. A NaN in either vector makes the
    /// comparison false, so it fails the test instead of slipping through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Roll stays 0 in these rows: it is applied first and turns about +z, so it could not change
    /// where forward points.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw right: +z turns to +x
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitch +90 looks straight down
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_turn_forward_as_the_conventions_say(float x, float y, float z, float fx, float fy, float fz)
        => Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, MathX.Euler(x, y, z)));

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        var q = MathX.Euler(30, 40, 50);
        // A quaternion product applies its right-hand factor first, so this turns about z, then x,
        // then y.
        var composed = MathX.AngleAxis(40, Vector3.UnitY) * MathX.AngleAxis(30, Vector3.UnitX) * MathX.AngleAxis(50, Vector3.UnitZ);
        var v = new Vector3(0.3f, -0.2f, 0.9f);
        Near(Vector3.Transform(v, composed), Vector3.Transform(v, q));
    }

    [Theory]
    [InlineData(30, 40, 50)]
    [InlineData(10, 350, 0)]
    [InlineData(80, 200, 300)]
    [InlineData(0, 0, 0)]
    [InlineData(300, 10, 20)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // The angles that come back may differ from those put in, so both triples turn the same
        // vector and the results are compared. The vector lies on no axis, so a wrong turn about
        // any axis shows.
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        var v = new Vector3(0.3f, -0.2f, 0.9f);
        Near(Vector3.Transform(v, MathX.Euler(x, y, z)), Vector3.Transform(v, MathX.Euler(e)));
        Assert.InRange(e.X, 0, 360); Assert.InRange(e.Y, 0, 360); Assert.InRange(e.Z, 0, 360);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_up()
    {
        using var host = TestHost.Create();
        var t = new GameObject("eye").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.LookAt(new Vector3(11, 2, 3));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        Near(-Vector3.UnitZ, t.Right); // left-handed: facing +x, right is -z
        // Looking along the up axis leaves no sideways direction to derive from it, so only
        // forward is checked here.
        t.LookAt(new Vector3(1, -100, 3)); // straight down must not produce NaN
        Near(-Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void Children_follow_their_parent_and_world_values_survive_reparenting()
    {
        using var host = TestHost.Create();
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c").Transform;
        child.SetParent(parent);
        child.LocalPosition = new Vector3(0, 0, 10);
        parent.Position = new Vector3(5, 0, 0);
        parent.Rotation = MathX.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        // The local (0, 0, 10) is scaled to (0, 0, 20), turned by the yaw to (20, 0, 0) and
        // shifted by the parent's 5 to give x = 25.
        Near(new Vector3(25, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        // A transform's own position maps to its local zero; the same offset stands on both sides
        // and cancels out.
        Near(new Vector3(0, 0, 10), child.InverseTransformPoint(child.Position) + new Vector3(0, 0, 10));

        var world = child.Position;
        // Leaving the parent keeps the world placement, so the child's local scale has to take
        // over the parent's factor of 2.
        child.SetParent(null);
        Near(world, child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LocalScale);

        child.SetParent(parent, worldPositionStays: true);
        Near(world, child.Position);
        // Going back under the parent undoes the steps: 25 less 5 is 20, turned back onto z and
        // halved to 10.
        Near(new Vector3(0, 0, 10), child.LocalPosition);
        // The child is under the parent at this point, so this would close a loop in the hierarchy
        // and must be refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void RotateAround_moves_and_turns()
    {
        using var host = TestHost.Create();
        var t = new GameObject("cam").Transform;
        t.Position = new Vector3(0, 0, -10);
        t.LookAt(Vector3.Zero);
        // The offset (0, 0, -10) turns to (-10, 0, 0), and the transform turns with it, so it
        // still faces the centre.
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(-10, 0, 0), t.Position);
        Near(Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void Version_bumps_for_the_moved_transform_and_its_children()
    {
        using var host = TestHost.Create();
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c").Transform;
        child.SetParent(parent);
        int pv = parent.Version, cv = child.Version;
        parent.Position = Vector3.One;
        Assert.True(parent.Version > pv);
        Assert.True(child.Version > cv);
        // Reading the child's version again makes the second move count from a fresh value; the
        // first bump alone cannot satisfy the last check.
        cv = child.Version;
        parent.Position = Vector3.One * 2;
        Assert.True(child.Version > cv);
    }

    /// <summary>
    /// Ways in which one transform ends up as its parent's only child, differing in who came first,
    /// who left and how, and whether the order was changed before that.
    /// </summary>
    public enum OnlyChild { ParentedAlone, FirstSiblingReparented, FirstSiblingDestroyed, LastSiblingReparented, MovedToFrontThenOtherLeaves, MovedToBackThenOtherLeaves }

    [Theory]
    [InlineData(OnlyChild.ParentedAlone)]
    [InlineData(OnlyChild.FirstSiblingReparented)]
    [InlineData(OnlyChild.FirstSiblingDestroyed)]
    [InlineData(OnlyChild.LastSiblingReparented)]
    [InlineData(OnlyChild.MovedToFrontThenOtherLeaves)]
    [InlineData(OnlyChild.MovedToBackThenOtherLeaves)]
    public void An_only_child_however_it_became_one_follows_every_move_of_its_parent_when_read_between_moves(OnlyChild how)
    {
        using var host = TestHost.Create();
        var parent = new GameObject("p").Transform;
        var kept = new GameObject("kept").Transform;
        var other = new GameObject("other").Transform;
        var elsewhere = new GameObject("elsewhere").Transform;
        switch (how)
        {
            case OnlyChild.ParentedAlone:
                kept.SetParent(parent);
                break;
            case OnlyChild.FirstSiblingReparented:
                other.SetParent(parent);
                kept.SetParent(parent);
                other.SetParent(elsewhere);
                break;
            case OnlyChild.FirstSiblingDestroyed:
                other.SetParent(parent);
                kept.SetParent(parent);
                // Destroyed at once, so the child count below already reads 1 without a frame
                // being stepped.
                EngineObject.DestroyImmediate(other.GameObject);
                break;
            case OnlyChild.LastSiblingReparented:
                kept.SetParent(parent);
                other.SetParent(parent);
                other.SetParent(null);
                break;
            case OnlyChild.MovedToFrontThenOtherLeaves:
                other.SetParent(parent);
                kept.SetParent(parent);
                kept.SetAsFirstSibling();
                other.SetParent(elsewhere);
                break;
            case OnlyChild.MovedToBackThenOtherLeaves:
                kept.SetParent(parent);
                other.SetParent(parent);
                kept.SetAsLastSibling();
                other.SetParent(elsewhere);
                break;
        }
        // Each route must end here with a single child, or the loop below would not be testing an
        // only child.
        Assert.Equal(1, parent.ChildCount);
        kept.LocalPosition = new Vector3(0, 0, 1);
        for (int i = 1; i <= 4; i++)
        {
            // read between the moves, as the renderer reads a moving shot's model every frame
            int v = kept.Version;
            parent.LocalPosition = new Vector3(i * 10, 0, 0);
            Assert.NotEqual(v, kept.Version);
            Near(new Vector3(i * 10, 0, 1), kept.Position);
        }
        // the one that left follows its new parent, not this one
        if (how != OnlyChild.ParentedAlone && how != OnlyChild.FirstSiblingDestroyed)
        {
            // A destroyed sibling has no place left to read, and in the lone case the other was
            // never a child, so both are left out.
            var before = other.Position;
            parent.LocalPosition = new Vector3(-5, 0, 0);
            Near(before, other.Position);
        }
    }

    [Fact]
    public void Descendants_left_unread_between_moves_still_follow_every_move_of_their_ancestor()
    {
        using var host = TestHost.Create();
        var root = new GameObject("root").Transform;
        var read = new GameObject("read").Transform;
        var unread = new GameObject("unread").Transform;
        var grand = new GameObject("grand").Transform;
        read.SetParent(root);
        unread.SetParent(root);
        grand.SetParent(unread);
        read.LocalPosition = new Vector3(1, 0, 0);
        unread.LocalPosition = new Vector3(0, 1, 0);
        grand.LocalPosition = new Vector3(0, 0, 1);
        // Reading the versions here gives each descendant a starting value to compare with after
        // the root moves.
        int readV = read.Version, unreadV = unread.Version, grandV = grand.Version;

        root.Position = new Vector3(10, 0, 0);
        Near(new Vector3(11, 0, 0), read.Position); // one child read between the moves
        Assert.NotEqual(readV, read.Version);
        readV = read.Version;
        root.Position = new Vector3(20, 0, 0);
        root.Rotation = MathX.Euler(0, 90, 0);
        Assert.NotEqual(readV, read.Version);
        // The yaw turns the local (1, 0, 0) to (0, 0, -1), which is added to the root's (20, 0,
        // 0).
        Near(new Vector3(20, 0, -1), read.Position);
        // the other branch was not looked at between the three moves
        Assert.NotEqual(unreadV, unread.Version);
        Assert.NotEqual(grandV, grand.Version);
        Near(new Vector3(20, 1, 0), unread.Position);
        // Under the root the grandchild sits at (0, 1, 1); the yaw makes that (1, 1, 0), and the
        // root adds 20 to x.
        Near(new Vector3(21, 1, 0), grand.Position);

        // a grandchild read brings its parent up to date too; the next move reaches both again
        unreadV = unread.Version;
        grandV = grand.Version;
        root.Position = new Vector3(0, 0, 0);
        // The grandchild is read before its parent on purpose: that read must not hide the move
        // from the parent's own version check. The root keeps its yaw, so the grandchild lands at
        // (1, 1, 0).
        Assert.NotEqual(grandV, grand.Version);
        Assert.NotEqual(unreadV, unread.Version);
        Near(new Vector3(1, 1, 0), grand.Position);
    }

    [Theory]
    [InlineData(false, false)] // at the top
    [InlineData(true, false)]  // under a parent at the origin
    [InlineData(true, true)]   // under a turned, moved parent
    public void A_transform_moved_again_and_again_is_placed_as_one_built_afresh(bool underParent, bool turnedParent)
    {
        using var host = TestHost.Create();
        var parent = new GameObject("p").Transform;
        if (turnedParent) parent.SetPositionAndRotation(new Vector3(5, 0, 0), MathX.Euler(0, 90, 0));
        var t = new GameObject("t").Transform;
        // Passing false keeps the local values, so the parent's turn and offset act on the
        // transform instead of being cancelled out.
        if (underParent) t.SetParent(parent, false);
        t.LocalRotation = MathX.Euler(10, 20, 30);
        t.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(t, false);
        child.LocalPosition = new Vector3(0, 0, 1);
        // Each target differs from the place before it, so each pass is a real move and the
        // versions have to change.
        var moves = new[] { new Vector3(1, 2, 3), Vector3.Zero, new Vector3(-4, 0, 0.5f), new Vector3(0, 0, 0) };
        foreach (var (to, k) in moves.Select((v, k) => (v, k)))
        {
            _ = t.LocalToWorldMatrix; // read between moves, as every frame does
            int v = t.Version, cv = child.Version;
            // Even passes set the local position and odd ones the world position. The world target
            // is the same local point carried through the parent, so the twin can use it as its
            // local position either way; zero under the turned parent becomes (5, 0, 0).
            if (k % 2 == 0) t.LocalPosition = to; else t.Position = underParent ? Vector3.Transform(to, parent.LocalToWorldMatrix) : to;
            Assert.NotEqual(v, t.Version);
            Assert.NotEqual(cv, child.Version);

            // The twin gets the same local values but has no earlier moves behind it, so a stale
            // value kept by the moved transform shows up as a difference.
            var twin = new GameObject("twin").Transform;
            if (underParent) twin.SetParent(parent, false);
            twin.LocalRotation = t.LocalRotation;
            twin.LocalScale = t.LocalScale;
            twin.LocalPosition = to;
            var twinChild = new GameObject("tc").Transform;
            twinChild.SetParent(twin, false);
            twinChild.LocalPosition = child.LocalPosition;
            Near(twin.Position, t.Position);
            Near(twinChild.Position, child.Position);
            // The twin's matrix is inverted independently to check the moved transform's inverse
            // mapping as well as its forward one.
            Assert.True(Matrix4x4.Invert(twin.LocalToWorldMatrix, out var inv));
            Near(Vector3.Transform(new Vector3(3, 4, 5), inv), t.InverseTransformPoint(new Vector3(3, 4, 5)));
        }
        // at the origin with no turn and no scale, a top transform is the identity: its child sits at its own place
        if (!underParent)
        {
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            t.LocalPosition = Vector3.Zero;
            Near(new Vector3(0, 0, 1), child.Position);
            // Read while it is the identity, so the move that follows must replace that state and
            // carry the child to x = 7.
            _ = t.LocalToWorldMatrix;
            t.LocalPosition = new Vector3(7, 0, 0);
            Near(new Vector3(7, 0, 1), child.Position);
        }
    }
}
