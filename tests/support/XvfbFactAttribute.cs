using Xunit;

namespace Quillon.Testing;

/// <summary>A test that needs a virtual X server; skipped, with the reason, when Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (VirtualDisplay.FindXvfb() is null)
        {
            Skip = "Xvfb is not installed, so no X server can be started for the window test (.ci/install-deps installs it)";
        }
    }
}
