/*
 * Checks how a container turns a service name into an object, and how it fails. The first class
 * follows the paths through Make: stored instances, bindings, the type finder, constructors tried
 * in order, the sources of parameters and marked properties, and the nesting of exceptions with
 * their exact texts. The second class uses small containers that override single steps of making
 * and count calls or supply values. The nested sample types are part of the tests: the order of
 * their constructors, their parameter names and their attributes decide the outcomes. After
 * failures, several tests also read the build stack to see that it was unwound.
 */
namespace Quillon.Tests;

public class ContainerMakeTests
{
    /// <summary>
    /// xUnit creates a new test class instance for each test, so bindings, instances and cached
    /// lookups in this container don't leak from one test to another.
    /// </summary>
    private readonly TestContainer _container = new();

    [Fact]
    public void Make_OfStoredInstance_ReturnsItWithoutBuilding()
    {
        var built = 0;
        // The counter shows whether the factory ran at all: a single call would leave it at 1 and
        // return 0 instead of the stored text.
        _container.Bind("Svc", (_, _) => built++, true);
        _container.Instance("Svc", "stored");

        Assert.Equal("stored", _container.Make("Svc"));
        Assert.Equal(0, built);
    }

    [Fact]
    public void Make_Shared_BuildsOnce_NonShared_BuildsEachTime()
    {
        _container.Bind("shared", typeof(Concrete), true);
        _container.Bind("plain", typeof(Concrete), false);

        Assert.Same(_container.Make("shared"), _container.Make("shared"));
        Assert.NotSame(_container.Make("plain"), _container.Make("plain"));
        // A non-shared service counts as resolved once it was made, although no instance of it is
        // kept.
        Assert.True(_container.IsResolved("plain"));
        Assert.False(_container.HasInstance("plain"));
    }

    [Fact]
    public void Make_InjectsConstructorParameters_FromContainer()
    {
        // Only SharedDep gets a shared binding. PlainDep has none and is found through its type
        // name, so it is built anew for each NeedsTwo.
        _container.Bind(_container.Name<SharedDep>(), typeof(SharedDep), true);

        var first = Assert.IsType<NeedsTwo>(_container.Make(_container.Name<NeedsTwo>()));
        var second = Assert.IsType<NeedsTwo>(_container.Make(_container.Name<NeedsTwo>()));

        Assert.Same(first.Shared, second.Shared);
        Assert.NotSame(first.Plain, second.Plain);
    }

    [Fact]
    public void Make_NestedConstructorsWithEqualParameterCounts_EachGetTheirOwnArguments()
    {
        _container.Bind(_container.Name<SharedDep>(), typeof(SharedDep), true);

        // NeedsTwoPairs and the NeedsTwo objects inside it all take two arguments. If argument
        // storage were reused per parameter count, building an inner object would overwrite the
        // outer one's arguments. The second round repeats the check once the types have been built
        // before.
        for (var round = 0; round < 2; round++)
        {
            var made = Assert.IsType<NeedsTwoPairs>(_container.Make(_container.Name<NeedsTwoPairs>()));

            Assert.IsType<PlainDep>(made.Second.Plain);
            Assert.Same(made.First.Shared, made.Second.Shared);
            Assert.NotSame(made.First, made.Second);
            Assert.NotSame(made.First.Plain, made.Second.Plain);
        }
    }

    [Fact]
    public void Make_OfUnknownName_FailsWithNotExists()
    {
        // A name without a binding and without a type gives the "is not exists" text; a name the
        // finder knows gives the "build faild" text instead, as the next test shows.
        var ex = Assert.Throws<UnresolvableException>(() => _container.Make("No.Such.Service"));
        Assert.Equal("Service [No.Such.Service] is not exists. While building stack [No.Such.Service].", ex.Message);
        Assert.False(_container.IsResolved("No.Such.Service"));
    }

    [Fact]
    public void Make_OfInterfaceType_FailsWithBuildFaild()
    {
        // The finder does return a type for this name, but an interface can't be constructed, so
        // the message names the class as well as the service.
        var name = _container.Name<IAbstract>();
        var ex = Assert.Throws<UnresolvableException>(() => _container.Make(name));
        Assert.Equal("Class [" + name + "] build faild. Service is [" + name + "]. While building stack [" + name + "].", ex.Message);
    }

    [Fact]
    public void Make_FactoryReturningNull_FailsWithBuildFaildOfFinderType()
    {
        // A factory returning null is treated as a failed build. Both services are bound alike;
        // the message differs because the finder knows a type for the first name and none for
        // "unknown".
        var name = _container.Name<Concrete>();
        _container.Bind(name, (_, _) => null, false);
        _container.Bind("unknown", (_, _) => null, false);

        Assert.StartsWith("Class [" + name + "] build faild.", Assert.Throws<UnresolvableException>(() => _container.Make(name)).Message);
        Assert.StartsWith("Service [unknown] is not exists.", Assert.Throws<UnresolvableException>(() => _container.Make("unknown")).Message);
    }

    [Fact]
    public void Make_CircularConstructors_ReportsChainInsideBuildFailures()
    {
        // Making A puts A on the stack, its parameter makes B, and B's parameter asks for A again.
        // The check fires before A is pushed a second time, so the circular message shows the
        // stack as B, A. B's build failure then wraps it, and A's build failure wraps that of B.
        var a = _container.Name<CircularA>();
        var b = _container.Name<CircularB>();

        var ex = Assert.Throws<UnresolvableException>(() => _container.Make(a));

        Assert.StartsWith("Class [" + a + "] build faild. Service is [" + a + "]. While building stack [" + a + "].", ex.Message);
        var ofB = Assert.IsType<UnresolvableException>(ex.InnerException);
        Assert.StartsWith("Class [" + b + "] build faild. Service is [" + b + "]. While building stack [" + b + ", " + a + "].", ofB.Message);
        var circular = Assert.IsType<RuntimeException>(ofB.InnerException);
        Assert.Equal("Circular dependency detected while for [" + a + "]. While building stack [" + b + ", " + a + "].", circular.Message);
        Assert.Contains(" InnerException message stack: [", ex.Message);

        // The stack has to be empty after the failure too; a name left on it would make the next
        // request for that service look circular.
        Assert.Empty(GetBuildStack());
    }

    [Fact]
    public void Make_FactoryMakingItself_FailsWithCircularExceptionUnwrapped()
    {
        // An exception coming out of a bound factory passes through Make as it is, unlike one met
        // while building constructor arguments, which is wrapped in a build failure.
        _container.Bind("Self", (c, _) => c.Make("Self"), false);

        var ex = Assert.Throws<RuntimeException>(() => _container.Make("Self"));
        Assert.Equal("Circular dependency detected while for [Self]. While building stack [Self].", ex.Message);
        Assert.Empty(GetBuildStack());
    }

    [Fact]
    public void Make_TriesConstructorsInDeclarationOrder()
    {
        // The first constructor needs an IAbstract that can't be supplied yet, so the container
        // moves on to the parameterless one. Once an instance is stored under the interface's
        // name, the first constructor succeeds and wins.
        Assert.Equal("none", Assert.IsType<SecondCtorWins>(_container.Make(_container.Name<SecondCtorWins>())).Used);

        _container.Instance(_container.Name<IAbstract>(), new Concrete());
        Assert.Equal("abstract", Assert.IsType<SecondCtorWins>(_container.Make(_container.Name<SecondCtorWins>())).Used);
        // The parameterless constructor comes first and succeeds, so the second one isn't used
        // even though a Concrete could be made for it.
        Assert.Equal("none", Assert.IsType<ParameterlessFirst>(_container.Make(_container.Name<ParameterlessFirst>())).Used);
    }

    [Fact]
    public void Make_ConstructorThrowing_IsWrappedWithOriginalAsInner()
    {
        var name = _container.Name<ThrowingCtor>();
        var ex = Assert.Throws<UnresolvableException>(() => _container.Make(name));
        Assert.StartsWith("Class [" + name + "] build faild.", ex.Message);
        // The constructor's own exception is the direct inner one, with no reflection wrapper such
        // as TargetInvocationException in between.
        Assert.Equal("ctor failed", Assert.IsType<InvalidOperationException>(ex.InnerException).Message);
    }

    [Fact]
    public void Make_OptionalPrimitive_GetsDefault_RequiredOneFails()
    {
        Assert.Equal(7, Assert.IsType<OptionalInt>(_container.Make(_container.Name<OptionalInt>())).Value);
        // The default has to arrive as the enum value Friday and not as its underlying number.
        Assert.Equal(DayOfWeek.Friday, Assert.IsType<OptionalEnum>(_container.Make(_container.Name<OptionalEnum>())).Day);

        var name = _container.Name<RequiredInt>();
        var ex = Assert.Throws<UnresolvableException>(() => _container.Make(name));
        Assert.StartsWith("Class [" + name + "] build faild.", ex.Message);
        // The primitive's failure sits inside the class's build failure and names the parameter.
        // The blank before the comma belongs to the exact text.
        Assert.Equal(
            "Unresolvable primitive dependency , resolving [value] in class [" + name + "]",
            Assert.IsType<UnresolvableException>(ex.InnerException).Message);
    }

    [Fact]
    public void Make_PrimitiveParameter_TakesServiceNamedAfterParameter_Converted()
    {
        // The name tried for a parameter without a service of its type is "@" plus the parameter
        // name. The stored text "8080" is converted to the int 8080 on the way in.
        _container.Instance("@port", "8080");
        Assert.Equal(8080, Assert.IsType<NeedsPort>(_container.Make(_container.Name<NeedsPort>())).Port);
    }

    [Fact]
    public void Make_ClassParameter_FallsBackToServiceNamedAfterParameter()
    {
        var dep = new Concrete();
        _container.Instance("@shared", dep);

        Assert.Same(dep, Assert.IsType<NeedsAbstractShared>(_container.Make(_container.Name<NeedsAbstractShared>())).Shared);
    }

    [Fact]
    public void Make_InjectAliasOnParameter_NamesTheService()
    {
        // Bound as shared so that the comparison below can tell the aliased service from any other
        // Concrete: both requests must give the same object.
        _container.Bind("special", (_, _) => new Concrete(), true);
        var made = Assert.IsType<AliasedParameter>(_container.Make(_container.Name<AliasedParameter>()));
        Assert.Same(_container.Make("special"), made.Value);
    }

    [Fact]
    public void Make_WrongTypeFromContainer_FailsWithParamsInjectMessage()
    {
        // Stores a string under SharedDep's service name, so the lookup succeeds and the type
        // check of the argument is what fails. The message sits in the inner exception, as the
        // failure happens while a constructor is being supplied.
        _container.Instance(_container.Name<SharedDep>(), "not a dep");
        var name = _container.Name<NeedsShared>();

        var ex = Assert.Throws<UnresolvableException>(() => _container.Make(name));
        Assert.Equal(
            "[" + name + "] Params inject type must be [" + _container.Name<SharedDep>() + "] , But instance is [System.String] Make service is ["
            + _container.Name<SharedDep>() + "].",
            ex.InnerException!.Message);
    }

    [Fact]
    public void Make_InjectsMarkedWritableProperties_Only()
    {
        _container.Instance(_container.Name<SharedDep>(), new SharedDep());
        _container.Instance("aliased", new Concrete());
        // A primitive property is served like a primitive parameter, by "@" plus its own name with
        // its capital letter kept.
        _container.Instance("@Number", 42);

        var made = Assert.IsType<WithProperties>(_container.Make(_container.Name<WithProperties>()));

        Assert.Same(_container.Make(_container.Name<SharedDep>()), made.Marked);
        // A private setter is enough for injection. ReadOnly is marked as well but has no setter
        // and is skipped, and Unmarked stays null although a SharedDep is available.
        Assert.Same(_container.Make(_container.Name<SharedDep>()), made.PrivateSetter);
        Assert.Same(_container.Make("aliased"), made.Aliased);
        Assert.Null(made.Unmarked);
        Assert.Null(made.ReadOnly);
        Assert.Equal(42, made.Number);
    }

    [Fact]
    public void Make_PropertyOfWrongType_FailsWithAttrInjectMessage()
    {
        // The other marked properties get fitting values, so that Aliased, which needs an
        // IAbstract and finds a string, is the one that fails.
        _container.Instance(_container.Name<SharedDep>(), new SharedDep());
        _container.Instance("aliased", "text");
        _container.Instance("@Number", 1);

        var ex = Assert.Throws<UnresolvableException>(() => _container.Make(_container.Name<WithProperties>()));
        // Here the text is on the thrown exception itself: properties are filled once the object
        // is built, outside the wrapping that constructor arguments get.
        Assert.Equal(
            "[" + _container.Name<WithProperties>() + "] Attr inject type must be [" + _container.Name<IAbstract>()
            + "] , But instance is [System.String] , Make service is [aliased].",
            ex.Message);
    }

    [Fact]
    public void Make_PropertySetterFailure_LeavesMakeUnwrapped()
    {
        _container.Instance(_container.Name<SharedDep>(), new SharedDep());
        // Assert.Throws accepts just the exact type, so this fails if the setter's exception comes
        // out wrapped in another one.
        Assert.Throws<InvalidOperationException>(() => _container.Make(_container.Name<ThrowingSetter>()));
    }

    [Fact]
    public void Make_CachesFinderMisses_UntilFlush()
    {
        // The first question finds no type, and that answer is remembered. The finder added next
        // would know the name, but it isn't consulted, so the second answer is still False.
        Assert.False(_container.CanMake("Later.Type"));
        _container.OnFindType(name => name == "Later.Type" ? typeof(Concrete) : null, 0);
        Assert.False(_container.CanMake("Later.Type"));
    }

    [Fact]
    public void OnFindType_ConsultsLowerPriorityFirst_NewestFirstAmongEquals()
    {
        var asked = new List<string>();
        // Uses a bare Container, since TestContainer brings a finder of its own that could answer
        // or change the order.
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

        Assert.IsType<Concrete>(plain.Make("x"));
        // Of the two finders with priority 1, the one added last is asked first. It returns a
        // type, so neither the older one nor the one with priority 10 is asked; had it returned
        // null, "old" would have come next.
        Assert.Equal(["new"], asked);
    }

    [Fact]
    public void Make_WithNullUserParams_BehavesAsEmpty()
    {
        object?[]? seen = null;
        _container.Bind("Svc", (_, userParams) => seen = userParams, false);

        // The null is the array itself and not an array holding one null. The factory must still
        // receive an empty array, so factories can read their user parameters without a null
        // check.
        _container.Make("Svc", null);
        Assert.NotNull(seen);
        Assert.Empty(seen);
        Assert.IsType<Concrete>(_container.Make(_container.Name<Concrete>(), null));
    }

    [Fact]
    public void Make_FailingInnerMake_KeepsInnerSharedInstanceStored()
    {
        _container.Bind(_container.Name<SharedDep>(), typeof(SharedDep), true);
        _container.Bind("outer", (c, _) =>
        {
            // The shared service is completed and stored before the outer factory throws. A failed
            // build doesn't undo the services made on the way; only the outer one stays
            // unresolved.
            c.Make(c.Type2Service(typeof(SharedDep)));
            throw new InvalidOperationException("outer");
        }, false);

        Assert.Throws<InvalidOperationException>(() => _container.Make("outer"));
        Assert.True(_container.HasInstance(_container.Name<SharedDep>()));
        Assert.False(_container.IsResolved("outer"));
        Assert.Empty(GetBuildStack());
    }

    [Fact]
    public void WrapperTypeBuilder_RefusesOtherContainers()
    {
        var bindData = (BindData)_container.Bind("Svc", typeof(Concrete), false);
        // The factory made for a bound type casts the container it is given to Container.
        // ForeignContainer merely implements IContainer, so the call fails at the cast, before
        // anything is built.
        Assert.Throws<InvalidCastException>(() => bindData.Concrete!(new ForeignContainer(), []));
    }

    [Fact]
    public void Make_ClassParameterWithoutSource_FailsWithTheFailureOfItsMake()
    {
        var name = _container.Name<NeedsAbstractShared>();

        var ex = Assert.Throws<UnresolvableException>(() => _container.Make(name));

        Assert.StartsWith(
            "Class [" + _container.Name<IAbstract>() + "] build faild. Service is [" + _container.Name<IAbstract>() + "]. While building stack ["
                + _container.Name<IAbstract>() + ", " + name + "].",
            Assert.IsType<UnresolvableException>(ex.InnerException).Message);
    }

    [Fact]
    public void Make_OptionalClassParameterWithoutSource_GetsItsDefault()
        => Assert.Null(Assert.IsType<OptionalAbstract>(_container.Make(_container.Name<OptionalAbstract>())).Value);

    [Fact]
    public void Make_WhenEveryConstructorFails_TheFirstFailureIsTheCause()
    {
        var name = _container.Name<TwoFailingCtors>();

        var ex = Assert.Throws<UnresolvableException>(() => _container.Make(name));

        Assert.StartsWith("Class [" + name + "] build faild.", ex.Message);
        // Both constructors fail, the first over IAbstract and the second over an int. The inner
        // exception is about IAbstract, so a later failure doesn't replace the first.
        Assert.StartsWith("Class [" + _container.Name<IAbstract>() + "] build faild.", ex.InnerException!.Message);
    }

    [Fact]
    public void Make_StoredNullForAValueParameter_PassesItsDefault()
    {
        // A stored null counts as a value for the service. An int parameter can't hold null, so it
        // gets the type's default, 0, instead of the failure an int without a source would cause.
        _container.Instance(_container.Name<int>(), null);
        Assert.Equal(0, Assert.IsType<RequiredInt>(_container.Make(_container.Name<RequiredInt>())).Value);
    }

    [Fact]
    public void Make_InjectsOnlyProperties_WhoseOwnDeclarationIsMarked()
    {
        _container.Instance(_container.Name<SharedDep>(), new SharedDep());
        _container.Instance("base alias", new Concrete());

        var made = Assert.IsType<OverridingProperties>(_container.Make(_container.Name<OverridingProperties>()));

        // Marked has the attribute just on the base declaration and Remarked just on the override.
        // The first stays null and the second is filled, so the attribute of an overridden
        // property isn't inherited.
        Assert.Null(made.Marked);
        Assert.IsType<SharedDep>(made.Remarked);
    }

    [Fact]
    public void Make_MarkedPropertyWithoutSource_Fails_UnlessTheServiceOfItsNameGivesOne()
    {
        // With no constructor arguments involved, the property's failure reaches the caller
        // unwrapped, and the message names the property where a parameter's failure names the
        // parameter.
        var primitive = Assert.Throws<UnresolvableException>(() => _container.Make(_container.Name<IntProperty>()));
        Assert.Equal("Unresolvable primitive dependency , resolving [Number] in class [" + _container.Name<IntProperty>() + "]", primitive.Message);

        var missing = Assert.Throws<UnresolvableException>(() => _container.Make(_container.Name<AbstractProperty>()));
        Assert.StartsWith("Class [" + _container.Name<IAbstract>() + "] build faild.", missing.Message);

        var byName = new Concrete();
        // As with parameters, "@" plus the property name is the fallback when the service of the
        // property's type can't be made.
        _container.Instance("@Value", byName);
        Assert.Same(byName, Assert.IsType<AbstractProperty>(_container.Make(_container.Name<AbstractProperty>())).Value);
    }

    [Fact]
    public void Make_ThroughATypeFactoryBoundElsewhere_BuildsWithTheBindingItsContainerHoldsForItsName()
    {
        var owner = new TestContainer();
        // Binding a type makes a factory tied to the owner container and to the name "svc".
        // NeedsAbstractShared is chosen because its build fails, and the failure text shows which
        // binding the factory used.
        var factory = ((BindData)owner.Bind("svc", typeof(NeedsAbstractShared), false)).Concrete!;
        _container.Bind("other", factory, false);

        var ex = Assert.Throws<UnresolvableException>(() => _container.Make("other"));

        // Requested as "other" from another container, the factory still reports service "svc".
        Assert.StartsWith("Class [" + _container.Name<NeedsAbstractShared>() + "] build faild. Service is [svc].", ex.Message);

        // Bound again under another name of its own container, it still builds with the binding of its name.
        owner.Bind("again", factory, false);
        Assert.StartsWith("Class [" + _container.Name<NeedsAbstractShared>() + "] build faild. Service is [svc].", Assert.Throws<UnresolvableException>(() => owner.Make("again")).Message);

        // Its container no longer holds a binding for the name: it builds with an empty one.
        var shared = ((BindData)owner.Bind("shared", typeof(NeedsShared), false)).Concrete!;
        _container.Bind("elsewhere", shared, false);
        // Flush drops the owner's binding for "shared". NeedsShared can be built from its type
        // alone, so success shows that the factory copes without the binding.
        owner.Flush();
        Assert.IsType<NeedsShared>(_container.Make("elsewhere"));
    }

    [Fact]
    public void Make_NeededServiceWithAnEmptyName_FailsWithTheArgumentCheck()
    {
        var container = new EmptyNeedContainer();

        var ex = Assert.Throws<UnresolvableException>(() => container.Make(container.Type2Service(typeof(NeedsShared))));

        // The empty name is refused by Make's own argument check, whose parameter is called
        // service. It happens while a constructor argument is being fetched, hence the wrapping
        // build failure.
        Assert.Equal("service", Assert.IsType<ArgumentNullException>(ex.InnerException).ParamName);
    }

    [Fact]
    public void Make_FailureTexts_GiveEachInnerFailuresTypeAndMessage_InChainOrder()
    {
        var outer = _container.Name<NeedsThrowing>();
        var inner = _container.Name<ThrowingCtor>();

        var ex = Assert.Throws<UnresolvableException>(() => _container.Make(outer));

        // NeedsThrowing needs ThrowingCtor, whose constructor throws, giving a chain of three.
        // This is the complete message of the middle failure, including its own list of inner
        // exceptions.
        var innerText = "Class [" + inner + "] build faild. Service is [" + inner + "]. While building stack [" + inner + ", " + outer
            + "]. InnerException message stack: [System.InvalidOperationException: ctor failed]";
        // The outer message lists each exception below it as type and message. The middle message
        // already holds such a list, so "ctor failed" appears twice: once nested in it and once as
        // the last entry.
        Assert.Equal(
            "Class [" + outer + "] build faild. Service is [" + outer + "]. While building stack [" + outer + "]."
                + " InnerException message stack: [Quillon.UnresolvableException: " + innerText + ", System.InvalidOperationException: ctor failed]",
            ex.Message);
    }

    [Fact]
    public void BuildStack_ReadByADerivedContainer_HasTheInnermostOnTop()
    {
        var container = new StackReadingContainer();
        container.Bind("outer", (c, _) => c.Make("inner"), false);
        container.Bind("inner", (_, _) => string.Join(" < ", container.Stack), false);

        // A Stack enumerates from the top, so joining it while "inner" is being built puts the
        // innermost service first. Reading it inside the factory matters, because it is empty
        // again once Make has returned.
        Assert.Equal("inner < outer", container.Make("outer"));
        Assert.Empty(container.Stack);
    }

    /// <summary>
    /// Reads the non-public BuildStack property by reflection, looked up by name as a string.
    /// Renaming the property compiles but makes the lookup return null, and the tests calling this
    /// then fail with a null reference.
    /// </summary>
    private Stack<string> GetBuildStack()
        => (Stack<string>)typeof(Container).GetProperty("BuildStack", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(_container)!;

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
    /// Takes two parameters of a type that also takes two, so that constructor calls of equal size
    /// are nested.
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

    /// <summary>
    /// Depends on CircularB, which depends on this type again, so neither can be built unless one
    /// of them is supplied from outside.
    /// </summary>
    public sealed class CircularA(CircularB b)
    {
        public CircularB B { get; } = b;
    }

    public sealed class CircularB(CircularA a)
    {
        public CircularA A { get; } = a;
    }

    /// <summary>
    /// The constructor that may fail has to stay first; with the parameterless one ahead, the
    /// container would never try it.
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

    public sealed class NeedsThrowing(ThrowingCtor inner)
    {
        public ThrowingCtor Inner { get; } = inner;
    }

    public sealed class OptionalAbstract(IAbstract? value = null)
    {
        public IAbstract? Value { get; } = value;
    }

    /// <summary>
    /// Both constructors must stay unresolvable, and the IAbstract one must come first, since the
    /// test identifies the reported failure by that type.
    /// </summary>
    public sealed class TwoFailingCtors
    {
        public TwoFailingCtors(IAbstract value) => Used = value.ToString();

        public TwoFailingCtors(int value) => Used = value.ToString(System.Globalization.CultureInfo.InvariantCulture);

        public string? Used { get; }
    }

    /// <summary>
    /// One property is marked here and the other isn't; OverridingProperties reverses this, so each
    /// has the attribute on just one of its two declarations.
    /// </summary>
    public class PropertiesBase
    {
        [Inject]
        public virtual SharedDep? Marked { get; set; }

        public virtual SharedDep? Remarked { get; set; }
    }

    public sealed class OverridingProperties : PropertiesBase
    {
        public override SharedDep? Marked { get; set; }

        [Inject]
        public override SharedDep? Remarked { get; set; }
    }

    public sealed class IntProperty
    {
        [Inject]
        public int Number { get; set; }
    }

    public sealed class AbstractProperty
    {
        [Inject]
        public IAbstract? Value { get; set; }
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

    /// <summary>
    /// The parameter is typed object, so its type says nothing about which service is meant; the
    /// alias alone leads to "special".
    /// </summary>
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

    /// <summary>
    /// The setter throws, to show what becomes of an exception raised while a property is being
    /// filled.
    /// </summary>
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
    /// Returns an empty name for a needed parameter, a value that only an override like this brings
    /// into the normal flow.
    /// </summary>
    private sealed class EmptyNeedContainer : Container
    {
        public EmptyNeedContainer() => OnFindType(TestContainer.FindType);

        protected override string GetParamNeedsService(System.Reflection.ParameterInfo baseParam) => string.Empty;
    }

    private sealed class StackReadingContainer : Container
    {
        /// <summary>
        /// Exposes the live stack and not a copy, so it can be read from within a running factory.
        /// </summary>
        public Stack<string> Stack => BuildStack;
    }

    /// <summary>
    /// Implements IContainer without deriving from Container. Its members for binding and making
    /// throw, so a factory that used it instead of refusing it would end in NotSupportedException,
    /// not in the expected InvalidCastException.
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
/// Covers overrides that observe or replace steps of making. The containers here derive directly
/// from Container, and those that make test types by name register the finder in their constructor.
/// </summary>
public class ContainerHookTests
{
    [Fact]
    public void OverriddenHooks_AreCalledThroughTheirSlots()
    {
        var _container = new CountingContainer();
        _container.Bind("renamed", (_, _) => new Concrete(), true);

        var made = Assert.IsType<NeedsAbstract>(_container.Make(_container.Type2Service(typeof(NeedsAbstract))));

        // The binding is shared, so this request returns the instance that was injected above,
        // proving that the overridden parameter name was used.
        Assert.Same(_container.Make("renamed"), made.Value);
        // Just NeedsAbstract is built from a type. The "renamed" service comes from a factory and
        // needs neither a constructor choice nor dependencies, so both counters stay at 1.
        Assert.Equal(1, _container.ConstructorChoices);
        Assert.Equal(1, _container.Dependencies);
    }

    [Fact]
    public void OverriddenConstructorChoice_StillBuildsWithChosenArguments()
    {
        var _container = new ChoosingContainer();
        var made = Assert.IsType<TwoCtors>(_container.Make(_container.Type2Service(typeof(TwoCtors))));
        Assert.Equal("text", made.Used);
    }

    [Fact]
    public void OverriddenPositionalStep_IsAskedAlsoWithoutUserParams()
    {
        var _container = new SupplyingContainer();
        // Make is called without user parameters, yet the step that reads them must still be
        // asked, as an override may supply values of its own: here 42 for the int.
        var made = Assert.IsType<ContainerMakeTests.RequiredInt>(_container.Make(_container.Type2Service(typeof(ContainerMakeTests.RequiredInt))));
        Assert.Equal(42, made.Value);
    }

    [Fact]
    public void OverriddenIsUnableType_IsAskedAtEveryBuild()
    {
        var _container = new AskingContainer();
        _container.Bind("svc", typeof(Concrete), false);
        // Taken after binding, so that questions asked during Bind don't count. Each of the two
        // builds must add one, which rules out remembering the first answer.
        var before = _container.Asked;

        _container.Make("svc");
        _container.Make("svc");

        Assert.Equal(before + 2, _container.Asked);
    }

    [Fact]
    public void PlainContainer_KnowsItsHooksAreDefaults()
    {
        Assert.True(HookOverrides.Of(typeof(Container)).None);
        // The overrides are read from the type alone, without creating a container, and the result
        // names the overridden method.
        Assert.Equal(["GetDependenciesFromUserParams"], HookOverrides.Of(typeof(SupplyingContainer)).Overridden);
    }

    /// <summary>
    /// For a constructor without parameters the default step returns null and not an empty array,
    /// so a caller or an override has to expect null.
    /// </summary>
    [Fact]
    public void DefaultGetDependencies_OfNoParameters_GivesNull()
        => Assert.Null(new ExposingContainer().DependenciesOf([]));

    [Fact]
    public void OverriddenConstructorChoice_WhoseConstructorThrows_FailsWithTheConstructorsOwnException()
    {
        var container = new ThrowingChoiceContainer();

        var ex = Assert.Throws<UnresolvableException>(() => container.Make(container.Type2Service(typeof(ThrowsWithText))));

        // The constructor receives "text" from the override and throws it back as its message.
        // Finding it in the direct inner exception shows that the chosen argument was passed and
        // that no other failure took its place.
        Assert.Equal("text", Assert.IsType<InvalidOperationException>(ex.InnerException).Message);
    }

    [Fact]
    public void HookOverrides_ListsTheOverriddenOperationsInOrdinalOrder()
        => Assert.Equal(["GetConstructorsInjectParams", "GetDependencies", "GetParamNeedsService"], HookOverrides.Of(typeof(CountingContainer)).Overridden);

    public sealed class ThrowsWithText
    {
        public ThrowsWithText(string text) => throw new InvalidOperationException(text);
    }

    private sealed class ExposingContainer : Container
    {
        /// <summary>
        /// Calls the protected step directly with a binding that has no factory and an empty list
        /// of user parameters.
        /// </summary>
        public object?[]? DependenciesOf(System.Reflection.ParameterInfo[] parameters)
            => GetDependencies(new BindData(this, "svc", null, false), parameters, []);
    }

    private sealed class ThrowingChoiceContainer : Container
    {
        public ThrowingChoiceContainer() => OnFindType(TestContainer.FindType);

        protected override object?[]? GetConstructorsInjectParams(Bindable makeServiceBindData, Type makeServiceType, object?[]? userParams)
            => ["text"];
    }

    public sealed class NeedsAbstract(IAbstract value)
    {
        public IAbstract Value { get; } = value;
    }

    /// <summary>
    /// By default the parameterless constructor, being first, is used and gives "none"; "text"
    /// therefore shows that an override chose the arguments.
    /// </summary>
    public sealed class TwoCtors
    {
        public TwoCtors() => Used = "none";

        public TwoCtors(string text) => Used = text;

        public string Used { get; }
    }

    private sealed class CountingContainer : Container
    {
        public CountingContainer() => OnFindType(TestContainer.FindType);

        public int ConstructorChoices { get; private set; }

        public int Dependencies { get; private set; }

        protected override string GetParamNeedsService(System.Reflection.ParameterInfo baseParam)
            => baseParam.ParameterType == typeof(IAbstract) ? "renamed" : base.GetParamNeedsService(baseParam);

        /// <summary>
        /// Counts the call and then leaves the choice to the default, so the build itself isn't
        /// changed by being watched.
        /// </summary>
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
        /// Answers for int parameters whether or not user parameters were passed; other types go on
        /// to the default step, with the same ref array.
        /// </summary>
        protected override object? GetDependenciesFromUserParams(System.Reflection.ParameterInfo baseParam, ref object?[]? userParams)
            => baseParam.ParameterType == typeof(int) ? 42 : base.GetDependenciesFromUserParams(baseParam, ref userParams);
    }

    private sealed class AskingContainer : Container
    {
        public int Asked { get; private set; }

        /// <summary>
        /// Counts questions without changing the answer. No finder is registered, as the test binds
        /// its type directly.
        /// </summary>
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
        /// Returns one argument for whatever type is built, so this container suits only types with
        /// a constructor taking a single string.
        /// </summary>
        protected override object?[]? GetConstructorsInjectParams(Bindable makeServiceBindData, Type makeServiceType, object?[]? userParams)
            => ["text"];
    }
}
