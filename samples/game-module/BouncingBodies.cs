using FixedPoint.Math;
using FixedPoint.UnsafeCollision2D;

namespace Quillon.Samples.GameModule;

/// <summary>
/// The sample's lockstep simulation: bodies with fixed-point positions and velocities, seeded from
/// <see cref="FixedPoint.Math.Random"/>, bouncing off the walls of an <see cref="LRect"/> arena.
/// Integer arithmetic only, one fixed step per <see cref="Step"/>, so every machine computes the same
/// state, and the same <see cref="Checksum"/>, after the same number of steps.
/// </summary>
internal sealed class BouncingBodies
{
    /// <summary>The seed of the demo's simulation.</summary>
    internal const uint DefaultSeed = 3274;

    /// <summary>The number of bodies in the demo's simulation.</summary>
    internal const int DefaultCount = 40;

    private readonly LVector2[] _positions;
    private readonly LVector2[] _velocities;
    private readonly LFloat[] _radii;

    /// <summary>Places <paramref name="count"/> bodies inside <paramref name="arena"/> from <paramref name="seed"/>.</summary>
    internal BouncingBodies(LRect arena, int count = DefaultCount, uint seed = DefaultSeed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Arena = arena;
        _positions = new LVector2[count];
        _velocities = new LVector2[count];
        _radii = new LFloat[count];

        var random = new FixedPoint.Math.Random(seed);
        LFloat minRadius = new(true, 500), maxRadius = new(true, 1500);
        LFloat maxSpeed = new(true, 400); // units per step
        for (int i = 0; i < count; i++)
        {
            LFloat r = random.Range(minRadius, maxRadius);
            _radii[i] = r;
            _positions[i] = new LVector2(
                random.Range(arena.x + r, arena.xMax - r),
                random.Range(arena.y + r, arena.yMax - r));
            _velocities[i] = new LVector2(random.Range(-maxSpeed, maxSpeed), random.Range(-maxSpeed, maxSpeed));
        }
    }

    /// <summary>The 88 x 30 arena of the demo, from the origin.</summary>
    internal static LRect DefaultArena => new(LFloat.zero, LFloat.zero, new LFloat(88), new LFloat(30));

    /// <summary>The walls the bodies bounce off.</summary>
    internal LRect Arena { get; }

    /// <summary>The number of steps taken.</summary>
    internal int Frame { get; private set; }

    /// <summary>The number of bodies.</summary>
    internal int Count => _positions.Length;

    /// <summary>The bodies' centres.</summary>
    internal ReadOnlySpan<LVector2> Positions => _positions;

    /// <summary>The bodies' velocities, in units per step.</summary>
    internal ReadOnlySpan<LVector2> Velocities => _velocities;

    /// <summary>The bodies' radii.</summary>
    internal ReadOnlySpan<LFloat> Radii => _radii;

    /// <summary>
    /// A 32-bit FNV-1a hash of the raw state: the step count, then each body's raw position, velocity
    /// and radius, in order.
    /// </summary>
    internal uint Checksum
    {
        get
        {
            uint hash = 2166136261;
            Mix(ref hash, Frame);
            for (int i = 0; i < _positions.Length; i++)
            {
                Mix(ref hash, _positions[i]._x);
                Mix(ref hash, _positions[i]._y);
                Mix(ref hash, _velocities[i]._x);
                Mix(ref hash, _velocities[i]._y);
                Mix(ref hash, _radii[i]._val);
            }

            return hash;
        }
    }

    /// <summary>Puts body <paramref name="index"/> at <paramref name="position"/> with the given velocity and radius.</summary>
    internal void Set(int index, LVector2 position, LVector2 velocity, LFloat radius)
    {
        _positions[index] = position;
        _velocities[index] = velocity;
        _radii[index] = radius;
    }

    /// <summary>Moves every body by its velocity and reflects it off any wall it crossed.</summary>
    internal void Step()
    {
        for (int i = 0; i < _positions.Length; i++)
        {
            LFloat r = _radii[i];
            LVector2 p = _positions[i] + _velocities[i];
            LVector2 v = _velocities[i];
            Reflect(ref p._x, ref v._x, (Arena.x + r)._val, (Arena.xMax - r)._val);
            Reflect(ref p._y, ref v._y, (Arena.y + r)._val, (Arena.yMax - r)._val);
            _positions[i] = p;
            _velocities[i] = v;
        }

        Frame++;
    }

    /// <summary>Mirrors a raw coordinate that left [min, max] back inside, turning its velocity.</summary>
    private static void Reflect(ref int position, ref int velocity, int min, int max)
    {
        if (position < min)
        {
            position = Math.Min(2 * min - position, max);
            velocity = -velocity;
        }
        else if (position > max)
        {
            position = Math.Max(2 * max - position, min);
            velocity = -velocity;
        }
    }

    private static void Mix(ref uint hash, int value)
    {
        for (int shift = 0; shift < 32; shift += 8)
        {
            hash = unchecked((hash ^ (byte)(value >> shift)) * 16777619);
        }
    }
}
