namespace Quillon.Engine;

/// <summary>
/// Base class of scripted components. Once placed in a <see cref="Scene"/>, the engine calls <see cref="Start"/>
/// once, before the component's first <see cref="Update"/>, and <see cref="Update"/> every frame, both on the
/// main thread. An exception thrown by either is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    /// <summary>The scene holding the component, or <see langword="null"/> when it is in none.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The engine running the component's scene, or <see langword="null"/> when it is in none.</summary>
    public GameEngine? Engine => Scene?.Engine;

    /// <summary>Whether <see cref="Start"/> has been called.</summary>
    public bool IsStarted { get; internal set; }

    /// <summary>The start step: called once, in the frame the component is first run, before its first <see cref="Update"/>.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>The per-frame step: called every frame after the start steps.</summary>
    protected virtual void Update()
    {
    }

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();
}
