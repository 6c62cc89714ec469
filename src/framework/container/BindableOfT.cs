namespace Quillon;

/// <summary>
/// A binding whose configuring operations return <typeparamref name="TReturn"/>.
/// </summary>
internal abstract class Bindable<TReturn> : Bindable, IBindable<TReturn>
{
    protected Bindable(Container container, string? service)
        : base(container, service)
    {
    }
}
