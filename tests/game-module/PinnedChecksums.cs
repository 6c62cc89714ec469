namespace Quillon.GameModule.Tests;

/// <summary>The demo simulation's checksum after <see cref="Frames"/> frames, shared with the end-to-end tests.</summary>
internal static class PinnedChecksums
{
    /// <summary>The frame count the end-to-end runs stop at.</summary>
    internal const int Frames = 300;

    /// <summary>The checksum after <see cref="Frames"/> frames.</summary>
    internal const uint AtFrames = 0x344e98a1;

    /// <summary>The checksum as the status line shows it.</summary>
    internal const string AtFramesText = "344e98a1";
}
