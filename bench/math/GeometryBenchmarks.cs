/*
 * Times five vector operations in fixed-point arithmetic, each paired by category with its
 * System.Numerics counterpart. Setup fills the fixed-point arrays with seeded random vectors and
 * derives the float arrays from them, so both sides of a pair work on matching values. The
 * benchmarks only read those inputs and write to separate output arrays, which means they can run
 * in any order and any number of times without changing each other's data.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using FixedPoint.Math;
using FixedPointLMath;

namespace Quillon.Bench.Math;

/// <summary>
/// Fixed-point vector and quaternion operations over arrays, each beside the same work in
/// <see cref="System.Numerics"/> on the same values (the baseline of its category).
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class GeometryBenchmarks
{
    private const int Count = 1024;

    private readonly LVector3[] _a = new LVector3[Count];
    private readonly LVector3[] _b = new LVector3[Count];
    private readonly LVector3[] _out = new LVector3[Count];
    private readonly Vector3[] _na = new Vector3[Count];
    private readonly Vector3[] _nb = new Vector3[Count];
    private readonly Vector3[] _nout = new Vector3[Count];
    private LQuaternion _rotation;
    private Quaternion _nrotation;

    [GlobalSetup]
    public void Setup()
    {
        // A fixed seed keeps the input vectors the same from run to run.
        var random = new System.Random(20261227);
        for (int i = 0; i < Count; i++)
        {
            // The upper bound of Next is exclusive, so each argument lies between -100,000 and
            // 99,999.
            _a[i] = new LVector3(true, random.Next(-100_000, 100_000), random.Next(-100_000, 100_000), random.Next(-100_000, 100_000));
            _b[i] = new LVector3(true, random.Next(-100_000, 100_000), random.Next(-100_000, 100_000), random.Next(-100_000, 100_000));
            // Converting the finished fixed-point vector, instead of drawing new random numbers,
            // keeps element i of both arrays the same vector up to float precision.
            _na[i] = ToNumerics(_a[i]);
            _nb[i] = ToNumerics(_b[i]);
        }

        _rotation = LQuaternion.Euler(new LFloat(30), new LFloat(45), new LFloat(60));
        // Copies the components of the fixed-point rotation rather than building a second one from
        // the angles, because two libraries may apply Euler angles in a different order and the
        // pair would then rotate differently.
        _nrotation = new Quaternion(_rotation.x.ToFloat(), _rotation.y.ToFloat(), _rotation.z.ToFloat(), _rotation.w.ToFloat());
    }

    private static Vector3 ToNumerics(LVector3 v) => new(v.x.ToFloat(), v.y.ToFloat(), v.z.ToFloat());

    /// <summary>
    /// One invocation handles 1024 elements and BenchmarkDotNet divides by that count, so the
    /// result is the time for a single vector.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Add")]
    public void LVector3Add()
    {
        // Local copies avoid reading the fields again for each element, and looping to a.Length
        // lets the JIT drop the bounds check on a. The baseline has the same shape, so the
        // arithmetic is what differs.
        LVector3[] a = _a, b = _b, o = _out;
        for (int i = 0; i < a.Length; i++)
        {
            o[i] = a[i] + b[i];
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Add")]
    public void Vector3Add()
    {
        Vector3[] a = _na, b = _nb, o = _nout;
        for (int i = 0; i < a.Length; i++)
        {
            o[i] = a[i] + b[i];
        }
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Dot")]
    public int LVector3Dot()
    {
        LVector3[] a = _a, b = _b;
        int sum = 0;
        for (int i = 0; i < a.Length; i++)
        {
            // Adds up the raw integer values so that no conversion is timed. The sum has no
            // meaning of its own: returning it stops the JIT from removing the loop as unused
            // work.
            sum += LVector3.Dot(ref a[i], ref b[i])._val;
        }

        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Dot")]
    public float Vector3Dot()
    {
        Vector3[] a = _na, b = _nb;
        float sum = 0;
        for (int i = 0; i < a.Length; i++)
        {
            sum += Vector3.Dot(a[i], b[i]);
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Cross")]
    public void LVector3Cross()
    {
        LVector3[] a = _a, b = _b, o = _out;
        for (int i = 0; i < a.Length; i++)
        {
            // Cross takes its operands by reference, so the array elements are passed without
            // copying the structs.
            o[i] = LVector3.Cross(ref a[i], ref b[i]);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Cross")]
    public void Vector3Cross()
    {
        Vector3[] a = _na, b = _nb, o = _nout;
        for (int i = 0; i < a.Length; i++)
        {
            o[i] = Vector3.Cross(a[i], b[i]);
        }
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Normalize")]
    public void LVector3Normalized()
    {
        LVector3[] a = _a, o = _out;
        for (int i = 0; i < a.Length; i++)
        {
            // Reading normalized does the work for one vector; the result goes to the output
            // array, so the inputs keep their length for the next invocation.
            o[i] = a[i].normalized;
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Normalize")]
    public void Vector3Normalize()
    {
        Vector3[] a = _na, o = _nout;
        for (int i = 0; i < a.Length; i++)
        {
            o[i] = Vector3.Normalize(a[i]);
        }
    }

    [Benchmark(OperationsPerInvoke = Count), BenchmarkCategory("Rotate")]
    public void LQuaternionRotate()
    {
        LVector3[] a = _a, o = _out;
        LQuaternion q = _rotation;
        for (int i = 0; i < a.Length; i++)
        {
            // One rotation is applied to all the vectors, so its construction in setup is not part
            // of the time.
            o[i] = q * a[i];
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count), BenchmarkCategory("Rotate")]
    public void QuaternionRotate()
    {
        Vector3[] a = _na, o = _nout;
        Quaternion q = _nrotation;
        for (int i = 0; i < a.Length; i++)
        {
            o[i] = Vector3.Transform(a[i], q);
        }
    }
}
