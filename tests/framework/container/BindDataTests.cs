/*
 * Checks how a binding object treats its resolving functions and aliases, and how the container
 * serves what was bound. Some tests create a BindData directly and call TriggerResolving, so the
 * functions run without any make; others bind through the container and judge by what Make returns
 * or throws. xUnit creates a new instance of the class for each test, so the container in the
 * field starts empty and bindings don't leak between tests. The two types at the end act as
 * service and implementation.
 */
namespace Quillon.Tests;

public class BindDataTests
{
    private readonly Container _container = new();

    [Fact]
    public void TriggerResolving_ReturnsInstanceUnchanged_WithoutFunctions()
    {
        var bindData = new BindData(_container, "svc", null, false);
        var instance = new object();

        Assert.Same(instance, bindData.TriggerResolving(instance));
    }

    [Fact]
    public void TriggerResolving_ChainsFunctionsInOrderAdded()
    {
        var bindData = new BindData(_container, "svc", null, false);
        var calls = new List<string>();
        bindData.OnResolving((b, o) =>
        {
            Assert.Same(bindData, b);
            calls.Add("f:" + o);
            return "fx";
        });
        bindData.OnResolving((_, o) =>
        {
            calls.Add("g:" + o);
            return null;
        });

        // "x" goes into the first function, whose "fx" goes into the second; the null from there
        // is the final result, so null counts as a value and doesn't fall back to "fx".
        Assert.Null(bindData.TriggerResolving("x"));
        Assert.Equal(["f:x", "g:fx"], calls);
    }

    [Fact]
    public void TriggerResolving_RunsFunctionAddedDuringRunFromNextRunOn()
    {
        var bindData = new BindData(_container, "svc", null, false);
        var added = 0;
        bindData.OnResolving((b, o) =>
        {
            // True in the first call alone, so one function is added however often the binding is
            // triggered.
            if (added++ == 0)
            {
                b.OnResolving((_, x) => (int)x! + 100);
            }

            return (int)o! + 1;
        });

        // The first run gives 0 + 1 = 1, as the function added meanwhile is left out; the second
        // gives 0 + 1 = 1, then 1 + 100 = 101.
        Assert.Equal(1, bindData.TriggerResolving(0));
        Assert.Equal(101, bindData.TriggerResolving(0));
    }

    [Fact]
    public void OnResolving_RefusesNullFunction()
    {
        var bindData = new BindData(_container, "svc", null, false);
        var ex = Assert.Throws<ArgumentNullException>(() => bindData.OnResolving(null!));
        Assert.Equal("func", ex.ParamName);
        // Getting 5 back unchanged shows that the refused null was not stored as a function to
        // call.
        Assert.Equal(5, bindData.TriggerResolving(5));
    }

    [Fact]
    public void ExtendOnResolving_ObservesWithoutReplacing_AndLetsActionFailuresThrough()
    {
        var seen = new List<object?>();
        var bindData = _container.Bind("svc", (_, _) => new object(), false);
        // A lambda with one parameter selects the overload taking an action, which has no result
        // to put in the instance's place.
        bindData.OnResolving(o => seen.Add(o));

        var made = _container.Make("svc");
        Assert.Same(made, Assert.Single(seen));

        var failing = _container.Bind("bad", (_, _) => new object(), false);
        failing.OnResolving(_ => throw new InvalidOperationException("boom"));
        // Assert.Throws wants exactly this type, so a failure wrapped in another exception would
        // not pass.
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => _container.Make("bad")).Message);
    }

    [Fact]
    public void ExtendOnResolving_RefusesNullActionWithoutName()
    {
        var bindData = _container.Bind("svc", (_, _) => 1, false);
        // The cast selects the action overload, which reports no parameter name, while the
        // function overload reports "func".
        var ex = Assert.Throws<ArgumentNullException>(() => bindData.OnResolving((Action<object?>)null!));
        Assert.Null(ex.ParamName);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Alias_RefusesEmptyAlias_AndRecordsNothing(string? alias)
    {
        var bindData = (BindData)_container.Bind("svc", (_, _) => 1, true);

        var ex = Assert.Throws<ArgumentNullException>(() => bindData.Alias(alias!));
        Assert.Equal("alias", ex.ParamName);
        // Making the refused name still throws instead of giving the binding's 1.
        Assert.Throws<ArgumentNullException>(() => _container.Make(alias!));
    }

    [Fact]
    public void AliasOfT_MakesTypeNameLeadToSameSharedInstance()
    {
        // The binding is shared, so the interface's service name and the bound name must lead to
        // one object, not to two builds.
        _container.Bind("Quillon.Tests.Concrete", typeof(Concrete), true).Alias<IAbstract>();

        var first = _container.Make(_container.Type2Service(typeof(IAbstract)));
        Assert.IsType<Concrete>(first);
        Assert.Same(first, _container.Make("Quillon.Tests.Concrete"));
    }

    [Fact]
    public void Alias_AfterFlush_FailsInContainer_WhileOnResolvingStillAccepted()
    {
        var bindData = _container.Bind("svc", (_, _) => 1, true);
        _container.Flush();

        // The binding object outlives the flush. Adding a function concerns the binding itself,
        // but an alias is registered in the container, which no longer knows "svc".
        bindData.OnResolving((_, o) => o);
        var ex = Assert.Throws<RuntimeException>(() => bindData.Alias<IAbstract>());
        // The text is compared exactly, spelling included.
        Assert.Equal("You must Bind() or Instance() serivce before you can call Alias().", ex.Message);
    }

    [Fact]
    public void ContainerExtend_SingletonAndMake_UseTypeNames()
    {
        _container.Singleton<Concrete>();
        var made = _container.Make<Concrete>();
        Assert.Same(made, _container.Make<Concrete>());
        Assert.True(_container.GetBind("Quillon.Tests.Concrete")!.IsStatic);

        _container.Singleton<IAbstract>((_, _) => new Concrete());
        Assert.IsType<Concrete>(_container.Make<IAbstract>());
    }

    [Fact]
    public void ContainerExtend_Make_GivesNullForStoredNull_AndInvalidCastForWrongType()
    {
        // A stored null is a valid answer, so the generic Make hands back null and doesn't fail on
        // the cast.
        _container.Instance(_container.Type2Service(typeof(Concrete)), null);
        Assert.Null(_container.Make<Concrete>());

        _container.Instance(_container.Type2Service(typeof(IAbstract)), "text");
        Assert.Throws<InvalidCastException>(() => _container.Make<IAbstract>());
        // The plain make still returns the text, so the failure above comes from the cast to the
        // interface and leaves the stored instance in place.
        Assert.Equal("text", _container.Make(_container.Type2Service(typeof(IAbstract))));
    }

    [Fact]
    public void EmptyBinding_WithNullName_CanBeUsedForDependencies()
    {
        var bindData = new BindData(_container, null, null, false);
        Assert.Null(bindData.Service);
        // With no contextual entry for "x", the name asked for comes back.
        Assert.Equal("x", bindData.GetContextual("x"));
        Assert.False(bindData.IsStatic);
        Assert.Null(bindData.Concrete);
    }
}

public interface IAbstract
{
}

/// <summary>
/// Tests above spell this type's full name as a string, so renaming the type or its namespace means
/// changing those too.
/// </summary>
public class Concrete : IAbstract
{
}
