/*
 * Times six arithmetic and math functions over arrays of fixed-point numbers, each paired by
 * category with the same loop over floats. Setup draws seeded random floats and converts them, so
 * both sides receive the same inputs as far as the conversion allows. Each loop stores its results
 * in an array field, which keeps the work from being optimised away and leaves the inputs
 * unchanged for the next benchmark.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using FixedPoint.Math;

namespace Quillon.Bench.Math;

/// <summary>
/// Tight loops over arrays of fixed-point numbers, each against the same loop over <see cref="float"/> with
/// <see cref="MathF"/> (the baseline of its category).
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LFloatBenchmarks
{
    /// <summary>
    /// No benchmark here declares operations per invoke, so a reported time covers all 4096
    /// elements; divide by 4096 for the cost of one.
    /// </summary>
    private const int Count = 4096;

    private readonly LFloat[] _a = new LFloat[Count];
    private readonly LFloat[] _b = new LFloat[Count];
    private readonly LFloat[] _result = new LFloat[Count];
    private readonly float[] _fa = new float[Count];
    private readonly float[] _fb = new float[Count];
    private readonly float[] _fresult = new float[Count];

    [GlobalSetup]
    public void Setup()
    {
        var random = new System.Random(42);
        for (var i = 0; i < Count; i++)
        {
            // Values in -100..100 (angles and ratios alike), divisors kept away from zero.
            _fa[i] = (float)(random.NextDouble() * 200 - 100);
            // The first factor is a magnitude from 1 up to 100 and the second a random sign, since
            // Next(2) yields 0 or 1 and so -1 or 1. A draw of 0.5 with sign 0 gives 50.5 * -1 =
            // -50.5.
            _fb[i] = (float)(random.NextDouble() * 99 + 1) * (random.Next(2) * 2 - 1);
            _a[i] = (LFloat)_fa[i];
            _b[i] = (LFloat)_fb[i];
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Add")]
    public void FloatAdd()
    {
        for (var i = 0; i < Count; i++)
        {
            _fresult[i] = _fa[i] + _fb[i];
        }
    }

    [Benchmark, BenchmarkCategory("Add")]
    public void LFloatAdd()
    {
        for (var i = 0; i < Count; i++)
        {
            _result[i] = _a[i] + _b[i];
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Multiply")]
    public void FloatMultiply()
    {
        for (var i = 0; i < Count; i++)
        {
            _fresult[i] = _fa[i] * _fb[i];
        }
    }

    [Benchmark, BenchmarkCategory("Multiply")]
    public void LFloatMultiply()
    {
        for (var i = 0; i < Count; i++)
        {
            // Inputs stay within 100 in magnitude, so products stay within about 10,000.
            _result[i] = _a[i] * _b[i];
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Divide")]
    public void FloatDivide()
    {
        for (var i = 0; i < Count; i++)
        {
            // Divisors have a magnitude of at least 1, so no division by zero occurs and quotients
            // stay within about 100.
            _fresult[i] = _fa[i] / _fb[i];
        }
    }

    [Benchmark, BenchmarkCategory("Divide")]
    public void LFloatDivide()
    {
        for (var i = 0; i < Count; i++)
        {
            _result[i] = _a[i] / _b[i];
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Sqrt")]
    public void FloatSqrt()
    {
        for (var i = 0; i < Count; i++)
        {
            // About half the inputs are negative, and the root of a negative float is NaN, so the
            // absolute value comes first. The fixed-point loop does the same, which puts that
            // small cost on both sides.
            _fresult[i] = MathF.Sqrt(MathF.Abs(_fa[i]));
        }
    }

    [Benchmark, BenchmarkCategory("Sqrt")]
    public void LFloatSqrt()
    {
        for (var i = 0; i < Count; i++)
        {
            _result[i] = LMath.Sqrt(LMath.Abs(_a[i]));
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Sin")]
    public void FloatSin()
    {
        for (var i = 0; i < Count; i++)
        {
            // Inputs are taken as radians and reach about 16 full turns either way (100 / 6.28),
            // so the time includes bringing large angles into range.
            _fresult[i] = MathF.Sin(_fa[i]);
        }
    }

    [Benchmark, BenchmarkCategory("Sin")]
    public void LFloatSin()
    {
        for (var i = 0; i < Count; i++)
        {
            _result[i] = LMath.Sin(_a[i]);
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Atan2")]
    public void FloatAtan2()
    {
        for (var i = 0; i < Count; i++)
        {
            // The first argument is y and the second x. Both take either sign, so all four
            // quadrants occur, while x is never zero.
            _fresult[i] = MathF.Atan2(_fa[i], _fb[i]);
        }
    }

    [Benchmark, BenchmarkCategory("Atan2")]
    public void LFloatAtan2()
    {
        for (var i = 0; i < Count; i++)
        {
            _result[i] = LMath.Atan2(_a[i], _b[i]);
        }
    }
}
