namespace Quillon.Engine;

/// <summary>
/// Application services: the persistent data folder, the platform identifier, the update server's address
/// and quit. The host sets them from its settings before the first scene is placed.
/// </summary>
public static class AppServices
{
    /// <summary>The app's name, used in the default persistent data folder.</summary>
    public const string DefaultAppName = "Quillon";

    /// <summary>The compiled-in base URL of the update server.</summary>
    public const string DefaultUpdateServerUrl = "https://127.0.0.1:8443/";

    private static string? s_persistentDataPath;
    private static Platform? s_platform;
    private static string s_updateServerUrl = DefaultUpdateServerUrl;
    private static volatile bool s_quitRequested;

    /// <summary>
    /// The folder where the app keeps its data across runs. Defaults to the operating system's per-user data
    /// folder plus <see cref="DefaultAppName"/> (on Linux <c>$XDG_DATA_HOME/Quillon</c> or
    /// <c>~/.local/share/Quillon</c>). The folder is not created here.
    /// </summary>
    public static string PersistentDataPath
    {
        get => s_persistentDataPath ??= DefaultPersistentDataPath();
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            s_persistentDataPath = Path.GetFullPath(value);
        }
    }

    /// <summary>
    /// The platform the app runs as. Defaults to the running platform; setting <see cref="Quillon.Engine.Platform.Android"/>
    /// emulates it (local files are then read through "file://" URLs and the "Android" folders are used).
    /// </summary>
    public static Platform Platform
    {
        get => s_platform ??= RunningPlatform();
        set => s_platform = value;
    }

    /// <summary>The update server's base URL: an HTTPS address of the server's storage root, ending in "/".</summary>
    public static string UpdateServerUrl
    {
        get => s_updateServerUrl;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            s_updateServerUrl = value;
        }
    }

    /// <summary>Whether <see cref="Quit"/> has been called since the start (or the last <see cref="Reset"/>).</summary>
    public static bool IsQuitRequested => s_quitRequested;

    /// <summary>Raised once per <see cref="Quit"/> call, on the calling thread.</summary>
    public static event Action? QuitRequested;

    /// <summary>
    /// Asks the app to quit: the engine running on the calling thread (or, off the main thread, every running
    /// engine) ends its frame loop cleanly after the current frame.
    /// </summary>
    public static void Quit()
    {
        s_quitRequested = true;
        if (GameEngine.Current is { } engine)
        {
            engine.Quit();
        }
        else
        {
            GameEngine.QuitAll();
        }

        QuitRequested?.Invoke();
    }

    /// <summary>Puts every setting back to its default and clears the quit request; for tests and hosts.</summary>
    public static void Reset()
    {
        s_persistentDataPath = null;
        s_platform = null;
        s_updateServerUrl = DefaultUpdateServerUrl;
        s_quitRequested = false;
    }

    /// <summary>The platform of the machine this process runs on, as a player.</summary>
    public static Platform RunningPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return Platform.WindowsPlayer;
        }

        if (OperatingSystem.IsMacOS())
        {
            return Platform.MacOSPlayer;
        }

        if (OperatingSystem.IsAndroid())
        {
            return Platform.Android;
        }

        if (OperatingSystem.IsIOS())
        {
            return Platform.IPhonePlayer;
        }

        return Platform.LinuxPlayer;
    }

    internal static string DefaultPersistentDataPath()
    {
        string root = Environment.GetFolderPath(
            Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "quillon-data");
        }

        return Path.Combine(root, DefaultAppName);
    }
}
