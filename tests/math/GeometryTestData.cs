/*
 * Builds fixed-point scalars, vectors and quaternions for the geometry tests and turns them into
 * tuples of raw integers, so that assertions compare exact bits.
 */
using FixedPoint.Math;
using FixedPointLMath;

namespace Quillon.Math.Tests;

/// <summary>Makers of geometry values from raw components, and raw views for assertions.</summary>
internal static class Geo
{
    /// <summary>
    /// The raw value counts thousandths, so F(1500) is 1.5.
    /// </summary>
    public static LFloat F(int raw) => new(true, raw);

    public static LVector2 V2(int x, int y) => new(true, x, y);

    public static LVector3 V3(int x, int y, int z) => new(true, x, y, z);

    public static LQuaternion Q(int x, int y, int z, int w) => new(x, y, z, w);

    public static (int, int) Raw(LVector2 v) => (v._x, v._y);

    public static (int, int, int) Raw(LVector3 v) => (v._x, v._y, v._z);

    public static (int, int, int, int) Raw(LQuaternion q) => (q.x._val, q.y._val, q.z._val, q.w._val);
}
