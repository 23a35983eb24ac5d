/*
 * Checks how AnimationCurve evaluates between, at and outside its keys, how it keeps them in
 * order, and how a curve saved in a template reaches a component. The numeric tests build curves
 * directly and compare against values worked out by hand. The template test goes through the
 * Curved component, whose registration has to happen before the JSON is parsed.
 */
using System.Text;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;

namespace Engine.Tests.Animation;

/// <summary>A component with a saved curve.</summary>
public sealed class Curved : Behaviour
{
    /// <summary>
    /// The type name and the field name must match those in the test's JSON.
    /// </summary>
    static Curved() => ComponentSchemas.Register<Curved>("Tests.Curved", f => f.Curve("curve", c => c.Curve, (c, v) => c.Curve = v));

    /// <summary>
    /// The call itself does the work: C# runs an explicit static constructor before the first use
    /// of a static member, and only once.
    /// </summary>
    public static void EnsureRegistered() => _ = typeof(Curved).TypeHandle;

    public AnimationCurve? Curve;
}

public class AnimationCurveTests : EngineTest
{
    [Theory]
    // Outside the keys the end values hold.
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(2f, 10f)]
    [InlineData(9f, 10f)]
    // Flat tangents: smooth step, half way at the middle.
    [InlineData(0.5f, 2.5f)]
    [InlineData(1f, 5f)]
    public void Flat_tangent_keys_ease_between_and_clamp_outside(float time, float expected)
    {
        // At 0.5 the smooth step is 3 * 0.25 - 2 * 0.125 = 0.5, so the value is half of 5.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 5f), new Keyframe(2f, 10f));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Hermite_uses_the_left_out_slope_and_the_right_in_slope()
    {
        // A straight line drawn with matching slopes stays straight.
        AnimationCurve line = AnimationCurve.Linear(0f, 1f, 2f, 5f);
        // The slope is (5 - 1) / 2 = 2, so 0.5 gives 1 + 2 * 0.5 = 2.
        Assert.Equal(2f, line.Evaluate(0.5f), 4);
        Assert.Equal(4f, line.Evaluate(1.5f), 4);
        // Slope 4 leaving 0 and slope 0 arriving at 1: h10 at 0.5 is 0.125, h01 is 0.5.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 1f, 0f, 0f));
        // Comes to 1; using the zero slopes on the outer sides of the keys instead would give 0.5.
        Assert.Equal(0.125f * 4f + 0.5f, curve.Evaluate(0.5f), 4);
    }

    [Fact]
    public void An_infinite_slope_holds_the_left_value_over_the_segment()
    {
        // The first segment has the infinite slope at its left key, the second at its right key
        // with the sign reversed; either one is enough to hold the value until the next key's
        // time.
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f), new Keyframe(2f, 5f, float.NegativeInfinity, 0f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(3f, curve.Evaluate(1.5f));
        Assert.Equal(5f, curve.Evaluate(2f));
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_an_empty_curve_is_zero()
    {
        var curve = new AnimationCurve(new Keyframe(2f, 4f), new Keyframe(0f, 0f));
        Assert.Equal(0f, curve.keys[0].time);
        Assert.Equal(1, curve.AddKey(1f, 2f));
        // A second key at an existing time is refused with -1 and the count stays at 3.
        Assert.Equal(-1, curve.AddKey(1f, 9f));
        Assert.Equal(3, curve.length);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(5f, 7f)).Evaluate(-3f));
    }

    [Fact]
    public void A_template_curve_is_read_from_keys_and_copied_per_instance()
    {
        Curved.EnsureRegistered();
        const string json = """
            { "version": 1, "root": { "id": 1, "name": "A", "components": [
              { "type": "Tests.Curved", "fields": { "curve": { "keys": [ [0, 0], [1, 2, 2, 2] ] } } } ] } }
            """;
        var template = new Template(TemplateReader.Parse(Encoding.UTF8.GetBytes(json), "t", null), "t");
        SceneObject a = Instantiation.Instantiate(template);
        SceneObject b = Instantiation.Instantiate(template);
        AnimationCurve curveA = a.GetComponent<Curved>()!.Curve!;
        Assert.Equal(2f, curveA.Evaluate(1f));
        curveA.AddKey(3f, 9f);
        // Were the curve shared between instances, the key added to the first would make this 3.
        Assert.Equal(2, b.GetComponent<Curved>()!.Curve!.length);

        // A key has two numbers or four; three must be rejected while parsing, before anything is
        // instantiated.
        string bad = json.Replace("[1, 2, 2, 2]", "[1, 2, 2]", StringComparison.Ordinal);
        Assert.Throws<AssetBundleFormatException>(() => TemplateReader.Parse(Encoding.UTF8.GetBytes(bad), "t", null));
    }
}
