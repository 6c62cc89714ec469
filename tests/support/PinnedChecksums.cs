namespace Quillon.Testing;

/// <summary>The sample simulation's checksum after <see cref="Frames"/> frames, pinned by the sample's tests and checked by the end-to-end runs.</summary>
public static class PinnedChecksums
{
    /// <summary>The frame count the end-to-end runs stop at.</summary>
    public const int Frames = 300;

    /// <summary>The checksum after <see cref="Frames"/> frames.</summary>
    public const uint AtFrames = 0x344e98a1;

    /// <summary>The checksum as the status line shows it.</summary>
    public const string AtFramesText = "344e98a1";
}
