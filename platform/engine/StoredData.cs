namespace Quillon.Engine;

/// <summary>Base class of stored data objects: plain data that a project keeps with its scenes and assets.</summary>
public abstract class StoredData
{
    /// <summary>The object's name; empty unless set.</summary>
    public string Name { get; set; } = string.Empty;
}
