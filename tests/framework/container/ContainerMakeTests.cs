/*
 * Checks how Container.Make turns a service name into an object: stored instance, bound factory or
 * type found by name, then constructor arguments, marked properties and the errors for failures on
 * the way. ContainerMakeTests mostly uses TestContainer and small nested classes shaped for one
 * injection case, with service names taken from the container's Name method. ContainerHookTests
 * derives containers that override protected steps and checks that Make goes through them. Many
 * error texts are compared literally, and several failing builds are followed by a check that the
 * build stack is left empty.
 */
namespace Quillon.Tests;

public class ContainerMakeTests
{
    private readonly TestContainer container = new();

    [Fact]
    public void Make_OfStoredInstance_ReturnsItWithoutBuilding()
    {
        var built = 0;
        // Had the factory run, built would be 1; the stored instance is taken before the binding
        // is used.
        container.Bind("Svc", (_, _) => built++, true);
        container.Instance("Svc", "stored");

        Assert.Equal("stored", container.Make("Svc"));
        Assert.Equal(0, built);
    }

    [Fact]
    public void Make_Shared_BuildsOnce_NonShared_BuildsEachTime()
    {
        container.Bind("shared", typeof(Concrete), true);
        container.Bind("plain", typeof(Concrete), false);

        Assert.Same(container.Make("shared"), container.Make("shared"));
        Assert.NotSame(container.Make("plain"), container.Make("plain"));
        Assert.True(container.IsResolved("plain"));
        Assert.False(container.HasInstance("plain"));
    }

    [Fact]
    public void Make_InjectsConstructorParameters_FromContainer()
    {
        // SharedDep alone is bound; NeedsTwo and PlainDep are found by type name and built anew
        // for each Make.
        container.Bind(container.Name<SharedDep>(), typeof(SharedDep), true);

        var first = Assert.IsType<NeedsTwo>(container.Make(container.Name<NeedsTwo>()));
        var second = Assert.IsType<NeedsTwo>(container.Make(container.Name<NeedsTwo>()));

        Assert.Same(first.Shared, second.Shared);
        Assert.NotSame(first.Plain, second.Plain);
    }

    [Fact]
    public void Make_NestedConstructorsWithEqualParameterCounts_EachGetTheirOwnArguments()
    {
        container.Bind(container.Name<SharedDep>(), typeof(SharedDep), true);

        // Building an outer argument starts an inner build that also takes two arguments, so an
        // argument array shared by both would be overwritten halfway. The second round repeats
        // this with whatever the container kept from the first.
        for (var round = 0; round < 2; round++)
        {
            var made = Assert.IsType<NeedsTwoPairs>(container.Make(container.Name<NeedsTwoPairs>()));

            Assert.IsType<PlainDep>(made.Second.Plain);
            Assert.Same(made.First.Shared, made.Second.Shared);
            Assert.NotSame(made.First, made.Second);
            Assert.NotSame(made.First.Plain, made.Second.Plain);
        }
    }

    [Fact]
    public void Make_OfUnknownName_FailsWithNotExists()
    {
        var ex = Assert.Throws<UnresolvableException>(() => container.Make("No.Such.Service"));
        Assert.Equal("Service [No.Such.Service] is not exists. While building stack [No.Such.Service].", ex.Message);
        Assert.False(container.IsResolved("No.Such.Service"));
    }

    [Fact]
    public void Make_OfInterfaceType_FailsWithBuildFaild()
    {
        var name = container.Name<IAbstract>();
        // The name does lead to a type here, but an interface cannot be constructed, which gives
        // the build message and not the one for an unknown service.
        var ex = Assert.Throws<UnresolvableException>(() => container.Make(name));
        Assert.Equal("Class [" + name + "] build faild. Service is [" + name + "]. While building stack [" + name + "].", ex.Message);
    }

    [Fact]
    public void Make_FactoryReturningNull_FailsWithBuildFaildOfFinderType()
    {
        var name = container.Name<Concrete>();
        // A null from a factory is a failure. The message depends on whether the name also leads
        // to a type: Concrete's name does, unknown does not.
        container.Bind(name, (_, _) => null, false);
        container.Bind("unknown", (_, _) => null, false);

        Assert.StartsWith("Class [" + name + "] build faild.", Assert.Throws<UnresolvableException>(() => container.Make(name)).Message);
        Assert.StartsWith("Service [unknown] is not exists.", Assert.Throws<UnresolvableException>(() => container.Make("unknown")).Message);
    }

    [Fact]
    public void Make_CircularConstructors_ReportsChainInsideBuildFailures()
    {
        var a = container.Name<CircularA>();
        var b = container.Name<CircularB>();

        // A needs B and B needs A. The second request for A throws the circular error, which B's
        // failed build wraps and A's failed build wraps again, so it is found two levels down.
        var ex = Assert.Throws<UnresolvableException>(() => container.Make(a));

        Assert.StartsWith("Class [" + a + "] build faild. Service is [" + a + "]. While building stack [" + a + "].", ex.Message);
        var ofB = Assert.IsType<UnresolvableException>(ex.InnerException);
        // The stack is listed innermost first, hence B before A.
        Assert.StartsWith("Class [" + b + "] build faild. Service is [" + b + "]. While building stack [" + b + ", " + a + "].", ofB.Message);
        var circular = Assert.IsType<RuntimeException>(ofB.InnerException);
        Assert.Equal("Circular dependency detected while for [" + a + "]. While building stack [" + b + ", " + a + "].", circular.Message);
        Assert.Contains(" InnerException message stack: [", ex.Message);

        // A name left on the stack would make a later Make of it look circular.
        Assert.Empty(GetBuildStack());
    }

    [Fact]
    public void Make_FactoryMakingItself_FailsWithCircularExceptionUnwrapped()
    {
        container.Bind("Self", (c, _) => c.Make("Self"), false);

        // Exceptions from a factory are not wrapped, unlike those from a constructor, so the
        // circular error arrives as it was thrown.
        var ex = Assert.Throws<RuntimeException>(() => container.Make("Self"));
        Assert.Equal("Circular dependency detected while for [Self]. While building stack [Self].", ex.Message);
        Assert.Empty(GetBuildStack());
    }

    [Fact]
    public void Make_TriesConstructorsInDeclarationOrder()
    {
        // The first constructor needs an IAbstract, which cannot be made yet, so the parameterless
        // one is used.
        Assert.Equal("none", Assert.IsType<SecondCtorWins>(container.Make(container.Name<SecondCtorWins>())).Used);

        // With an instance stored, the first constructor works. In ParameterlessFirst the
        // parameterless one comes first and wins, although a Concrete could be supplied.
        container.Instance(container.Name<IAbstract>(), new Concrete());
        Assert.Equal("abstract", Assert.IsType<SecondCtorWins>(container.Make(container.Name<SecondCtorWins>())).Used);
        Assert.Equal("none", Assert.IsType<ParameterlessFirst>(container.Make(container.Name<ParameterlessFirst>())).Used);
    }

    [Fact]
    public void Make_ConstructorThrowing_IsWrappedWithOriginalAsInner()
    {
        var name = container.Name<ThrowingCtor>();
        var ex = Assert.Throws<UnresolvableException>(() => container.Make(name));
        Assert.StartsWith("Class [" + name + "] build faild.", ex.Message);
        // The inner exception is the one the constructor threw, without a reflection wrapper
        // between them.
        Assert.Equal("ctor failed", Assert.IsType<InvalidOperationException>(ex.InnerException).Message);
    }

    [Fact]
    public void Make_OptionalPrimitive_GetsDefault_RequiredOneFails()
    {
        // No service exists for these parameters, so the declared defaults 7 and Friday are used;
        // RequiredInt has none and fails.
        Assert.Equal(7, Assert.IsType<OptionalInt>(container.Make(container.Name<OptionalInt>())).Value);
        Assert.Equal(DayOfWeek.Friday, Assert.IsType<OptionalEnum>(container.Make(container.Name<OptionalEnum>())).Day);

        var name = container.Name<RequiredInt>();
        var ex = Assert.Throws<UnresolvableException>(() => container.Make(name));
        Assert.StartsWith("Class [" + name + "] build faild.", ex.Message);
        Assert.Equal(
            "Unresolvable primitive dependency , resolving [value] in class [" + name + "]",
            Assert.IsType<UnresolvableException>(ex.InnerException).Message);
    }

    [Fact]
    public void Make_PrimitiveParameter_TakesServiceNamedAfterParameter_Converted()
    {
        // The fallback service name is @ plus the parameter name. The stored string is converted
        // to the int the constructor wants.
        container.Instance("@port", "8080");
        Assert.Equal(8080, Assert.IsType<NeedsPort>(container.Make(container.Name<NeedsPort>())).Port);
    }

    [Fact]
    public void Make_ClassParameter_FallsBackToServiceNamedAfterParameter()
    {
        var dep = new Concrete();
        container.Instance("@shared", dep);

        Assert.Same(dep, Assert.IsType<NeedsAbstractShared>(container.Make(container.Name<NeedsAbstractShared>())).Shared);
    }

    [Fact]
    public void Make_InjectAliasOnParameter_NamesTheService()
    {
        // The parameter type is object, so the name in Inject is what leads to the service.
        // Binding it as shared lets the two results be compared by reference.
        container.Bind("special", (_, _) => new Concrete(), true);
        var made = Assert.IsType<AliasedParameter>(container.Make(container.Name<AliasedParameter>()));
        Assert.Same(container.Make("special"), made.Value);
    }

    [Fact]
    public void Make_WrongTypeFromContainer_FailsWithParamsInjectMessage()
    {
        // The string is stored under SharedDep's name, so the lookup succeeds and the type check
        // is what fails. The message sits on the inner exception, as a failed argument is wrapped
        // by the class build.
        container.Instance(container.Name<SharedDep>(), "not a dep");
        var name = container.Name<NeedsShared>();

        var ex = Assert.Throws<UnresolvableException>(() => container.Make(name));
        Assert.Equal(
            "[" + name + "] Params inject type must be [" + container.Name<SharedDep>() + "] , But instance is [System.String] Make service is ["
            + container.Name<SharedDep>() + "].",
            ex.InnerException!.Message);
    }

    [Fact]
    public void Make_InjectsMarkedWritableProperties_Only()
    {
        container.Instance(container.Name<SharedDep>(), new SharedDep());
        container.Instance("aliased", new Concrete());
        container.Instance("@Number", 42);

        var made = Assert.IsType<WithProperties>(container.Make(container.Name<WithProperties>()));

        Assert.Same(container.Make(container.Name<SharedDep>()), made.Marked);
        // A private setter is enough for injection, whereas ReadOnly has no setter and stays null
        // despite its Inject mark.
        Assert.Same(container.Make(container.Name<SharedDep>()), made.PrivateSetter);
        Assert.Same(container.Make("aliased"), made.Aliased);
        Assert.Null(made.Unmarked);
        Assert.Null(made.ReadOnly);
        Assert.Equal(42, made.Number);
    }

    [Fact]
    public void Make_PropertyOfWrongType_FailsWithAttrInjectMessage()
    {
        // The other marked properties get fitting values, so Aliased is the one that fails. Unlike
        // a parameter failure, this one is not wrapped by the class build.
        container.Instance(container.Name<SharedDep>(), new SharedDep());
        container.Instance("aliased", "text");
        container.Instance("@Number", 1);

        var ex = Assert.Throws<UnresolvableException>(() => container.Make(container.Name<WithProperties>()));
        Assert.Equal(
            "[" + container.Name<WithProperties>() + "] Attr inject type must be [" + container.Name<IAbstract>()
            + "] , But instance is [System.String] , Make service is [aliased].",
            ex.Message);
    }

    [Fact]
    public void Make_PropertySetterFailure_LeavesMakeUnwrapped()
    {
        container.Instance(container.Name<SharedDep>(), new SharedDep());
        // SharedDep is supplied so that injection gets as far as the setter, whose own exception
        // then reaches the caller.
        Assert.Throws<InvalidOperationException>(() => container.Make(container.Name<ThrowingSetter>()));
    }

    [Fact]
    public void Make_CachesFinderMisses_UntilFlush()
    {
        // This miss is remembered, so the finder added next does not change the answer for the
        // same name.
        Assert.False(container.CanMake("Later.Type"));
        container.OnFindType(name => name == "Later.Type" ? typeof(Concrete) : null, 0);
        Assert.False(container.CanMake("Later.Type"));
    }

    [Fact]
    public void OnFindType_ConsultsLowerPriorityFirst_NewestFirstAmongEquals()
    {
        var asked = new List<string>();
        var plain = new Container();
        plain.OnFindType(_ =>
        {
            asked.Add("late");
            return null;
        }, 10);
        plain.OnFindType(_ =>
        {
            asked.Add("old");
            return null;
        }, 1);
        plain.OnFindType(_ =>
        {
            asked.Add("new");
            return typeof(Concrete);
        }, 1);

        // Lower numbers are asked first, and of the two finders at 1 the later one goes first. It
        // returns a type, so old and late are not asked.
        Assert.IsType<Concrete>(plain.Make("x"));
        Assert.Equal(["new"], asked);
    }

    [Fact]
    public void Make_WithNullUserParams_BehavesAsEmpty()
    {
        object?[]? seen = null;
        // The assignment is also the factory's result, so the array serves as the made object; a
        // null there would fail the Make.
        container.Bind("Svc", (_, userParams) => seen = userParams, false);

        container.Make("Svc", null);
        Assert.NotNull(seen);
        Assert.Empty(seen);
        Assert.IsType<Concrete>(container.Make(container.Name<Concrete>(), null));
    }

    [Fact]
    public void Make_FailingInnerMake_KeepsInnerSharedInstanceStored()
    {
        container.Bind(container.Name<SharedDep>(), typeof(SharedDep), true);
        container.Bind("outer", (c, _) =>
        {
            // The shared object is finished and stored before the outer factory throws, and that
            // failure does not undo it.
            c.Make(c.Type2Service(typeof(SharedDep)));
            throw new InvalidOperationException("outer");
        }, false);

        Assert.Throws<InvalidOperationException>(() => container.Make("outer"));
        Assert.True(container.HasInstance(container.Name<SharedDep>()));
        Assert.False(container.IsResolved("outer"));
        Assert.Empty(GetBuildStack());
    }

    [Fact]
    public void WrapperTypeBuilder_RefusesOtherContainers()
    {
        // Binding a type produces a factory that casts its container argument to Container.
        // ForeignContainer implements just the interface, so the cast fails before a build starts.
        var bindData = (BindData)container.Bind("Svc", typeof(Concrete), false);
        Assert.Throws<InvalidCastException>(() => bindData.Concrete!(new ForeignContainer(), []));
    }

    /// <summary>
    /// Reflection reads the non-public property by its literal name; if that is renamed,
    /// GetProperty gives null and the tests fail with a NullReferenceException.
    /// </summary>
    private Stack<string> GetBuildStack()
        => (Stack<string>)typeof(Container).GetProperty("BuildStack", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(container)!;

    public sealed class SharedDep
    {
    }

    public sealed class PlainDep
    {
    }

    public sealed class NeedsTwo(SharedDep shared, PlainDep plain)
    {
        public SharedDep Shared { get; } = shared;

        public PlainDep Plain { get; } = plain;
    }

    /// <summary>
    /// Takes as many arguments as NeedsTwo, which is what makes mixed-up argument arrays visible.
    /// </summary>
    public sealed class NeedsTwoPairs(NeedsTwo first, NeedsTwo second)
    {
        public NeedsTwo First { get; } = first;

        public NeedsTwo Second { get; } = second;
    }

    public sealed class NeedsShared(SharedDep shared)
    {
        public SharedDep Shared { get; } = shared;
    }

    public sealed class NeedsAbstractShared(IAbstract shared)
    {
        public IAbstract Shared { get; } = shared;
    }

    public sealed class CircularA(CircularB b)
    {
        public CircularB B { get; } = b;
    }

    public sealed class CircularB(CircularA a)
    {
        public CircularA A { get; } = a;
    }

    /// <summary>
    /// The order of the constructors matters, as the container tries them as declared; swapping
    /// them would break the test.
    /// </summary>
    public sealed class SecondCtorWins
    {
        public SecondCtorWins(IAbstract value) => Used = "abstract";

        public SecondCtorWins() => Used = "none";

        public string Used { get; }
    }

    public sealed class ParameterlessFirst
    {
        public ParameterlessFirst() => Used = "none";

        public ParameterlessFirst(Concrete value) => Used = "concrete";

        public string Used { get; }
    }

    public sealed class ThrowingCtor
    {
        public ThrowingCtor() => throw new InvalidOperationException("ctor failed");
    }

    public sealed class OptionalInt(int value = 7)
    {
        public int Value { get; } = value;
    }

    public sealed class OptionalEnum(DayOfWeek day = DayOfWeek.Friday)
    {
        public DayOfWeek Day { get; } = day;
    }

    public sealed class RequiredInt(int value)
    {
        public int Value { get; } = value;
    }

    public sealed class NeedsPort(int port)
    {
        public int Port { get; } = port;
    }

    public sealed class AliasedParameter([Inject("special")] object value)
    {
        public object Value { get; } = value;
    }

    public class WithProperties
    {
        [Inject]
        public SharedDep? Marked { get; set; }

        [Inject]
        public SharedDep? PrivateSetter { get; private set; }

        [Inject("aliased")]
        public IAbstract? Aliased { get; set; }

        [Inject]
        public int Number { get; set; }

        public SharedDep? Unmarked { get; set; }

        [Inject]
        public SharedDep? ReadOnly { get; }
    }

    public sealed class ThrowingSetter
    {
        [Inject]
        public SharedDep? Value
        {
            get => null;
            set => throw new InvalidOperationException("setter");
        }
    }

    /// <summary>
    /// Its members throw NotSupportedException, so a test expecting InvalidCastException would fail
    /// if the factory called into this container.
    /// </summary>
    private sealed class ForeignContainer : IContainer
    {
        public IBindData Bind(string service, Type concrete, bool isStatic) => throw new NotSupportedException();

        public IBindData Bind(string service, Func<IContainer, object?[], object?> concrete, bool isStatic) => throw new NotSupportedException();

        public object? Make(string service, params object?[]? userParams) => throw new NotSupportedException();

        public string Type2Service(Type type) => type.ToString();
    }
}

/// <summary>
/// Hooks here are the protected virtual steps of Container. The building tests go through a derived
/// container and look for the trace its override leaves: a count, a renamed service or a supplied
/// value.
/// </summary>
public class ContainerHookTests
{
    [Fact]
    public void OverriddenHooks_AreCalledThroughTheirSlots()
    {
        var container = new CountingContainer();
        container.Bind("renamed", (_, _) => new Concrete(), true);

        var made = Assert.IsType<NeedsAbstract>(container.Make(container.Type2Service(typeof(NeedsAbstract))));

        Assert.Same(container.Make("renamed"), made.Value);
        // One each: NeedsAbstract is built by constructor, while renamed comes from a factory that
        // needs neither hook.
        Assert.Equal(1, container.ConstructorChoices);
        Assert.Equal(1, container.Dependencies);
    }

    [Fact]
    public void OverriddenConstructorChoice_StillBuildsWithChosenArguments()
    {
        // The override returns arguments without choosing a constructor. One string argument fits
        // the second constructor of TwoCtors, so that one runs and the parameterless one does not.
        var container = new ChoosingContainer();
        var made = Assert.IsType<TwoCtors>(container.Make(container.Type2Service(typeof(TwoCtors))));
        Assert.Equal("text", made.Used);
    }

    [Fact]
    public void OverriddenPositionalStep_IsAskedAlsoWithoutUserParams()
    {
        var container = new SupplyingContainer();
        // Make passes no user params, yet the override is asked and supplies 42; without it a
        // required int fails.
        var made = Assert.IsType<ContainerMakeTests.RequiredInt>(container.Make(container.Type2Service(typeof(ContainerMakeTests.RequiredInt))));
        Assert.Equal(42, made.Value);
    }

    [Fact]
    public void OverriddenIsUnableType_IsAskedAtEveryBuild()
    {
        var container = new AskingContainer();
        container.Bind("svc", typeof(Concrete), false);
        // The count is taken after Bind, so calls made while binding do not matter and the two
        // builds add one each.
        var before = container.Asked;

        container.Make("svc");
        container.Make("svc");

        Assert.Equal(before + 2, container.Asked);
    }

    [Fact]
    public void PlainContainer_KnowsItsHooksAreDefaults()
    {
        // The flags tell whether a type still has Container's own version of a hook.
        // SupplyingContainer overrides GetDependenciesFromUserParams, so its DefaultUserParams is
        // false.
        var hooks = HookOverrides.Of(typeof(Container));
        Assert.True(hooks.DefaultConstructorChoice && hooks.DefaultDependencies && hooks.DefaultParamNeedsService);
        Assert.True(hooks.DefaultCanInject && hooks.DefaultUserParams && hooks.DefaultIsUnableType);
        Assert.False(HookOverrides.Of(typeof(SupplyingContainer)).DefaultUserParams);
    }

    public sealed class NeedsAbstract(IAbstract value)
    {
        public IAbstract Value { get; } = value;
    }

    public sealed class TwoCtors
    {
        public TwoCtors() => Used = "none";

        public TwoCtors(string text) => Used = text;

        public string Used { get; }
    }

    private sealed class CountingContainer : Container
    {
        /// <summary>
        /// Registers the finder that leads from type names to types, without which NeedsAbstract
        /// could not be made unbound.
        /// </summary>
        public CountingContainer() => OnFindType(TestContainer.FindType);

        public int ConstructorChoices { get; private set; }

        public int Dependencies { get; private set; }

        protected override string GetParamNeedsService(System.Reflection.ParameterInfo baseParam)
            => baseParam.ParameterType == typeof(IAbstract) ? "renamed" : base.GetParamNeedsService(baseParam);

        protected override object?[]? GetConstructorsInjectParams(Bindable makeServiceBindData, Type makeServiceType, object?[]? userParams)
        {
            ConstructorChoices++;
            return base.GetConstructorsInjectParams(makeServiceBindData, makeServiceType, userParams);
        }

        protected override object?[]? GetDependencies(Bindable makeServiceBindData, System.Reflection.ParameterInfo[] baseParams, object?[]? userParams)
        {
            Dependencies++;
            return base.GetDependencies(makeServiceBindData, baseParams, userParams);
        }
    }

    private sealed class SupplyingContainer : Container
    {
        public SupplyingContainer() => OnFindType(TestContainer.FindType);

        /// <summary>
        /// Answers for int parameters itself and leaves userParams untouched; other types go to the
        /// base, which may change the array through ref.
        /// </summary>
        protected override object? GetDependenciesFromUserParams(System.Reflection.ParameterInfo baseParam, ref object?[]? userParams)
            => baseParam.ParameterType == typeof(int) ? 42 : base.GetDependenciesFromUserParams(baseParam, ref userParams);
    }

    private sealed class AskingContainer : Container
    {
        public int Asked { get; private set; }

        protected override bool IsUnableType(Type? type)
        {
            Asked++;
            return base.IsUnableType(type);
        }
    }

    private sealed class ChoosingContainer : Container
    {
        public ChoosingContainer() => OnFindType(TestContainer.FindType);

        /// <summary>
        /// Skips the base, so neither constructors nor dependencies are examined here.
        /// </summary>
        protected override object?[]? GetConstructorsInjectParams(Bindable makeServiceBindData, Type makeServiceType, object?[]? userParams)
            => ["text"];
    }
}
