namespace Quillon;

/// <summary>
/// How the steps of a make decide, as a type argument: the steps are written once and compiled for each way, so
/// the way is not looked up again at every step.
/// </summary>
internal interface IStepMode
{
    /// <summary>
    /// True for a container whose type overrides no hook: each step takes the default decision, reading what was
    /// prepared; false: each step asks its hook.
    /// </summary>
    static abstract bool Prepared { get; }
}

/// <summary>Each step asks its hook.</summary>
internal readonly struct AskHooks : IStepMode
{
    public static bool Prepared => false;
}

/// <summary>Each step takes the default decision, reading what was prepared.</summary>
internal readonly struct UsePrepared : IStepMode
{
    public static bool Prepared => true;
}
