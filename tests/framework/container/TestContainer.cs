namespace Quillon.Tests;

/// <summary>A container whose type finder knows the types of the test assembly and of the platform.</summary>
internal sealed class TestContainer : Container
{
    public TestContainer()
    {
        OnFindType(FindType);
    }

    public static Type? FindType(string service)
        => typeof(TestContainer).Assembly.GetType(service) ?? Type.GetType(service, throwOnError: false);

    public string Name<T>() => Type2Service(typeof(T));
}

/// <summary>Records what it went through.</summary>
internal sealed class Disposable(string name, List<string>? log = null) : IDisposable
{
    public string Name { get; } = name;

    public int DisposeCount { get; private set; }

    public void Dispose()
    {
        DisposeCount++;
        log?.Add("dispose " + Name);
    }
}
