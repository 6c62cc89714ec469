namespace Quillon;

/// <summary>
/// One method binding of a <see cref="MethodContainer"/>.
/// </summary>
internal sealed class MethodBind : Bindable<IMethodBind>, IMethodBind
{
    public MethodBind(Container container, string? service)
        : base(container, service)
    {
    }
}
