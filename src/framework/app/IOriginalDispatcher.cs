namespace Quillon;

/// <summary>
/// Marks the object that owns the application's original dispatcher.
/// </summary>
internal interface IOriginalDispatcher
{
}
