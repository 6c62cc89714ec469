namespace Quillon.Store;

/// <summary>The store region an app signs in to.</summary>
public enum StoreRegion
{
    /// <summary>The store outside mainland China.</summary>
    Global,

    /// <summary>The store of mainland China.</summary>
    MainlandChina,
}
