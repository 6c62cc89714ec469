/*
 * Exercises the static Quil facade: when its Handler makes an application, which application is
 * current, and how Singleton reaches the container behind it. The handler is process-wide state,
 * so the class joins a collection that is not run in parallel, and clears the handler before and
 * after each test.
 */
namespace Quillon.Tests;

/// <summary>Tests that use the process-wide facade run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FacadeCollection
{
    public const string Name = "Facade";
}

[Collection(FacadeCollection.Name)]
public sealed class QuilTests : IDisposable
{
    public QuilTests() => Quil.Handler = null;

    public void Dispose() => Quil.Handler = null;

    [Fact]
    public void Handler_MakesApplicationOnFirstUse_AndRaisesOnce()
    {
        var raised = new List<IQuil?>();
        Quil.OnNewApplication += raised.Add;
        try
        {
            var first = Quil.Handler;
            Assert.IsType<QuilFramework>(first);
            Assert.Same(first, Quil.Handler);
            Assert.Equal([first], raised);

            Quil.Handler = null;
            Assert.Equal([first, null], raised);
        }
        finally
        {
            // The event is static as well, so the list must be unsubscribed before Dispose clears
            // Handler, or that null would still be added to it.
            Quil.OnNewApplication -= raised.Add;
        }
    }

    [Fact]
    public void Construction_MakesNewestApplicationCurrent()
    {
        var older = new QuilFramework();
        var newer = new QuilFramework();
        Assert.Same(newer, Quil.Handler);
        Assert.NotSame(older, Quil.Handler);
    }

    [Fact]
    public void Singleton_BindsSharedServiceInCurrentApplication()
    {
        var app = new QuilFramework();

        var bindData = Quil.Singleton<Concrete>();

        Assert.True(bindData.IsStatic);
        var made = app.Make<Concrete>();
        Assert.Same(made, app.Make<Concrete>());
    }

    [Fact]
    public void Singleton_AliasAndResolvingHook_AsProvidersUseThem()
    {
        var app = new QuilFramework();
        var resolved = 0;

        // Alias and type name lead to one shared object, so two Make calls run the resolving hook
        // once.
        Quil.Singleton<Concrete>().Alias<IAbstract>().OnResolving(_ => resolved++);

        Assert.Same(app.Make<IAbstract>(), app.Make<Concrete>());
        Assert.Equal(1, resolved);
    }
}
