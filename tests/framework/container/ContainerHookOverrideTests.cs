/*
 * Proves that a container calls its overridable operations while making a service, one operation
 * at a time. A table maps an operation's name to a case: a factory for a container type overriding
 * that operation, a scenario to run in it, and the text the scenario must give. The theory runs
 * the scenario twice, in the overriding container and in a plain TestContainer, and needs the
 * expected text from the first and a different text from the second. Scenarios turn results and
 * exceptions into text through Outcome or Innermost. A reflection test keeps the table in step
 * with the virtual methods of Container.
 */
using System.Reflection;
using static Quillon.Tests.ContainerMakeTests;
using static Quillon.Tests.ContainerUserParamsTests;

namespace Quillon.Tests;

/// <summary>
/// For every overridable operation that takes part in making a service, a container whose type overrides that
/// one alone, and a scenario whose outcome shows the override was asked: it differs from the outcome in a
/// container that overrides nothing.
/// </summary>
public class ContainerHookOverrideTests
{
    /// <summary>
    /// Both objects are compared by reference, so a scenario can tell the very object an override
    /// or a stored instance supplied from an equal-looking one the container built itself.
    /// </summary>
    private static readonly SharedDep s_specialDep = new();
    private static readonly Concrete s_specialConcrete = new();

    /// <summary>
    /// Hands out just the names, and the theory looks the case up again by name. As a property it
    /// reads s_cases on demand; a field initialised here would run before s_cases is set and meet
    /// null.
    /// </summary>
    public static TheoryData<string> Hooks => [.. s_cases.Keys];

    /// <summary>
    /// A key must be the exact method name, since it is compared with the overridden names
    /// HookOverrides reports and with the names found by reflection. Setup calls belong inside the
    /// scenario lambda, so that the plain container receives the same bindings and instances as the
    /// overriding one.
    /// </summary>
    private static readonly Dictionary<string, HookCase> s_cases = new()
    {
        ["IsBasicType"] = new(() => new IsBasicTypeOverride(), c => c.CanMake(Name<Concrete>(c)).ToString(), "False"),
        ["IsUnableType"] = new(() => new IsUnableTypeOverride(), c => Outcome(() => Make<Concrete>(c)), "UnresolvableException: Class [Quillon.Tests.Concrete] build faild. Service is [Quillon.Tests.Concrete]."),
        ["WrapperTypeBuilder"] = new(
            () => new WrapperTypeBuilderOverride(),
            c =>
            {
                // Binds a type rather than a factory, because the operation under test turns a
                // type into a factory. A plain container builds a Concrete here and so gives "made
                // Quillon.Tests.Concrete".
                c.Bind("svc", typeof(Concrete), false);
                return Outcome(() => c.Make("svc"));
            },
            "made wrapped"),
        ["GetDependenciesFromUserParams"] = new(() => new GetDependenciesFromUserParamsOverride(), c => Outcome(() => ((RequiredInt)Make<RequiredInt>(c)!).Value), "made 42"),
        ["ChangeType"] = new(() => new ChangeTypeOverride(), c => Outcome(() => ((IntOnly)Make<IntOnly>(c, "twelve")!).A), "made 12"),
        ["GetPropertyNeedsService"] = new(
            () => new GetPropertyNeedsServiceOverride(),
            c =>
            {
                // Stored in both containers, but just the overriding one asks for the property's
                // value under the name "special".
                c.Instance("special", "from special");
                return Outcome(() => ((WithObjectProperty)Make<WithObjectProperty>(c)!).Value);
            },
            "made from special"),
        ["GetParamNeedsService"] = new(
            () => new GetParamNeedsServiceOverride(),
            c =>
            {
                // The plain container holds this instance too, yet looks for the parameter under
                // the name of IAbstract, which it can't build, so its outcome is a failure text.
                c.Instance("renamed", s_specialConcrete);
                return Outcome(() => ReferenceEquals(((NeedsAbstractShared)Make<NeedsAbstractShared>(c)!).Shared, s_specialConcrete));
            },
            "made True"),
        ["ResolveAttrPrimitive"] = new(() => new ResolveAttrPrimitiveOverride(), c => Outcome(() => ((WithIntProperty)Make<WithIntProperty>(c)!).Number), "made 77"),
        ["ResloveAttrClass"] = new(() => new ResloveAttrClassOverride(), c => Outcome(() => ((WithObjectProperty)Make<WithObjectProperty>(c)!).Value), "made attr class"),
        ["ResolvePrimitive"] = new(() => new ResolvePrimitiveOverride(), c => Outcome(() => ((RequiredInt)Make<RequiredInt>(c)!).Value), "made 5"),
        ["ResloveClass"] = new(() => new ResloveClassOverride(), c => Outcome(() => ReferenceEquals(((NeedsShared)Make<NeedsShared>(c)!).Shared, s_specialDep)), "made True"),
        ["SpeculationServiceByParamName"] = new(() => new SpeculationServiceByParamNameOverride(), c => Outcome(() => ((NeedsPort)Make<NeedsPort>(c)!).Port), "made 8080"),
        ["GetBuildStackDebugMessage"] = new(() => new GetBuildStackDebugMessageOverride(), c => Outcome(() => c.Make("No.Such")), "UnresolvableException: Service [No.Such] is not exists. [stack]"),
        ["MakeBuildFaildException"] = new(() => new MakeBuildFaildExceptionOverride(), c => Outcome(() => c.Make("No.Such")), "UnresolvableException: custom build failure"),
        ["GetInnerExceptionMessage"] = new(
            () => new GetInnerExceptionMessageOverride(),
            c => Outcome(() => Make<ThrowingCtor>(c)),
            "UnresolvableException: Class [Quillon.Tests.ContainerMakeTests+ThrowingCtor] build faild. Service is [Quillon.Tests.ContainerMakeTests+ThrowingCtor]. While building stack [Quillon.Tests.ContainerMakeTests+ThrowingCtor]. inner!"),
        ["MakeUnresolvablePrimitiveException"] = new(() => new MakeUnresolvablePrimitiveExceptionOverride(), c => Innermost(() => Make<RequiredInt>(c)), "UnresolvableException: custom primitive"),
        ["MakeCircularDependencyException"] = new(
            () => new MakeCircularDependencyExceptionOverride(),
            c =>
            {
                // The factory asks for its own service while that service is being built, which
                // sets off the circular check. The plain container then gives "RuntimeException:
                // Circular dependency detected while for [Self]." once Outcome has cut the stack
                // text.
                c.Bind("Self", (inner, _) => inner.Make("Self"), false);
                return Outcome(() => c.Make("Self"));
            },
            "RuntimeException: custom circular"),
        ["FormatService"] = new(
            () => new FormatServiceOverride(),
            c =>
            {
                // Bound in upper case and requested in lower case: the two names meet only if
                // formatting folds them to one spelling, here "svc".
                c.Bind("SVC", (_, _) => "made", false);
                return Outcome(() => c.Make("svc"));
            },
            "made made"),
        ["CanInject"] = new(() => new CanInjectOverride(), c => Innermost(() => Make<IntString>(c, "text", 5)), "UnresolvableException: [Quillon.Tests.ContainerUserParamsTests+IntString] Params inject type must be [System.String] , But instance is [System.String] Inject params from user incoming parameters."),
        ["GuardUserParamsCount"] = new(() => new GuardUserParamsCountOverride(), c => Innermost(() => Make<IntString>(c, "text", 5)), "RuntimeException: at most one"),
        ["GuardResolveInstance"] = new(
            () => new GuardResolveInstanceOverride(),
            c =>
            {
                c.Bind("nothing", (_, _) => null, false);
                // With the guard silenced, null reaches this lambda. The fallback text makes it
                // visible, as "made " joined with null would show nothing after the blank.
                return Outcome(() => c.Make("nothing") ?? "null");
            },
            "made null"),
        ["SpeculatedServiceType"] = new(() => new SpeculatedServiceTypeOverride(), c => Outcome(() => c.Make("thing")), "made Quillon.Tests.Concrete"),
        ["AttributeInject"] = new(() => new AttributeInjectOverride(), c => Outcome(() => ((WithObjectProperty)Make<WithObjectProperty>(c)!).Value), "made by AttributeInject"),
        ["CheckCompactInjectUserParams"] = new(() => new CheckCompactInjectUserParamsOverride(), c => Outcome(() => ((ObjectOnly)Make<ObjectOnly>(c, 1, 2)!).Value), "made 1"),
        ["GetCompactInjectUserParams"] = new(() => new GetCompactInjectUserParamsOverride(), c => Outcome(() => ((ObjectOnly)Make<ObjectOnly>(c, 1)!).Value), "made compact"),
        ["GetParamsMatcher"] = new(() => new GetParamsMatcherOverride(), c => Outcome(() => ((IntOnly)Make<IntOnly>(c)!).A), "made 3"),
        ["GetDependencies"] = new(() => new GetDependenciesOverride(), c => Outcome(() => ReferenceEquals(((NeedsAbstractShared)Make<NeedsAbstractShared>(c)!).Shared, s_specialConcrete)), "made True"),
        ["GetConstructorsInjectParams"] = new(() => new GetConstructorsInjectParamsOverride(), c => Outcome(() => ((ContainerHookTests.TwoCtors)Make<ContainerHookTests.TwoCtors>(c)!).Used), "made text"),
        ["Type2Service"] = new(
            () => new Type2ServiceOverride(),
            c =>
            {
                // Name<NeedsShared> also passes through the override but keeps its usual name;
                // just the SharedDep dependency is looked up as "renamed dep". The plain container
                // builds its own SharedDep and gives "made False".
                c.Instance("renamed dep", s_specialDep);
                return Outcome(() => ReferenceEquals(((NeedsShared)Make<NeedsShared>(c)!).Shared, s_specialDep));
            },
            "made True"),
    };

    [Theory]
    [MemberData(nameof(Hooks))]
    public void OverridingOneOperation_IsHonoured(string hook)
    {
        var hookCase = s_cases[hook];
        var container = hookCase.Create();

        // Ties the key to the container type: a case whose type overrides another operation, or a
        // second one besides, fails here before its scenario runs.
        Assert.Equal([hook], HookOverrides.Of(container.GetType()).Overridden);
        Assert.Equal(hookCase.Expected, hookCase.Scenario(container));
        // Without this check a case could pass although its override was never called. It needs a
        // new container, because scenarios bind and store services in the one they are given.
        Assert.NotEqual(hookCase.Expected, hookCase.Scenario(new TestContainer()));
    }

    [Fact]
    public void EveryOverridableOperationOfMaking_HasACase()
    {
        // DeclaredOnly leaves out what Container merely inherits, such as the virtual methods of
        // object. Methods that just implement an interface member are virtual and final in
        // metadata, so IsFinal drops them. Distinct folds overloads into one name, because the
        // table is keyed by name.
        var overridable = typeof(Container)
            .GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(static m => m.IsVirtual && !m.IsFinal && m.Name != nameof(Container.Flush))
            .Select(static m => m.Name)
            .Distinct()
            .Order(StringComparer.Ordinal);

        // Both sides are sorted ordinally, so the comparison depends on the names and not on the
        // order of the table or of reflection.
        Assert.Equal(overridable, s_cases.Keys.Order(StringComparer.Ordinal));
        // The fixed number catches an operation and its case disappearing together, which the
        // comparison above would accept. It has to change whenever an overridable operation is
        // added or removed.
        Assert.Equal(29, s_cases.Count);
    }

    [Fact]
    public void AContainerOverridingNothing_SaysSo()
    {
        Assert.True(HookOverrides.Of(typeof(Container)).None);
        // The theory relies on this: TestContainer is its baseline, and an override added there
        // could change the outcomes the cases are compared with.
        Assert.True(HookOverrides.Of(typeof(TestContainer)).None);
        Assert.True(HookOverrides.Of(typeof(QuilFramework)).None);
        Assert.False(HookOverrides.Of(typeof(CanInjectOverride)).None);
    }

    /// <summary>
    /// Asks the container itself for the name, so an override of Type2Service shapes the requested
    /// name as well as those of dependencies.
    /// </summary>
    private static string Name<T>(Container container) => container.Type2Service(typeof(T));

    /// <summary>
    /// The array is handed on as the argument list itself and is not nested in another one:
    /// Make&lt;IntString&gt;(c, "text", 5) reaches the container as two user parameters, and a call
    /// without values as an empty array.
    /// </summary>
    private static object? Make<T>(Container container, params object?[] userParams) => container.Make(Name<T>(container), userParams);

    /// <summary>"made " and the result, or the exception's type and its message up to the inner-failure text.</summary>
    private static string Outcome(Func<object?> make)
    {
        try
        {
            return "made " + make();
        }
        catch (Exception ex)
        {
            // Cutting the stack text keeps expected strings short: "Service [No.Such] is not
            // exists. While building stack [No.Such]." becomes "Service [No.Such] is not exists."
            var message = ex.Message;
            var cut = message.IndexOf(" While building stack [", StringComparison.Ordinal);
            // The whole message stays if it ends in " inner!", the mark of the
            // GetInnerExceptionMessage override, whose effect lies behind the stack text and would
            // be cut off with it. It also stays if the marker is absent, where the index is -1 and
            // slicing by it would throw.
            var keepStack = message.EndsWith(" inner!", StringComparison.Ordinal) || cut < 0;
            return ex.GetType().Name + ": " + (keepStack ? message : message[..cut]);
        }
    }

    /// <summary>The innermost exception's type and message.</summary>
    private static string Innermost(Func<object?> make)
    {
        try
        {
            return "made " + make();
        }
        catch (Exception ex)
        {
            var inner = ex;
            // Failures inside a constructor's dependencies arrive wrapped in the build failure of
            // the class, so the text a case is after sits at the end of the chain. An exception
            // without an inner one is reported as it is.
            while (inner.InnerException is not null)
            {
                inner = inner.InnerException;
            }

            return inner.GetType().Name + ": " + inner.Message;
        }
    }

    /// <summary>
    /// Create is a factory so that a container exists only while its own case runs. Scenario takes
    /// the base type Container, which lets the same lambda run against the plain one.
    /// </summary>
    private sealed record HookCase(Func<Container> Create, Func<Container, string> Scenario, string Expected);

    /// <summary>
    /// The property is typed object so that it accepts the plain strings the overrides and stored
    /// instances supply.
    /// </summary>
    public sealed class WithObjectProperty
    {
        [Inject]
        public object? Value { get; set; }
    }

    public sealed class WithIntProperty
    {
        [Inject]
        public int Number { get; set; }
    }

    /// <summary>A container whose type finder knows the test types; it overrides nothing itself.</summary>
    private abstract class FindingContainer : Container
    {
        /// <summary>
        /// Lets the names of the test types resolve to types. It is registered in a constructor
        /// rather than by an override, so derived types still report just their own overridden
        /// operation.
        /// </summary>
        protected FindingContainer() => OnFindType(TestContainer.FindType);
    }

    private sealed class IsBasicTypeOverride : FindingContainer
    {
        /// <summary>
        /// Counting Concrete as basic is enough to turn CanMake from True to False; other types
        /// keep the default answer.
        /// </summary>
        protected override bool IsBasicType(Type? type) => type == typeof(Concrete) || base.IsBasicType(type);
    }

    private sealed class IsUnableTypeOverride : FindingContainer
    {
        protected override bool IsUnableType(Type? type) => type == typeof(Concrete) || base.IsUnableType(type);
    }

    private sealed class WrapperTypeBuilderOverride : FindingContainer
    {
        protected override Func<IContainer, object?[], object?> WrapperTypeBuilder(string service, Type concrete) => (_, _) => "wrapped";
    }

    private sealed class GetDependenciesFromUserParamsOverride : FindingContainer
    {
        /// <summary>
        /// Supplies 42 for an int parameter although the scenario passes no user parameters;
        /// RequiredInt has no other source for its value and fails in the plain container.
        /// </summary>
        protected override object? GetDependenciesFromUserParams(ParameterInfo baseParam, ref object?[]? userParams)
            => baseParam.ParameterType == typeof(int) ? 42 : base.GetDependenciesFromUserParams(baseParam, ref userParams);
    }

    private sealed class ChangeTypeOverride : FindingContainer
    {
        /// <summary>
        /// Success is reported by the return value and the converted value goes back through the
        /// ref argument, so both must be set together. The text "twelve" stands for a value only
        /// this override can turn into 12.
        /// </summary>
        protected override bool ChangeType(ref object? result, Type conversionType)
        {
            if (result is "twelve" && conversionType == typeof(int))
            {
                result = 12;
                return true;
            }

            return base.ChangeType(ref result, conversionType);
        }
    }

    private sealed class GetPropertyNeedsServiceOverride : FindingContainer
    {
        protected override string GetPropertyNeedsService(PropertyInfo property)
            => property.DeclaringType == typeof(WithObjectProperty) ? "special" : base.GetPropertyNeedsService(property);
    }

    private sealed class GetParamNeedsServiceOverride : FindingContainer
    {
        protected override string GetParamNeedsService(ParameterInfo baseParam)
            => baseParam.ParameterType == typeof(IAbstract) ? "renamed" : base.GetParamNeedsService(baseParam);
    }

    private sealed class ResolveAttrPrimitiveOverride : FindingContainer
    {
        /// <summary>
        /// WithIntProperty has no stored value for Number, so 77 can come from nowhere else.
        /// </summary>
        protected override object? ResolveAttrPrimitive(Bindable makeServiceBindData, string service, PropertyInfo baseParam) => 77;
    }

    private sealed class ResloveAttrClassOverride : FindingContainer
    {
        protected override object? ResloveAttrClass(Bindable makeServiceBindData, string service, PropertyInfo baseParam) => "attr class";
    }

    private sealed class ResolvePrimitiveOverride : FindingContainer
    {
        protected override object? ResolvePrimitive(Bindable makeServiceBindData, string service, ParameterInfo baseParam) => 5;
    }

    private sealed class ResloveClassOverride : FindingContainer
    {
        /// <summary>
        /// Returns the static instance for SharedDep where the default step would build a new one,
        /// which the reference comparison in the scenario then tells apart.
        /// </summary>
        protected override object? ResloveClass(Bindable makeServiceBindData, string service, ParameterInfo baseParam)
            => baseParam.ParameterType == typeof(SharedDep) ? s_specialDep : base.ResloveClass(makeServiceBindData, service, baseParam);
    }

    private sealed class SpeculationServiceByParamNameOverride : FindingContainer
    {
        /// <summary>
        /// The name arrives as written on the constructor, "port", without the "@" that the service
        /// stored for such a parameter carries.
        /// </summary>
        protected override object? SpeculationServiceByParamName(Bindable makeServiceBindData, string paramName, Type paramType)
            => paramName == "port" ? 8080 : base.SpeculationServiceByParamName(makeServiceBindData, paramName, paramType);
    }

    private sealed class GetBuildStackDebugMessageOverride : FindingContainer
    {
        /// <summary>
        /// The text is appended straight to the failure message, hence the leading blank: "Service
        /// [No.Such] is not exists." followed by " [stack]".
        /// </summary>
        protected override string GetBuildStackDebugMessage() => " [stack]";
    }

    private sealed class MakeBuildFaildExceptionOverride : FindingContainer
    {
        protected override UnresolvableException MakeBuildFaildException(string makeService, Type? makeServiceType, Exception? innerException)
            => new("custom build failure");
    }

    private sealed class GetInnerExceptionMessageOverride : FindingContainer
    {
        /// <summary>
        /// Outcome looks for exactly this ending to keep the stack text, so the two must change
        /// together.
        /// </summary>
        protected override string GetInnerExceptionMessage(Exception? innerException) => " inner!";
    }

    private sealed class MakeUnresolvablePrimitiveExceptionOverride : FindingContainer
    {
        /// <summary>
        /// This exception becomes the inner one of RequiredInt's build failure, which is why its
        /// scenario reads the innermost message.
        /// </summary>
        protected override UnresolvableException MakeUnresolvablePrimitiveException(string name, Type? declaringClass) => new("custom primitive");
    }

    private sealed class MakeCircularDependencyExceptionOverride : FindingContainer
    {
        protected override RuntimeException MakeCircularDependencyException(string service) => new("custom circular");
    }

    private sealed class FormatServiceOverride : FindingContainer
    {
        /// <summary>
        /// Lower-cases after the default formatting, so that whatever the base does to a name still
        /// applies.
        /// </summary>
        protected override string FormatService(string service) => base.FormatService(service).ToLowerInvariant();
    }

    private sealed class CanInjectOverride : FindingContainer
    {
        /// <summary>
        /// Refuses a string for a string parameter, which is why the expected message names
        /// System.String both as the required and as the actual type.
        /// </summary>
        protected override bool CanInject(Type type, object? instance) => type != typeof(string) && base.CanInject(type, instance);
    }

    private sealed class GuardUserParamsCountOverride : FindingContainer
    {
        protected override void GuardUserParamsCount(int count)
        {
            // The scenario passes two values, "text" and 5, so the count of 2 is refused; 0 and 1
            // still go through the default check.
            if (count > 1)
            {
                throw new RuntimeException("at most one");
            }

            base.GuardUserParamsCount(count);
        }
    }

    private sealed class GuardResolveInstanceOverride : FindingContainer
    {
        /// <summary>
        /// Left empty on purpose: the default refuses a null result with an exception, and skipping
        /// it lets null reach the caller.
        /// </summary>
        protected override void GuardResolveInstance(object? instance, string makeService)
        {
        }
    }

    private sealed class SpeculatedServiceTypeOverride : FindingContainer
    {
        protected override Type? SpeculatedServiceType(string service) => service == "thing" ? typeof(Concrete) : base.SpeculatedServiceType(service);
    }

    private sealed class AttributeInjectOverride : FindingContainer
    {
        protected override void AttributeInject(Bindable makeServiceBindData, object? makeServiceInstance)
        {
            // Returns without calling the base, which would otherwise go on to fill the marked
            // property itself. A null instance doesn't match the pattern and takes the default
            // path.
            if (makeServiceInstance is WithObjectProperty marked)
            {
                marked.Value = "by AttributeInject";
                return;
            }

            base.AttributeInject(makeServiceBindData, makeServiceInstance);
        }
    }

    private sealed class CheckCompactInjectUserParamsOverride : FindingContainer
    {
        /// <summary>
        /// Switches off passing user parameters as a whole to a single parameter. With 1 and 2
        /// given, the object parameter then receives just the first value, 1.
        /// </summary>
        protected override bool CheckCompactInjectUserParams(ParameterInfo baseParam, object?[]? userParams) => false;
    }

    private sealed class GetCompactInjectUserParamsOverride : FindingContainer
    {
        protected override object? GetCompactInjectUserParams(ParameterInfo baseParam, ref object?[]? userParams)
            => baseParam.ParameterType == typeof(object) ? "compact" : base.GetCompactInjectUserParams(baseParam, ref userParams);
    }

    private sealed class GetParamsMatcherOverride : FindingContainer
    {
        /// <summary>
        /// Matches by parameter name and returns null for a parameter it has no value for. IntOnly
        /// gets 3 with no user parameters given, so the matcher has to be requested in that case
        /// too.
        /// </summary>
        protected override Func<ParameterInfo, object?>? GetParamsMatcher(ref object?[]? userParams) => static p => p.Name == "a" ? 3 : null;
    }

    private sealed class GetDependenciesOverride : FindingContainer
    {
        /// <summary>
        /// Takes over just for a constructor with exactly one parameter of type IAbstract; an empty
        /// or longer parameter list falls through to the default. The array holds one argument per
        /// parameter, in order.
        /// </summary>
        protected override object?[]? GetDependencies(Bindable makeServiceBindData, ParameterInfo[] baseParams, object?[]? userParams)
            => baseParams is [{ ParameterType: var type }] && type == typeof(IAbstract)
                ? [s_specialConcrete]
                : base.GetDependencies(makeServiceBindData, baseParams, userParams);
    }

    private sealed class GetConstructorsInjectParamsOverride : FindingContainer
    {
        /// <summary>
        /// The single text argument leads to the constructor taking a string, so Used is "text"; by
        /// default the parameterless constructor, declared first, would give "none".
        /// </summary>
        protected override object?[]? GetConstructorsInjectParams(Bindable makeServiceBindData, Type makeServiceType, object?[]? userParams)
            => makeServiceType == typeof(ContainerHookTests.TwoCtors) ? ["text"] : base.GetConstructorsInjectParams(makeServiceBindData, makeServiceType, userParams);
    }

    private sealed class Type2ServiceOverride : FindingContainer
    {
        public override string Type2Service(Type type) => type == typeof(SharedDep) ? "renamed dep" : base.Type2Service(type);
    }
}
