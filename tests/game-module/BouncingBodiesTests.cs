using FixedPoint.Math;
using FixedPoint.UnsafeCollision2D;
using Quillon.Samples.GameModule;
using Quillon.Testing;

namespace Quillon.GameModule.Tests;

public sealed class BouncingBodiesTests
{
    /// <summary>
    /// The demo's simulation after N steps. Pure integer arithmetic, so these are the values on every
    /// machine; Reference/bodies.py recomputes them in Python integers, and the end-to-end tests check
    /// the running module against <see cref="PinnedChecksums"/>.
    /// </summary>
    [Theory]
    [InlineData(0, 0x51abeb65u)]
    [InlineData(1, 0xc9bc7af5u)]
    [InlineData(PinnedChecksums.Frames, PinnedChecksums.AtFrames)]
    [InlineData(3600, 0x4b3839e6u)]
    public void Checksum_AfterSteps_IsPinned(int steps, uint expected)
    {
        var bodies = new BouncingBodies(BouncingBodies.DefaultArena);
        for (int i = 0; i < steps; i++)
        {
            bodies.Step();
        }

        Assert.Equal(steps, bodies.Frame);
        Assert.Equal(expected.ToString("x8"), bodies.Checksum.ToString("x8"));
    }

    [Fact]
    public void Step_KeepsEveryBodyInsideTheArena()
    {
        var bodies = new BouncingBodies(BouncingBodies.DefaultArena);
        var arena = bodies.Arena;
        for (int step = 0; step < 5000; step++)
        {
            bodies.Step();
            for (int i = 0; i < bodies.Count; i++)
            {
                LVector2 p = bodies.Positions[i];
                LFloat r = bodies.Radii[i];
                Assert.True(p.x >= arena.x + r && p.x <= arena.xMax - r && p.y >= arena.y + r && p.y <= arena.yMax - r,
                    $"body {i} at {p} (radius {r}) left the arena at step {step + 1}");
            }
        }
    }

    [Fact]
    public void Step_ReflectsOffAWall_KeepingTheSpeed()
    {
        // One body of radius 1 in a 10 x 10 arena, 0.3 from the right wall, moving right at 0.5 per step.
        var arena = new LRect(LFloat.zero, LFloat.zero, new LFloat(10), new LFloat(10));
        var bodies = new BouncingBodies(arena, count: 1);
        bodies.Set(0, new LVector2(true, 8700, 5000), new LVector2(true, 500, 0), LFloat.one);

        bodies.Step();

        Assert.Equal(new LVector2(true, 8800, 5000), bodies.Positions[0]); // 9.2 mirrored at 9.0
        Assert.Equal(new LVector2(true, -500, 0), bodies.Velocities[0]);
    }

    [Fact]
    public void Checksum_DependsOnTheSeed()
    {
        var a = new BouncingBodies(BouncingBodies.DefaultArena, seed: 1);
        var b = new BouncingBodies(BouncingBodies.DefaultArena, seed: 2);
        Assert.NotEqual(a.Checksum, b.Checksum);
    }
}
