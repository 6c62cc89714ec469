namespace Quillon;

/// <summary>
/// The application: a service container and an event dispatcher together.
/// </summary>
public interface IQuil : IContainer, IDispatcher
{
}
