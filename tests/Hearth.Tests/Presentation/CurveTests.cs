/*
 * Checks how Curve interpolates between its keys, and how a curve is read from the JSON of a
 * ParticleEmitter template. Segments are cubics shaped by the out-slope of one key and the
 * in-slope of the next, and the expected numbers are worked out from that formula. The template
 * tests cover the accepted ways to write keys, then the JSON path and problem reported for bad
 * ones.
 */
using Hearth.Content;
using Hearth.Frame;
using Hearth.Presentation;

namespace Hearth.Tests.Presentation;

public sealed class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void A_line_holds_its_ends_and_is_straight_between(float t, float expected) =>
        Assert.Equal(expected, Curve.Linear(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void Slopes_shape_the_segment_between_keys()
    {
        // Flat ends ease in and out: the cubic 3t² − 2t³.
        var smooth = Curve.Smooth(0, 0, 1, 1);
        // 3 · 0.0625 − 2 · 0.015625 = 0.15625, clearly below the 0.25 of a straight line.
        Assert.Equal(0.15625f, smooth.Evaluate(0.25f), 5);
        Assert.Equal(0.5f, smooth.Evaluate(0.5f), 5);

        // A steep start overshoots: out-slope 4 at 0, in-slope 0 at 1 (h10 · 4 + h01 at t = 0.5: 0.5 + 0.5).
        var overshoot = new Curve(new CurveKey(0, 0, 0, 4), new CurveKey(1, 1, 0, 0));
        Assert.Equal(1f, overshoot.Evaluate(0.5f), 5);
        // At 0.7 the start slope adds 4 · 0.063 = 0.252 to the 0.784 of the eased rise, about
        // 1.036.
        Assert.True(overshoot.Evaluate(0.7f) > 1f);

        // An infinite slope holds the value until the next key; keys given out of order are sorted.
        var step = new Curve(new CurveKey(1, 5), new CurveKey(0, 2, 0, float.PositiveInfinity), new CurveKey(2, 7));
        // The value is held right up to the next key and jumps exactly on it: 2 at 0.99, 5 at 1.
        // The segment after it is smooth again, with 6 halfway between 5 and 7.
        Assert.Equal(2f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
        Assert.Equal(6f, step.Evaluate(1.5f), 5);
        Assert.Equal([0f, 1f, 2f], step.Keys.Select(k => k.Time));

        // A curve with no keys gives 0 at any time instead of failing.
        Assert.Equal(0f, new Curve().Evaluate(3f));
        Assert.Equal(4f, Curve.Constant(4).Evaluate(-9f));
    }

    [Fact]
    public void A_template_field_reads_keys_with_and_without_slopes()
    {
        using var stage = new Stage();
        var template = Template.Parse("""
            { "name": "Spark", "components": [ { "type": "ParticleEmitter", "playOnCreate": false,
              "sizeOverLifetime": { "keys": [ [0, 1], { "time": 0.5, "value": 2, "inTangent": 1, "outTangent": -1 }, [1, 0, -2, -2] ] } } ] }
            """, "Fx/Spark.json");
        var curve = template.Instantiate()!.GetComponent<ParticleEmitter>()!.SizeOverLifetime!;
        // In the array form the numbers are time, value, in-slope and out-slope, and a pair equals
        // a key made without slopes.
        Assert.Equal([new CurveKey(0, 1), new CurveKey(0.5f, 2, 1, -1), new CurveKey(1, 0, -2, -2)], curve.Keys);
        Assert.Equal(2f, curve.Evaluate(0.5f));

        // The list of keys may also stand alone, without the object around it.
        var bare = Template.Parse("""{ "name": "S", "components": [ { "type": "ParticleEmitter", "sizeOverLifetime": [[0, 0], [2, 4]] } ] }""", "Fx/S.json");
        Assert.Equal(2, bare.Instantiate()!.GetComponent<ParticleEmitter>()!.SizeOverLifetime!.Keys.Count);
    }

    /// <summary>
    /// The path names the narrowest place at fault: the whole key when numbers are missing, but
    /// element [1] when just the value has the wrong type.
    /// </summary>
    [Theory]
    [InlineData("""{ "keys": [ [0, 1, 2] ] }""", "$.components[0].sizeOverLifetime.keys[0]", "both slopes or neither")]
    [InlineData("""{ "keys": [ { "time": 0 } ] }""", "$.components[0].sizeOverLifetime.keys[0]", "needs a time and a value")]
    [InlineData("""{ "points": [] }""", "$.components[0].sizeOverLifetime.points", "unknown key")]
    [InlineData("""{ "keys": [ [0, "x"] ] }""", "$.components[0].sizeOverLifetime.keys[0][1]", "expected a number")]
    [InlineData("\"linear\"", "$.components[0].sizeOverLifetime", "expected a curve")]
    public void A_bad_curve_names_its_place(string curve, string path, string problem)
    {
        using var stage = new Stage();
        // Parse itself must throw, before anything is instantiated.
        var e = Assert.Throws<ContentFormatException>(() =>
            Template.Parse($$"""{ "name": "S", "components": [ { "type": "ParticleEmitter", "sizeOverLifetime": {{curve}} } ] }""", "Fx/S.json"));
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
    }
}
