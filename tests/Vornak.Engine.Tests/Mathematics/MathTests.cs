/*
 * Fixes the number formats, rotation conventions, curve shape and random ranges that other engine
 * code relies on. Text conversion is checked as exact strings and as lenient reads that fall back
 * to zero. Rotations are compared by turning vectors and measuring the gap with Near. Curves and
 * random numbers are checked at their bounds, where off-by-one changes would show first.
 */
using System.Numerics;
using Vornak.Engine;

namespace Vornak.Engine.Tests.Mathematics;

public class MathTests
{
    /// <summary>
    /// Compares by distance, so a small error on several axes counts together. The comparison is
    /// strict, and a NaN result fails it as well.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(1f, "1")]
    [InlineData(100000000f, "1E+08")]
    [InlineData(10000000f, "1E+07")]
    [InlineData(1234567f, "1234567")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-2.25f, "-2.25")]
    [InlineData(123.456789f, "123.4568")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(0f, "0")]
    public void Floats_are_written_with_seven_significant_digits_and_a_point(float value, string text)
        => Assert.Equal(text, NumberText.Format(value));

    /// <summary>
    /// Fractions are rejected rather than cut, so "1.5" gives 0 and not 1. "99999999999" is above
    /// the int limit of 2147483647 and also gives 0 instead of wrapping or throwing.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData(" -3 ", -3)]
    [InlineData("1.5", 0)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("99999999999", 0)]
    public void Lenient_integer_read_gives_zero_for_anything_not_whole(string? text, int expected)
        => Assert.Equal(expected, NumberText.ParseInt(text));

    /// <summary>
    /// A decimal comma is not read as a thousands separator, so "1,5" gives 0 and not 15. "NaN"
    /// also becomes 0, which keeps it from spreading through later sums.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("1E+08", 1e8f)]
    [InlineData("1,5", 0f)]
    [InlineData("NaN", 0f)]
    [InlineData("x", 0f)]
    public void Lenient_float_read_uses_the_point_and_gives_zero_otherwise(string text, float expected)
        => Assert.Equal(expected, NumberText.ParseFloat(text));

    [Fact]
    public void Euler_angles_follow_the_game_frame()
    {
        Near(Vector3.UnitX, Rotations.Euler(0, 90, 0).Rotate(Vector3.UnitZ));   // yaw right
        Near(-Vector3.UnitY, Rotations.Euler(90, 0, 0).Rotate(Vector3.UnitZ));  // positive pitch looks down
        Near(Vector3.UnitY, Rotations.Euler(0, 0, 90).Rotate(Vector3.UnitX));   // roll
        // z first, then x, then y.
        var composed = Rotations.Euler(0, 90, 0) * Rotations.Euler(30, 0, 0) * Rotations.Euler(0, 0, 20);
        // The angles go in as x, y, z, but in the product above the rightmost factor acts first;
        // swapping factors would give another rotation for the same three numbers.
        var direct = Rotations.Euler(30, 90, 20);
        Near(composed.Rotate(new Vector3(1, 2, 3)), direct.Rotate(new Vector3(1, 2, 3)));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 5f, 0f)]
    [InlineData(45f, 270f, 180f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(89f, 10f, 0f)]
    public void Euler_angles_round_trip_into_zero_to_360(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        // The angles are not compared with the input, since different triples can describe the
        // same rotation. Two turned axes are compared instead, and together they fix the whole
        // rotation.
        var back = Rotations.ToEuler(q);
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
        Near(q.Rotate(Vector3.UnitZ), Rotations.Euler(back).Rotate(Vector3.UnitZ));
        Near(q.Rotate(Vector3.UnitY), Rotations.Euler(back).Rotate(Vector3.UnitY));
    }

    [Fact]
    public void Look_rotation_points_forward_along_the_direction_with_up_kept_upward()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0.5f, -2));
        var q = Rotations.LookRotation(dir, Vector3.UnitY);
        Near(dir, q.Rotate(Vector3.UnitZ));
        Assert.True(q.Rotate(Vector3.UnitY).Y > 0);
        // Looking straight up makes the direction parallel to the up vector, so their cross
        // product is zero; the result must still point forward along the direction.
        Near(Vector3.UnitY, Rotations.LookRotation(Vector3.UnitY, Vector3.UnitY).Rotate(Vector3.UnitZ));
        // A zero direction has nothing to look at and gives the identity instead of NaN.
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    [Fact]
    public void Keyed_curve_with_zero_tangents_gives_half_speed_at_45_degrees()
    {
        // With flat tangents the curve eases between keys. Halfway from (0, 1) to (90, 0) the
        // blend is 2 * 0.125 - 3 * 0.25 + 1 = 0.5. Between two equal keys it stays at 1, and past
        // the last key it holds that key's value, 0.
        var slope = new Curve(new Keyframe(-90, 1), new Keyframe(0, 1), new Keyframe(90, 0));
        Assert.Equal(1f, slope.Evaluate(-30), 5);
        Assert.Equal(0.5f, slope.Evaluate(45), 5);
        Assert.Equal(0f, slope.Evaluate(120), 5);
    }

    [Fact]
    public void Integer_ranges_exclude_the_upper_bound_and_float_ranges_include_both()
    {
        var random = new GameRandom(7);
        // With 2000 draws over four values, a missing value would mean a wrong range and not bad
        // luck; the fixed seed also makes each run the same.
        var ints = Enumerable.Range(0, 2000).Select(_ => random.Range(0, 4)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2, 3 }, ints);
        // An empty range returns its bound instead of throwing, so callers may pass equal limits.
        Assert.Equal(5, random.Range(5, 5));
        Assert.Equal(-1, random.Range(-1, -1));
        for (int i = 0; i < 2000; i++) Assert.InRange(random.Range(-1f, 1f), -1f, 1f);
        Assert.Equal(2f, random.Range(2f, 2f));
        // Equal seeds give equal draws, which any replayable use of the generator depends on.
        Assert.Equal(new GameRandom(3).Range(0, 1000), new GameRandom(3).Range(0, 1000));
    }
}
