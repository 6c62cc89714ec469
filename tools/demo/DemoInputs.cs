using System.Reflection;
using System.Runtime.InteropServices;

namespace Quillon.Demo;

/// <summary>What the demo runs: the built host and the built sample module, recorded when the demo was built.</summary>
internal static class DemoInputs
{
    /// <summary>The host's assembly (Quillon.Host.dll).</summary>
    internal static string HostDll => Metadata("Quillon.Demo.HostPath");

    /// <summary>The sample game module's assembly (HotFix2.dll).</summary>
    internal static string ModuleDll => Metadata("Quillon.Demo.ModulePath");

    /// <summary>The dotnet executable that runs the host: the one running this process, else the one on the PATH.</summary>
    internal static string Dotnet
    {
        get
        {
            if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
            {
                return host;
            }

            // The runtime lives in <root>/shared/Microsoft.NETCore.App/<version>/; the muxer in <root>.
            string root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
            string muxer = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
            return File.Exists(muxer) ? muxer : "dotnet";
        }
    }

    private static string Metadata(string key) =>
        typeof(DemoInputs).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value
        ?? throw new InvalidOperationException($"the demo was built without {key}");
}
