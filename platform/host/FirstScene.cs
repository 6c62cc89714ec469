using Quillon.Engine;

namespace Quillon.Host;

/// <summary>The app's first scene: what the engine runs when the host starts.</summary>
internal static class FirstScene
{
    /// <summary>Places the first scene's labels and components.</summary>
    internal static void Place(Scene scene)
    {
        var label = scene.AddLabel("Quillon", x: 40, y: 40, fontSize: 48);

        // The first scene's components go here, for example: scene.Add(new SomeComponent { Text = label });
        _ = label;
    }
}
