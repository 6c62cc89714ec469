namespace Quillon.Engine;

/// <summary>
/// A scene: the components the engine runs and the text labels it draws. Use it from the main thread.
/// Components added or removed during a frame take effect between the frame's phases.
/// </summary>
public sealed class Scene
{
    private readonly List<Component> _components = new();
    private readonly List<Component> _added = new();
    private readonly List<Component> _removed = new();
    private readonly List<TextLabel> _labels = new();

    internal Scene(GameEngine engine) => Engine = engine;

    /// <summary>The engine running this scene.</summary>
    public GameEngine Engine { get; }

    /// <summary>The components in the scene, in the order they were added (components added this phase follow later).</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The text labels in the scene, in drawing order.</summary>
    public IReadOnlyList<TextLabel> Labels => _labels;

    /// <summary>Places <paramref name="component"/> in the scene; its start step runs in the next start phase.</summary>
    /// <returns>The component, for chaining.</returns>
    /// <exception cref="InvalidOperationException">The component is already in a scene.</exception>
    public T Add<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Scene is not null)
        {
            throw new InvalidOperationException("The component is already in a scene.");
        }

        component.Scene = this;
        _added.Add(component);
        return component;
    }

    /// <summary>Takes <paramref name="component"/> out of the scene; it runs no more steps.</summary>
    /// <returns><see langword="true"/> when the component was in this scene.</returns>
    public bool Remove(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!ReferenceEquals(component.Scene, this))
        {
            return false;
        }

        component.Scene = null;
        if (!_added.Remove(component))
        {
            _removed.Add(component);
        }

        return true;
    }

    /// <summary>Adds <paramref name="label"/> to the labels drawn each frame (if not present yet).</summary>
    /// <returns>The label, for chaining.</returns>
    public TextLabel Add(TextLabel label)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (!_labels.Contains(label))
        {
            _labels.Add(label);
        }

        return label;
    }

    /// <summary>Makes a label with <paramref name="text"/> at (<paramref name="x"/>, <paramref name="y"/>) and adds it.</summary>
    public TextLabel AddLabel(string text, float x = 20, float y = 20, float fontSize = TextLabel.DefaultFontSize) =>
        Add(new TextLabel(text) { Position = new(x, y), FontSize = fontSize });

    /// <summary>Removes <paramref name="label"/> from the drawn labels.</summary>
    public bool Remove(TextLabel label) => _labels.Remove(label);

    /// <summary>The first component of type <typeparamref name="T"/>, or <see langword="null"/>.</summary>
    public T? Find<T>() where T : Component
    {
        foreach (var c in _components)
        {
            if (c is T t && c.Scene == this)
            {
                return t;
            }
        }

        foreach (var c in _added)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Applies the journal of additions and removals; run between phases.</summary>
    internal void ApplyChanges()
    {
        if (_removed.Count > 0)
        {
            foreach (var c in _removed)
            {
                _components.Remove(c);
            }

            _removed.Clear();
        }

        if (_added.Count > 0)
        {
            _components.AddRange(_added);
            _added.Clear();
        }
    }
}
