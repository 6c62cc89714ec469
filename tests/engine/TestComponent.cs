using Quillon.Engine;

namespace Quillon.Engine.Tests;

/// <summary>A component that runs given actions in its steps and records them in a shared journal.</summary>
internal sealed class TestComponent(string name, List<string> journal) : Component
{
    public Action<TestComponent>? OnStart { get; init; }

    public Action<TestComponent>? OnUpdate { get; init; }

    public int Updates { get; private set; }

    protected override void Start()
    {
        journal.Add($"{Engine!.FrameCount}:{name}.Start");
        OnStart?.Invoke(this);
    }

    protected override void Update()
    {
        Updates++;
        journal.Add($"{Engine!.FrameCount}:{name}.Update");
        OnUpdate?.Invoke(this);
    }
}
