using System.Numerics;
using Engine.Math;

namespace Lua.Tests;

/// <summary>The value types of the start script agree with the engine's maths.</summary>
public sealed class ValueTypeTests : IDisposable
{
    private readonly TestLua _lua = new(bind: false);

    public void Dispose() => _lua.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotation.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 15)]
    [InlineData(89.9, 10, 20)]
    public void Euler_angles_follow_the_engine(float x, float y, float z)
    {
        string euler = FormattableString.Invariant($"Quaternion.Euler({x}, {y}, {z})");
        var q = (Quaternion)_lua.Eval(euler)!;
        SameRotation(Rotation.Euler(x, y, z), q);
        Near(Rotation.ToEuler(q), (Vector3)_lua.Eval(euler + ".eulerAngles")!, 0.05f);

        var v = new Vector3(1, 2, 3);
        Near(Rotation.Rotate(Rotation.Euler(x, y, z), v), (Vector3)_lua.Eval(euler + " * Vector3.New(1, 2, 3)")!);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(1, 1, -1)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 0.001)]
    public void Look_rotation_and_angle_axis_follow_the_engine(float x, float y, float z)
    {
        string dir = FormattableString.Invariant($"Vector3.New({x}, {y}, {z})");
        SameRotation(Rotation.LookRotation(new Vector3(x, y, z)), (Quaternion)_lua.Eval("Quaternion.LookRotation(" + dir + ")")!);
        SameRotation(Rotation.AngleAxis(40, new Vector3(x, y, z)), (Quaternion)_lua.Eval("Quaternion.AngleAxis(40, " + dir + ")")!);
        Assert.Equal(Rotation.Angle(Quaternion.Identity, Rotation.LookRotation(new Vector3(x, y, z))),
            Convert.ToSingle(_lua.Eval("Quaternion.Angle(Quaternion.identity, Quaternion.LookRotation(" + dir + "))")), 2);
    }

    [Fact]
    public void Values_round_trip_between_host_and_lua()
    {
        var ray = new Ray(new Vector3(1, 2, 3), new Vector3(0, 0, 2));
        var bounds = new Bounds(new Vector3(1, 1, 1), new Vector3(2, 4, 6));
        object[] values =
        [
            new Vector2(1.5f, -2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f),
            new Color(0.25f, 0.5f, 0.75f, 1f), ray, bounds,
        ];
        foreach (object value in values)
        {
            _lua.State.SetGlobal("v", value);
            Assert.Equal(value.GetType().Name, _lua.Eval("getmetatable(v).__name"));
            object? back = _lua.State.GetGlobal("v");
            if (value is Ray r)
            {
                var rb = Assert.IsType<Ray>(back);
                Assert.Equal(r.origin, rb.origin);
                Assert.Equal(r.direction, rb.direction);
            }
            else
            {
                Assert.Equal(value, back);
            }
        }
        Assert.Equal("Origin: (1.0, 2.0, 3.0), Dir: (0.0, 0.0, 1.0)", _lua.Eval("tostring(Ray.New(Vector3.New(1, 2, 3), Vector3.New(0, 0, 2)))"));
        Assert.Equal(ray.ToString(), _lua.Eval("tostring(Ray.New(Vector3.New(1, 2, 3), Vector3.New(0, 0, 2)))"));
        Assert.Equal(new Color(1, 0, 0, 1).ToString(), _lua.Eval("tostring(Color.red)"));
    }

    [Fact]
    public void Vector_and_bounds_helpers()
    {
        Assert.Equal(new object?[] { true, true, true, 5.0, true },
            _lua.Run("local a, b = Vector3.New(1, 0, 0), Vector3.up " +
                     "return Vector3.Cross(a, b) == Vector3.forward, (a + b) * 2 == Vector3.New(2, 2, 0), " +
                     "Vector3.New(3, 0, 0).normalized == a, Vector3.New(3, 4, 0).magnitude, Vector3.New(1e-6, 0, 0).normalized == Vector3.zero"));
        Assert.Equal(90.0, Math.Round(Convert.ToDouble(_lua.Eval("Vector3.Angle(Vector3.right, Vector3.up)")), 4));

        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        b.Encapsulate(new Vector3(3, 0, 0));
        b.IntersectRay(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), out float distance);
        object?[] r = _lua.Run("local b = Bounds.New(Vector3.zero, Vector3.New(2, 2, 2)) b:Encapsulate(Vector3.New(3, 0, 0)) " +
                               "local hit, d = b:IntersectRay(Ray.New(Vector3.New(-5, 0, 0), Vector3.right)) " +
                               "return b, hit, d, b:Contains(Vector3.New(2.5, 0, 0)), b:Contains(Vector3.New(4, 0, 0))");
        Assert.Equal(b, r[0]);
        Assert.Equal(new object?[] { true, (double)distance, true, false }, r[1..]);
    }

    [Theory]
    [InlineData("int64.new(2.7)", 2.0)]
    [InlineData("int64.new(-2.7)", -2.0)]
    [InlineData("int64.new('42')", 42.0)]
    [InlineData("math.type(int64.new(3.0))", "integer")]
    [InlineData("int64.tostring(int64.new('9007199254740993'))", "9007199254740993")]
    [InlineData("int64.new('x')", null)]
    [InlineData("int64.new(2^70)", null)]
    public void Int64_helpers(string expression, object? expected)
    {
        Assert.Equal(expected, _lua.Eval(expression));
    }
}
