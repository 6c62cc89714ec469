namespace Quillon;

/// <summary>
/// A boot step, run once by <see cref="QuilFramework.Bootstrap"/> in ascending priority.
/// </summary>
public interface IBootstrap
{
    /// <summary>Runs the boot step.</summary>
    void Bootstrap();
}
