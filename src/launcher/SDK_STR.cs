namespace Resource;

/// <summary>
/// The channel names. The channel selects the folders on the update server and on the device.
/// </summary>
public class SDK_STR
{
    /// <summary>The channel of this build.</summary>
    public static string Yarrow = "Yarrow";

    /// <summary>Another store channel.</summary>
    public static string Zephra = "Zephra";

    /// <summary>The test channel.</summary>
    public static string Test = "Test";
}
