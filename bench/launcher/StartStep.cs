using Quillon.Engine;

namespace Quillon.Bench.Launcher;

/// <summary>A component that runs an action in its start step, on the engine's main thread.</summary>
internal sealed class StartStep(Action start) : Component
{
    protected override void Start() => start();
}
