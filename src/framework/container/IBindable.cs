namespace Quillon;

/// <summary>
/// Marks a binding whose configuring operations return <typeparamref name="TReturn"/>.
/// </summary>
/// <typeparam name="TReturn">The handle type the binding's operations return.</typeparam>
public interface IBindable<TReturn>
{
}
