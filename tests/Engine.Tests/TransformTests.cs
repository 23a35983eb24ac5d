using System.Numerics;
using Engine.Core;
using Engine.Math;

namespace Engine.Tests;

public class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotation.Angle(expected, actual) < 0.05f, $"expected {expected}, got {actual}");

    private static Transform Node(string name, Transform? parent = null)
    {
        var t = new SceneObject(name).Transform;
        if (parent is not null) t.SetParent(parent, false);
        return t;
    }

    private static (Transform Parent, Transform Child) Posed()
    {
        Transform p = Node("p");
        p.LocalPosition = new Vector3(1, 2, 3);
        p.LocalRotation = Rotation.Euler(10, 70, 30);
        p.LocalScale = new Vector3(2, 2, 2);
        Transform c = Node("c", p);
        c.LocalPosition = new Vector3(0, 0, 5);
        c.LocalRotation = Rotation.Euler(0, 90, 0);
        return (p, c);
    }

    [Fact]
    public void World_and_local_round_trips()
    {
        (Transform p, Transform c) = Posed();
        Vector3 expected = p.LocalPosition + Vector3.Transform(new Vector3(0, 0, 10), p.LocalRotation);
        Near(expected, c.Position);

        var probe = new Vector3(0.3f, -4, 7);
        Near(probe, c.InverseTransformPoint(c.TransformPoint(probe)));
        Near(probe, c.InverseTransformVector(c.TransformVector(probe)));
        Near(probe, c.InverseTransformDirection(c.TransformDirection(probe)));
        Assert.True(Matrix4x4.Multiply(c.LocalToWorldMatrix, c.WorldToLocalMatrix).IsIdentityWithin(1e-4f));

        c.Position = new Vector3(9, 8, 7);
        Near(new Vector3(9, 8, 7), c.Position);
        Quaternion target = Rotation.Euler(5, 6, 7);
        c.Rotation = target;
        SameRotation(target, c.Rotation);
        Near(new Vector3(2, 2, 2), c.LossyScale);
        Near(Vector3.Transform(Vector3.UnitZ, target), c.Forward);
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_by_default_or_the_local_values()
    {
        (Transform p, Transform c) = Posed();
        Transform other = Node("o");
        other.LocalPosition = new Vector3(-3, 0, 1);
        other.LocalRotation = Rotation.Euler(0, -40, 0);
        other.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        Vector3 pos = c.Position;
        Quaternion rot = c.Rotation;

        c.SetParent(other);
        Near(pos, c.Position);
        SameRotation(rot, c.Rotation);
        Near(new Vector3(2, 2, 2), c.LossyScale);
        Assert.Same(other, c.Parent);
        Assert.Equal(0, p.ChildCount);

        Vector3 local = c.LocalPosition;
        c.SetParent(p, worldPositionStays: false);
        Assert.Equal(local, c.LocalPosition);

        c.SetParent(null);
        Near(c.LocalPosition, c.Position);
    }

    [Fact]
    public void A_parent_inside_the_own_subtree_is_refused()
    {
        (Transform p, Transform c) = Posed();
        p.SetParent(c);
        Assert.Null(p.Parent);
        Assert.Single(LogsOf(Runtime.LogType.Error));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-30, -45, -60)]
    [InlineData(80, 200, 350)]
    [InlineData(370, 720, -90)]
    [InlineData(89.9, 10, 20)]
    [InlineData(90, 30, 45)]
    [InlineData(-90, 10, 10)]
    public void Euler_angles_round_trip_and_read_back_in_range(float x, float y, float z)
    {
        Quaternion q = Rotation.Euler(x, y, z);
        Vector3 e = Rotation.ToEuler(q);
        foreach (float a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        SameRotation(q, Rotation.Euler(e));
        if (MathF.Abs(x) < 80)
        {
            Assert.Equal(Mathf.Repeat360(x), e.X, 2);
            Assert.Equal(Mathf.Repeat360(y), e.Y, 2);
            Assert.Equal(Mathf.Repeat360(z), e.Z, 2);
        }
    }

    [Fact]
    public void Euler_order_and_handedness_follow_the_world_convention()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(90, 0, 0)));
        Quaternion zxy = Rotation.AngleAxis(40, Vector3.UnitY) * Rotation.AngleAxis(30, Vector3.UnitX) * Rotation.AngleAxis(20, Vector3.UnitZ);
        SameRotation(zxy, Rotation.Euler(30, 40, 20));
        Transform t = Node("t");
        t.EulerAngles = new Vector3(0, -90, 0);
        Near(new Vector3(0, 270, 0), t.EulerAngles);
        Near(-Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void Hierarchy_order_find_and_walks()
    {
        Transform root = Node("root");
        Transform a = Node("a", root);
        Transform b = Node("b", root);
        Transform a1 = Node("x", a);
        Transform b1 = Node("x", b);
        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
        Assert.Equal(1, a.GetSiblingIndex());
        Assert.Same(a1, root.Find("a/x"));
        Assert.Null(root.Find("a/y"));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(2));

        a.SceneObject.SetActive(false);
        var all = new List<Transform>();
        root.GetDepthFirst(all);
        Assert.Equal([root, b, b1, a, a1], all);
        var active = new List<Transform>();
        root.GetDepthFirst(active, includeInactive: false);
        Assert.Equal([root, b, b1], active);
        Assert.Same(a1, root.Find("a/x")); // find sees inactive children
        Assert.True(a1.IsChildOf(root));
        Assert.Same(root, a1.Root);
    }

    [Theory]
    [InlineData("a", "a")]
    [InlineData("a/x", "a/x")]
    [InlineData("a/x/deep", "a/x/deep")]
    [InlineData("ab", "ab")]
    [InlineData("a/", null)]
    [InlineData("/a", null)]
    [InlineData("a//x", null)]
    [InlineData("a/x/", null)]
    [InlineData("a/xx", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Find_walks_each_name_of_the_path(string? path, string? expected)
    {
        Transform root = Node("root");
        Transform a = Node("a", root);
        Node("ab", root);
        Node("deep", Node("x", a));
        Transform? found = root.Find(path);
        Assert.Equal(expected, found is null ? null : Path(root, found));
    }

    private static string Path(Transform root, Transform t) =>
        t.Parent == root ? t.SceneObject.Name : Path(root, t.Parent!) + "/" + t.SceneObject.Name;

    [Fact]
    public void Changes_above_mark_the_subtree_changed()
    {
        (Transform p, Transform c) = Posed();
        p.HasChanged = false;
        c.HasChanged = false;
        p.LocalPosition += Vector3.UnitX;
        Assert.True(c.HasChanged);
        p.HasChanged = c.HasChanged = false;
        c.LocalScale = Vector3.One;
        Assert.False(p.HasChanged);
    }

    [Theory]
    [InlineData("move a, move a", "a b c d")]
    [InlineData("move a, read c, move a", "a b c d")]
    [InlineData("move a, clear c, move a", "a b c d")]
    [InlineData("move b, clear c, read d, move a", "a b c d")]
    [InlineData("move c, clear c, move b", "b c d")]
    [InlineData("move a, clear b, clear c, clear d, move a", "a b c d")]
    [InlineData("move a, clear a, clear b, clear d", "c")]
    [InlineData("move a, add e under c, move a", "a b c d e")]
    [InlineData("move a, read d, d under c, move b", "a b c d")]
    public void Repeated_changes_above_keep_world_values_and_changed_flags_right(string steps, string changed)
    {
        // a > b > (c, d), each turned and scaled so that every level counts.
        var nodes = new Dictionary<string, Transform> { ["a"] = Node("a") };
        nodes["b"] = Node("b", nodes["a"]);
        nodes["c"] = Node("c", nodes["b"]);
        nodes["d"] = Node("d", nodes["b"]);
        foreach (Transform t in nodes.Values)
        {
            t.LocalRotation = Rotation.Euler(0, 0, 20);
            t.LocalScale = new Vector3(1.5f, 1.5f, 1);
            t.LocalPosition = new Vector3(1, 2, 0);
            _ = t.Position;
            t.HasChanged = false;
        }
        foreach (string step in steps.Split(", "))
        {
            string[] w = step.Split(' ');
            switch (w)
            {
                case ["move", var n]: nodes[n].LocalPosition += new Vector3(0.5f, -1, 0); break;
                case ["read", var n]: _ = nodes[n].Position; break;
                case ["clear", var n]: nodes[n].HasChanged = false; break;
                case ["add", var n, "under", var p]: nodes[n] = Node(n, nodes[p]); break;
                case [var n, "under", var p]: nodes[n].SetParent(nodes[p], false); break;
                default: throw new ArgumentException(step);
            }
        }
        foreach (Transform t in nodes.Values)
        {
            Matrix4x4 m = t.LocalMatrix;
            for (Transform? p = t.Parent; p is not null; p = p.Parent) m *= p.LocalMatrix;
            Near(m.Translation, t.Position);
        }
        Assert.Equal(changed, string.Join(" ", nodes.Where(kv => kv.Value.HasChanged).Select(kv => kv.Key).Order()));
    }

    [Fact]
    public void A_transform_subtype_replaces_the_transform_in_place()
    {
        (Transform p, Transform c) = Posed();
        Vector3 pos = c.Position;
        SceneObject so = c.SceneObject;
        Marked marked = so.AddComponent<Marked>();
        Assert.Same(marked, so.Transform);
        Assert.Same(p, marked.Parent);
        Assert.Same(marked, p.GetChild(0));
        Assert.False(c.IsAlive());
        Near(pos, marked.Position);
        Assert.Same(marked, so.AddComponent<Transform>());
    }

    private sealed class Marked : Transform;
}

internal static class MatrixExtensions
{
    public static bool IsIdentityWithin(this Matrix4x4 m, float tol)
    {
        Matrix4x4 d = m - Matrix4x4.Identity;
        return MathF.Abs(d.M11) + MathF.Abs(d.M12) + MathF.Abs(d.M13) + MathF.Abs(d.M14)
            + MathF.Abs(d.M21) + MathF.Abs(d.M22) + MathF.Abs(d.M23) + MathF.Abs(d.M24)
            + MathF.Abs(d.M31) + MathF.Abs(d.M32) + MathF.Abs(d.M33) + MathF.Abs(d.M34)
            + MathF.Abs(d.M41) + MathF.Abs(d.M42) + MathF.Abs(d.M43) + MathF.Abs(d.M44) < tol * 16;
    }
}
