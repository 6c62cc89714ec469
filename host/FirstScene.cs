using Quillon.Engine;

namespace Quillon.Host;

/// <summary>The app's first scene: what the engine runs when the host starts.</summary>
internal static class FirstScene
{
    /// <summary>Places the first scene's labels and components.</summary>
    /// <returns>The launcher, whose outcome the host's exit code reports.</returns>
    internal static HotUpdate Place(Scene scene)
    {
        scene.AddLabel("Quillon", x: 40, y: 40, fontSize: 48);

        // The launcher: brings the game's files up to date, shows "done/needed", then starts the game module.
        var progress = scene.AddLabel(string.Empty, x: 40, y: 110, fontSize: 32);
        var launcher = new HotUpdate { Text = progress };
        scene.Add(launcher);
        return launcher;
    }
}
