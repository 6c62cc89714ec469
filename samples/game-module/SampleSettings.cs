using System.Globalization;

namespace Quillon.Samples.GameModule;

/// <summary>The sample's settings, read from environment variables when the module starts.</summary>
internal sealed class SampleSettings
{
    /// <summary>Address string of a KCP echo peer ("kcp://conv@ip:port"); no round trips are measured without one.</summary>
    internal const string EchoVariable = "QUILLON_SAMPLE_ECHO";

    /// <summary>Stop the app after this many simulation frames.</summary>
    internal const string FramesVariable = "QUILLON_SAMPLE_FRAMES";

    /// <summary>The store's client id, client token and server URL for the sign-in.</summary>
    internal const string StoreClientIdVariable = "QUILLON_STORE_CLIENT_ID";

    /// <inheritdoc cref="StoreClientIdVariable"/>
    internal const string StoreClientTokenVariable = "QUILLON_STORE_CLIENT_TOKEN";

    /// <inheritdoc cref="StoreClientIdVariable"/>
    internal const string StoreServerUrlVariable = "QUILLON_STORE_SERVER_URL";

    /// <summary>The echo peer's address string, or null.</summary>
    internal string? EchoPeer { get; init; }

    /// <summary>Simulation frames after which the app quits; 0 for none.</summary>
    internal int StopAfterFrames { get; init; }

    /// <summary>The store's client id.</summary>
    internal string StoreClientId { get; init; } = string.Empty;

    /// <summary>The store's client token.</summary>
    internal string StoreClientToken { get; init; } = string.Empty;

    /// <summary>The store server's address.</summary>
    internal string StoreServerUrl { get; init; } = string.Empty;

    /// <summary>Reads the settings; a malformed frame count counts as none.</summary>
    internal static SampleSettings Read(Func<string, string?> environment) => new()
    {
        EchoPeer = environment(EchoVariable) is { Length: > 0 } echo ? echo : null,
        StopAfterFrames = int.TryParse(environment(FramesVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0,
        StoreClientId = environment(StoreClientIdVariable) ?? string.Empty,
        StoreClientToken = environment(StoreClientTokenVariable) ?? string.Empty,
        StoreServerUrl = environment(StoreServerUrlVariable) ?? string.Empty,
    };
}
