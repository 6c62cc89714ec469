using Quillon;
using Quillon.Engine;
using Quillon.Login;
using Quillon.Samples.GameModule;
using Quillon.Socket;
using Resource;

/// <summary>
/// The game module's entry: the launcher calls <see cref="Main"/> on the main thread, inside a frame,
/// once the module is downloaded and loaded.
/// </summary>
public static class HotFixStart
{
    private static QuilFramework? s_app;
    private static EchoClient? s_echo;
    private static int s_shutDown;

    /// <summary>Starts the sample: the application, the sign-in, the echo client and the simulation.</summary>
    public static void Main()
    {
        // Initialization
        var engine = GameEngine.Current ?? throw new InvalidOperationException("HotFixStart.Main runs on the engine's main thread");
        var settings = SampleSettings.Read(Environment.GetEnvironmentVariable);
        var update = ResourceUpdate.Instance;
        Log.Info($"sample: game module started (launcher {update.curDownloadCount}/{update.needUpdates.Count})");

        s_app = new QuilFramework();
        s_app.Register(new SocketProvider());
        s_app.Bootstrap();
        s_app.Init();
        var sockets = s_app.Make<ISocketManager>();
        if (settings.EchoPeer is { } peer)
        {
            try
            {
                s_echo = new EchoClient(sockets.Create(peer));
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or RuntimeException)
            {
                Log.Error($"sample: {SampleSettings.EchoVariable} \"{peer}\" is not a usable address: {e.Message}");
            }
        }

        // Main loop: from the next frame on, SampleGame steps the simulation (update) and draws it (draw).
        var game = engine.Scene.Add(new SampleGame(new BouncingBodies(BouncingBodies.DefaultArena), s_echo, settings.StopAfterFrames));
        SignIn(settings, game);

        // De-initialization: when the app quits, or the process ends after the window closed.
        AppServices.QuitRequested += Shutdown;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Shutdown();
    }

    /// <summary>Signs in through the store; the outcome shows in the status line (never the token itself).</summary>
    private static void SignIn(SampleSettings settings, SampleGame game)
    {
        if (settings.StoreClientId.Length == 0 || settings.StoreClientToken.Length == 0 || settings.StoreServerUrl.Length == 0)
        {
            game.SignIn = "not signed in (no store settings)";
            return;
        }

        SDKYar.Init(settings.StoreClientId, settings.StoreClientToken, settings.StoreServerUrl, () =>
            SDKYar.Login(form => game.SignIn = form is null ? "signed in, no token" : "signed in"));
    }

    private static void Shutdown()
    {
        if (Interlocked.Exchange(ref s_shutDown, 1) != 0)
        {
            return;
        }

        s_echo?.Dispose();
        s_app?.Terminate();
    }
}
