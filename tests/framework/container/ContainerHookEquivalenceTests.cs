/*
 * Runs named scenarios against two kinds of container and compares the texts they return. A
 * scenario is a delegate that registers services on the container it is handed, makes something
 * and describes the result; the theory takes the names from the dictionary's keys and runs the
 * delegate on a fresh RecordingContainer, then on a fresh TestContainer. The expected text is thus
 * the recording container's outcome, not a literal. A separate test fixes the exact sequence of
 * hooks for a single make. The helpers Make and BindTypes name services through Type2Service,
 * which is itself a recorded hook.
 */
using System.Reflection;
using static Quillon.Tests.ContainerMakeTests;
using static Quillon.Tests.ContainerUserParamsTests;

namespace Quillon.Tests;

/// <summary>
/// The same makes in a container that overrides no hook and in one that overrides every hook with a pass
/// through that records its call: outcomes, error texts and the order of the resolving functions agree,
/// and the overridden hooks are asked in their documented order.
/// </summary>
public class ContainerHookEquivalenceTests
{
    /// <summary>A scenario: registrations on a container, then one make whose outcome is described as text.</summary>
    public static TheoryData<string> Scenarios => [.. s_scenarios.Keys];

    /// <summary>
    /// The key is the test case's name. A delegate runs once per container, so it must create its
    /// state inside and return text free of anything that differs between runs, such as hash codes.
    /// The list is an empty log for scenarios that record the order of calls.
    /// </summary>
    private static readonly Dictionary<string, Func<Container, List<string>, string>> s_scenarios = new()
    {
        ["shared and plain dependencies"] = (c, _) =>
        {
            // The flag says whether the service is shared: across the two makes SharedDep should
            // be the same object and PlainDep a new one, giving "shared same True, plain same
            // False".
            BindTypes(c, (typeof(SharedDep), true), (typeof(PlainDep), false), (typeof(NeedsTwo), false));
            var first = (NeedsTwo)Make<NeedsTwo>(c)!;
            var second = (NeedsTwo)Make<NeedsTwo>(c)!;
            return $"shared same {ReferenceEquals(first.Shared, second.Shared)}, plain same {ReferenceEquals(first.Plain, second.Plain)}";
        },
        ["nested pairs"] = (c, _) =>
        {
            // Compares the dependencies of two pairs inside a single make, where the scenario
            // before compares two separate makes. NeedsTwoPairs is not bound here, so the
            // container has to find the type by its name.
            BindTypes(c, (typeof(SharedDep), true), (typeof(PlainDep), false), (typeof(NeedsTwo), false));
            var made = (NeedsTwoPairs)Make<NeedsTwoPairs>(c)!;
            return $"{ReferenceEquals(made.First.Shared, made.Second.Shared)} {ReferenceEquals(made.First.Plain, made.Second.Plain)}";
        },
        ["circular"] = (c, _) => Describe(() => Make<CircularA>(c)),
        ["second constructor wins"] = (c, _) => ((SecondCtorWins)Make<SecondCtorWins>(c)!).Used,
        ["parameterless first"] = (c, _) => ((ParameterlessFirst)Make<ParameterlessFirst>(c)!).Used,
        ["throwing constructor"] = (c, _) => Describe(() => Make<ThrowingCtor>(c)),
        ["optional int"] = (c, _) => ((OptionalInt)Make<OptionalInt>(c)!).Value.ToString(),
        ["optional enum"] = (c, _) => ((OptionalEnum)Make<OptionalEnum>(c)!).Day.ToString(),
        ["required int"] = (c, _) => Describe(() => Make<RequiredInt>(c)),
        ["port by name"] = (c, _) =>
        {
            // The value is stored as text under a name starting with "@", not under a type's
            // service name.
            c.Instance("@port", "8080");
            return ((NeedsPort)Make<NeedsPort>(c)!).Port.ToString();
        },
        ["aliased parameter"] = (c, _) =>
        {
            c.Instance("special", "special value");
            return ((AliasedParameter)Make<AliasedParameter>(c)!).Value.ToString()!;
        },
        ["wrong type from the container"] = (c, _) =>
        {
            // Puts a string under the service name of SharedDep, so what NeedsShared is offered
            // has the wrong type. Describe turns the outcome into text, including the chain of
            // exceptions if the make throws.
            c.Instance(c.Type2Service(typeof(SharedDep)), "not a dependency");
            return Describe(() => Make<NeedsShared>(c));
        },
        ["factory returning null"] = (c, _) =>
        {
            c.Bind("nothing", (_, _) => null, false);
            return Describe(() => c.Make("nothing"));
        },
        ["properties"] = (c, _) =>
        {
            // "aliased" is reachable by that name alone, and the number is stored under the
            // service name of int. The text ends with whether Unmarked stayed null, so filling a
            // property that should be left alone shows up too.
            c.Bind("aliased", (_, _) => new Concrete(), false);
            c.Instance(c.Type2Service(typeof(int)), 5);
            var made = (WithProperties)Make<WithProperties>(c)!;
            return $"{made.Marked is not null} {made.PrivateSetter is not null} {made.Aliased is Concrete} {made.Number} {made.Unmarked is null}";
        },
        ["unknown service"] = (c, _) => Describe(() => c.Make("no such service")),
        ["name with blanks"] = (c, _) =>
        {
            // With the blanks ignored, both makes reach the one binding and the text is
            // "mademade".
            c.Bind("svc", (_, _) => "made", true);
            return (string)c.Make("  svc ")! + (string)c.Make("svc")!;
        },
        ["user parameters by type"] = (c, _) =>
        {
            // The text is passed before the number, so the result shows whether arguments were
            // matched by type or by position.
            var made = (IntString)Make<IntString>(c, "text", 5)!;
            return made.A + " " + made.B;
        },
        ["user parameter table"] = (c, _) =>
        {
            // The table supplies a value under the name "b", and the 5 beside it is left to be
            // matched separately.
            var made = (IntString)Make<IntString>(c, new Table(("b", "from table")), 5)!;
            return made.A + " " + made.B;
        },
        ["compact array"] = (c, _) => string.Join(",", ((ObjectArray)Make<ObjectArray>(c, 1, 2)!).Args),
        ["null user parameter"] = (c, _) =>
        {
            // The brackets pass an array holding one null. A bare null would become the params
            // array itself, which is a different case.
            BindTypes(c, (typeof(SharedDep), true));
            return (((NeedsShared)Make<NeedsShared>(c, [null])!).Shared is not null).ToString();
        },
        ["variant"] = (c, _) => ((NeedsVariant)Make<NeedsVariant>(c, "v")!).V.Text,
        ["dependency stored anew between makes"] = (c, _) =>
        {
            // NeedsShared is not shared, so the second make builds it again and must look its
            // dependency up again. A container that kept the first SharedDep would give "True
            // False" instead of "True True".
            BindTypes(c, (typeof(NeedsShared), false));
            var name = c.Type2Service(typeof(SharedDep));
            var first = new SharedDep();
            c.Instance(name, first);
            var before = ((NeedsShared)Make<NeedsShared>(c)!).Shared;
            var second = new SharedDep();
            c.Instance(name, second);
            var after = ((NeedsShared)Make<NeedsShared>(c)!).Shared;
            return $"{ReferenceEquals(before, first)} {ReferenceEquals(after, second)}";
        },
        ["resolving functions"] = (c, log) =>
        {
            var plain = (BindData)c.Bind(c.Type2Service(typeof(PlainDep)), typeof(PlainDep), false);
            // Two functions on one binding show their order relative to each other, and the log
            // also places them among the functions of the other bindings and of the container.
            plain.OnResolving((_, o) =>
            {
                log.Add("plain f");
                return o;
            }).OnResolving((_, o) =>
            {
                log.Add("plain g");
                return o;
            });
            var shared = (BindData)c.Bind(c.Type2Service(typeof(SharedDep)), typeof(SharedDep), true);
            shared.OnResolving((_, o) =>
            {
                log.Add("shared");
                return o;
            });
            // Registered on the container, not on a binding, so it logs the service name to tell
            // which binding it was called for.
            c.OnResolving((b, o) =>
            {
                log.Add("container " + ((BindData)b).Service);
                return o;
            });
            c.Bind(c.Type2Service(typeof(NeedsTwo)), typeof(NeedsTwo), false).OnResolving(_ => log.Add("needs two"));
            // By the second make the shared dependency is already stored, so the log also shows
            // whether its functions run again for a stored instance.
            Make<NeedsTwo>(c);
            Make<NeedsTwo>(c);
            return string.Join("; ", log);
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Scenario_HasTheSameOutcomeWithAndWithoutOverriddenHooks(string scenario)
    {
        var plain = new TestContainer();
        var recording = new RecordingContainer();
        // The comparison means something only if the two containers differ in this respect: the
        // first must count as overriding no hook, the second as overriding some.
        Assert.True(HookOverrides.Of(typeof(TestContainer)).None);
        Assert.False(HookOverrides.Of(typeof(RecordingContainer)).None);

        // Both runs get a list and a container of their own, so nothing registered or logged in
        // one reaches the other.
        var expected = s_scenarios[scenario](recording, []);
        var actual = s_scenarios[scenario](plain, []);

        Assert.Equal(expected, actual);
        // Shows that at least one override was entered in the recorded run.
        Assert.NotEmpty(recording.Hooks);
    }

    [Fact]
    public void OverriddenHooks_AreAskedInTheirOrder()
    {
        var container = new RecordingContainer();
        BindTypes(container, (typeof(SharedDep), true), (typeof(PlainDep), false), (typeof(NeedsShared), false));
        // Makes the shared dependency beforehand, so that the measured make finds it stored and
        // its construction adds no hooks to the list.
        container.Make(container.Type2Service(typeof(SharedDep)));
        container.Make(container.Type2Service(typeof(PlainDep)));
        // The name is formed before the list is cleared because Type2Service is recorded as well;
        // formed later, it would stand at the head of the expected sequence.
        var name = container.Type2Service(typeof(NeedsShared));
        container.Hooks.Clear();

        container.Make(name);

        // Make of NeedsShared: the constructor choice, then for its one parameter the user-parameter steps,
        // the service it needs and its make (a stored instance: nothing but the name's formatting), the
        // type check; then the null check, the properties and, not shared, no storing.
        Assert.Equal(
            [
                "FormatService", "IsUnableType", "GetConstructorsInjectParams", "GetDependencies", "GetParamsMatcher",
                "GetCompactInjectUserParams", "CheckCompactInjectUserParams", "GetDependenciesFromUserParams",
                "GuardUserParamsCount", "GetParamNeedsService", "Type2Service", "ResloveClass", "FormatService",
                "CanInject", "GuardResolveInstance", "AttributeInject",
            ],
            container.Hooks);
    }

    /// <summary>
    /// Returns object and leaves the cast to the caller, so a null or a wrongly typed result can
    /// still be inspected. Without further arguments the container receives an empty array, not
    /// null.
    /// </summary>
    private static object? Make<T>(Container container, params object?[] userParams)
        => container.Make(container.Type2Service(typeof(T)), userParams);

    /// <summary>
    /// Binds a type's service name to the type itself, so the container builds it by reflection and
    /// the constructor hooks come into play, which a factory would bypass.
    /// </summary>
    private static void BindTypes(Container container, params (Type Type, bool IsStatic)[] types)
    {
        foreach (var (type, isStatic) in types)
        {
            container.Bind(container.Type2Service(type), type, isStatic);
        }
    }

    /// <summary>The exception's type and message up to the rendering of its inner exceptions, and the same of each inner one.</summary>
    private static string Describe(Func<object?> make)
    {
        // Catches any exception, as the failure is the outcome to compare. A make that returns
        // null gives "made " with nothing after it.
        try
        {
            return "made " + make();
        }
        catch (Exception ex)
        {
            var parts = new List<string>();
            // Walks from the outermost exception to the root cause, so in the joined text the
            // cause stands to the right of its wrapper.
            for (var e = ex; e is not null; e = e.InnerException)
            {
                var message = e.Message;
                // A wrapper's message repeats its inner exceptions after this marker. The loop
                // lists those anyway, so the message is kept up to the marker: "A InnerException
                // message stack: [B]" becomes "A". Without the marker the index is -1 and the
                // message stays whole.
                var cut = message.IndexOf(" InnerException message stack: [", StringComparison.Ordinal);
                parts.Add(e.GetType().Name + ": " + (cut < 0 ? message : message[..cut]));
            }

            return string.Join(" <- ", parts);
        }
    }

    /// <summary>Overrides every hook with a call of the default that records the hook's name.</summary>
    private sealed class RecordingContainer : Container
    {
        /// <summary>
        /// Lets types that no scenario has bound be found by name, through the finder method that
        /// TestContainer provides.
        /// </summary>
        public RecordingContainer() => OnFindType(TestContainer.FindType);

        /// <summary>
        /// Initializers run before the base constructor, so the list would already exist if that
        /// constructor called an overridden hook.
        /// </summary>
        public List<string> Hooks { get; } = [];

        /// <summary>
        /// The result is computed before this method is entered, so a hook recorded here comes
        /// after any hooks its default calls, and is missing if the default throws. Overrides that
        /// add their name first come before such nested hooks and are recorded even on failure.
        /// Changing an override from one form to the other can change the sequence the order test
        /// expects.
        /// </summary>
        private T Record<T>(string hook, T result)
        {
            Hooks.Add(hook);
            return result;
        }

        /// <summary>
        /// Public, so calls made by the scenarios and helpers are recorded along with the
        /// container's own.
        /// </summary>
        public override string Type2Service(Type type) => Record(nameof(Type2Service), base.Type2Service(type));

        protected override bool IsBasicType(Type? type) => Record(nameof(IsBasicType), base.IsBasicType(type));

        protected override bool IsUnableType(Type? type) => Record(nameof(IsUnableType), base.IsUnableType(type));

        /// <summary>
        /// Records that the builder was created. Later calls of the returned delegate add nothing
        /// here.
        /// </summary>
        protected override Func<IContainer, object?[], object?> WrapperTypeBuilder(string service, Type concrete)
            => Record(nameof(WrapperTypeBuilder), base.WrapperTypeBuilder(service, concrete));

        /// <summary>
        /// Passing the same reference on lets a replacement of the array by the default reach the
        /// caller, as it would without the override.
        /// </summary>
        protected override object? GetDependenciesFromUserParams(ParameterInfo baseParam, ref object?[]? userParams)
        {
            Hooks.Add(nameof(GetDependenciesFromUserParams));
            return base.GetDependenciesFromUserParams(baseParam, ref userParams);
        }

        /// <summary>
        /// The outcome has two parts, the returned flag and the value behind the reference, and
        /// both must pass through unchanged.
        /// </summary>
        protected override bool ChangeType(ref object? result, Type conversionType)
        {
            Hooks.Add(nameof(ChangeType));
            return base.ChangeType(ref result, conversionType);
        }

        protected override string GetPropertyNeedsService(PropertyInfo property)
            => Record(nameof(GetPropertyNeedsService), base.GetPropertyNeedsService(property));

        /// <summary>
        /// Adds its name before calling the default, which is why the order test expects it ahead
        /// of Type2Service.
        /// </summary>
        protected override string GetParamNeedsService(ParameterInfo baseParam)
        {
            Hooks.Add(nameof(GetParamNeedsService));
            return base.GetParamNeedsService(baseParam);
        }

        /// <summary>
        /// This hook and the next take a property, whereas ResolvePrimitive and ResloveClass take a
        /// constructor's parameter; they are recorded under separate names.
        /// </summary>
        protected override object? ResolveAttrPrimitive(Bindable makeServiceBindData, string service, PropertyInfo baseParam)
        {
            Hooks.Add(nameof(ResolveAttrPrimitive));
            return base.ResolveAttrPrimitive(makeServiceBindData, service, baseParam);
        }

        protected override object? ResloveAttrClass(Bindable makeServiceBindData, string service, PropertyInfo baseParam)
        {
            Hooks.Add(nameof(ResloveAttrClass));
            return base.ResloveAttrClass(makeServiceBindData, service, baseParam);
        }

        protected override object? ResolvePrimitive(Bindable makeServiceBindData, string service, ParameterInfo baseParam)
        {
            Hooks.Add(nameof(ResolvePrimitive));
            return base.ResolvePrimitive(makeServiceBindData, service, baseParam);
        }

        /// <summary>
        /// Recorded on entry, so the FormatService of the dependency's own make follows it in the
        /// order test.
        /// </summary>
        protected override object? ResloveClass(Bindable makeServiceBindData, string service, ParameterInfo baseParam)
        {
            Hooks.Add(nameof(ResloveClass));
            return base.ResloveClass(makeServiceBindData, service, baseParam);
        }

        protected override object? SpeculationServiceByParamName(Bindable makeServiceBindData, string paramName, Type paramType)
        {
            Hooks.Add(nameof(SpeculationServiceByParamName));
            return base.SpeculationServiceByParamName(makeServiceBindData, paramName, paramType);
        }

        protected override string GetBuildStackDebugMessage() => Record(nameof(GetBuildStackDebugMessage), base.GetBuildStackDebugMessage());

        /// <summary>
        /// Adds its name first, so hooks that the default uses to compose the message are listed
        /// after it.
        /// </summary>
        protected override UnresolvableException MakeBuildFaildException(string makeService, Type? makeServiceType, Exception? innerException)
        {
            Hooks.Add(nameof(MakeBuildFaildException));
            return base.MakeBuildFaildException(makeService, makeServiceType, innerException);
        }

        protected override string GetInnerExceptionMessage(Exception? innerException)
            => Record(nameof(GetInnerExceptionMessage), base.GetInnerExceptionMessage(innerException));

        /// <summary>
        /// Hands the exception back without throwing it, so the name is recorded before any throw
        /// by the caller.
        /// </summary>
        protected override UnresolvableException MakeUnresolvablePrimitiveException(string name, Type? declaringClass)
            => Record(nameof(MakeUnresolvablePrimitiveException), base.MakeUnresolvablePrimitiveException(name, declaringClass));

        protected override RuntimeException MakeCircularDependencyException(string service)
            => Record(nameof(MakeCircularDependencyException), base.MakeCircularDependencyException(service));

        protected override string FormatService(string service) => Record(nameof(FormatService), base.FormatService(service));

        protected override bool CanInject(Type type, object? instance) => Record(nameof(CanInject), base.CanInject(type, instance));

        /// <summary>
        /// Has no result to pass through Record. Adding the name first also keeps the call in the
        /// list when the guard throws.
        /// </summary>
        protected override void GuardUserParamsCount(int count)
        {
            Hooks.Add(nameof(GuardUserParamsCount));
            base.GuardUserParamsCount(count);
        }

        protected override void GuardResolveInstance(object? instance, string makeService)
        {
            Hooks.Add(nameof(GuardResolveInstance));
            base.GuardResolveInstance(instance, makeService);
        }

        protected override Type? SpeculatedServiceType(string service) => Record(nameof(SpeculatedServiceType), base.SpeculatedServiceType(service));

        /// <summary>
        /// Works on the finished instance, so in the order test it comes last, after
        /// GuardResolveInstance.
        /// </summary>
        protected override void AttributeInject(Bindable makeServiceBindData, object? makeServiceInstance)
        {
            Hooks.Add(nameof(AttributeInject));
            base.AttributeInject(makeServiceBindData, makeServiceInstance);
        }

        /// <summary>
        /// Takes the array by value, unlike GetCompactInjectUserParams, so it can answer yes or no
        /// but can't replace the caller's array. Its name is added once the answer is known.
        /// </summary>
        protected override bool CheckCompactInjectUserParams(ParameterInfo baseParam, object?[]? userParams)
            => Record(nameof(CheckCompactInjectUserParams), base.CheckCompactInjectUserParams(baseParam, userParams));

        protected override object? GetCompactInjectUserParams(ParameterInfo baseParam, ref object?[]? userParams)
        {
            Hooks.Add(nameof(GetCompactInjectUserParams));
            return base.GetCompactInjectUserParams(baseParam, ref userParams);
        }

        /// <summary>
        /// The returned matcher may be null and is passed on as it is. Fetching it is recorded,
        /// calling it is not.
        /// </summary>
        protected override Func<ParameterInfo, object?>? GetParamsMatcher(ref object?[]? userParams)
        {
            Hooks.Add(nameof(GetParamsMatcher));
            return base.GetParamsMatcher(ref userParams);
        }

        /// <summary>
        /// Entered once for the whole parameter list, so its name precedes those of the steps taken
        /// for a single parameter.
        /// </summary>
        protected override object?[]? GetDependencies(Bindable makeServiceBindData, ParameterInfo[] baseParams, object?[]? userParams)
        {
            Hooks.Add(nameof(GetDependencies));
            return base.GetDependencies(makeServiceBindData, baseParams, userParams);
        }

        /// <summary>
        /// The outermost of the constructor hooks: its name goes in before the default runs, so
        /// GetDependencies and the steps for the parameters follow it in the order test.
        /// </summary>
        protected override object?[]? GetConstructorsInjectParams(Bindable makeServiceBindData, Type makeServiceType, object?[]? userParams)
        {
            Hooks.Add(nameof(GetConstructorsInjectParams));
            return base.GetConstructorsInjectParams(makeServiceBindData, makeServiceType, userParams);
        }
    }
}
