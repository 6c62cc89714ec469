namespace Quillon;

/// <summary>
/// The handle of one method binding.
/// </summary>
public interface IMethodBind : IBindable<IMethodBind>
{
}
