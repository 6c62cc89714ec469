namespace Quillon.Publish;

/// <summary>What to publish and where.</summary>
public sealed class PublishOptions
{
    /// <summary>The game module's assembly; it becomes the bundle "HotFix2.dll".</summary>
    public required string GameModule { get; init; }

    /// <summary>A folder of further files to publish beside the bundle, or null for none.</summary>
    public string? FilesFolder { get; init; }

    /// <summary>The update-server folder to write; made when missing.</summary>
    public required string OutputFolder { get; init; }
}
