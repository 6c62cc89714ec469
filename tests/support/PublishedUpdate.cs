using Quillon.Engine;
using Quillon.Publish;

namespace Quillon.Testing;

/// <summary>
/// A game module and files beside it, published into a temporary folder and served by the real update server
/// on loopback, with a data folder beside them for the launcher to update.
/// </summary>
public sealed class PublishedUpdate : IAsyncDisposable
{
    private PublishedUpdate(TempFolder temp, string published, UpdateServer.UpdateServer server)
    {
        Temp = temp;
        Published = published;
        Server = server;
    }

    /// <summary>The temporary folder that holds everything; deleted on dispose.</summary>
    public TempFolder Temp { get; }

    /// <summary>The folder the server serves.</summary>
    public string Published { get; }

    /// <summary>The update server, started.</summary>
    public UpdateServer.UpdateServer Server { get; }

    /// <summary>The data folder for the launcher (made by the launcher).</summary>
    public string DataFolder => Path.Combine(Temp.Path, "data");

    /// <summary>
    /// Compiles <paramref name="moduleSource"/> into a game module that may call the engine, publishes it with
    /// <paramref name="files"/> beside it, and serves them for the platform folder <paramref name="platformFolder"/>.
    /// </summary>
    public static async Task<PublishedUpdate> StartAsync(string moduleSource, IReadOnlyDictionary<string, byte[]>? files = null, string platformFolder = "未知")
    {
        var temp = new TempFolder();
        string module = GameModuleCompiler.CompileTo(
            Path.Combine(temp.Path, "Game.dll"), moduleSource, "TestGameModule", typeof(AppServices).Assembly.Location);
        string source = temp.Sub("files");
        foreach (var (name, bytes) in files ?? new Dictionary<string, byte[]>())
        {
            File.WriteAllBytes(Path.Combine(source, name), bytes);
        }

        string published = Path.Combine(temp.Path, "published");
        Publisher.Publish(new PublishOptions { GameModule = module, FilesFolder = source, OutputFolder = published });
        var server = await UpdateServer.UpdateServer.StartAsync(new UpdateServer.UpdateServerOptions
        {
            Folder = published,
            Platform = platformFolder,
        });
        return new PublishedUpdate(temp, published, server);
    }

    /// <summary>Stops the server and deletes the folders.</summary>
    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Temp.Dispose();
    }
}
