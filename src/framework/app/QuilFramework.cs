using System.Globalization;
using System.Reflection;

namespace Quillon;

/// <summary>
/// The application: a service container that drives the lifecycle of the game's services (boot steps,
/// service providers in priority order, termination) and owns the application's event dispatcher.
/// </summary>
/// <remarks>
/// The lifecycle operations take no lock of their own: <see cref="Bootstrap"/>, <see cref="Register"/>,
/// <see cref="Init"/> and <see cref="Terminate"/> must not run concurrently with one another. The container's
/// operations and those of its global dispatcher share the container's one re-entrant lock: a factory may
/// trigger events and a listener may make services, on any thread, without the two ever waiting for each
/// other in opposite orders.
/// </remarks>
public class QuilFramework : Container, IQuil, IOriginalDispatcher
{
#pragma warning disable IDE1006 // the application's documented field names
    /// <summary>The framework's version.</summary>
    private readonly Version version = new("2.0.0");

    /// <summary>Registered providers scored by their <c>Init</c> priority.</summary>
    private readonly SortSet<IServiceProvider, int> serviceProviders = new(0.25, 32);

    /// <summary>The duplicate-detection type of every registered provider.</summary>
    private readonly HashSet<Type> serviceProviderTypes = [];

    /// <summary>Id of the thread that constructed the application.</summary>
    private readonly int mainThreadId;

    private bool bootstrapped;
    private bool inited;
    private long incrementId;

    /// <summary>The dispatcher once first resolved; kept also after <see cref="Terminate"/> flushed the container.</summary>
    private IDispatcher? dispatcher;
#pragma warning restore IDE1006

    /// <summary>
    /// Initializes the application and makes it the facade's current one; registers the core aliases, the
    /// global dispatcher and a type finder, and sets <see cref="DebugLevels.Production"/>.
    /// </summary>
    public QuilFramework()
        : base(64)
    {
        Process = StartProcess.Construct;

        // Listeners of Quil.OnNewApplication receive the application before anything else is registered.
        Quil.Handler = this;
        mainThreadId = Environment.CurrentManagedThreadId;

        RegisterCoreAlias();
        RegisterCoreService();
        OnFindType(FindType, int.MaxValue);
        DebugLevel = DebugLevels.Production;
    }

    /// <summary>The lifecycle states of an application.</summary>
    public enum StartProcess
    {
        /// <summary>Constructed.</summary>
        Construct = 0,

        /// <summary><see cref="Bootstrap"/> has started.</summary>
        Bootstrap = 1,

        /// <summary>Every boot step has run.</summary>
        Bootstraped = 2,

        /// <summary><see cref="Init"/> has started.</summary>
        Initing = 3,

        /// <summary>Every provider is initialised.</summary>
        Inited = 4,

        /// <summary><see cref="Terminate"/> has started.</summary>
        Terminate = 5,

        /// <summary>The container is flushed and the facade cleared.</summary>
        Terminated = 6,
    }

    /// <summary>Gets the lifecycle state.</summary>
    public StartProcess Process { get; private set; }

    /// <summary>Gets a value indicating whether the calling thread is the one that constructed the application.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Gets the application's dispatcher, resolved on first use.</summary>
    public IDispatcher Dispatcher => dispatcher ??= this.Make<IDispatcher>();

    /// <summary>Gets or sets the debug level, held as the container instance <c>Quillon.DebugLevels</c>.</summary>
    public DebugLevels DebugLevel
    {
        get => (DebugLevels)Make(Type2Service(typeof(DebugLevels)))!;
        set => Instance(Type2Service(typeof(DebugLevels)), value);
    }

    /// <summary>Gets the framework's version text.</summary>
    public string Version => version.ToString();

    /// <summary>Makes a new application, which becomes the facade's current one.</summary>
    /// <returns>The new application.</returns>
    public static QuilFramework New() => new();

    /// <inheritdoc />
    public bool HasListeners(string eventName, bool strict = false) => Dispatcher.HasListeners(eventName, strict);

    /// <inheritdoc />
    public object?[] Trigger(string eventName, params object?[] payloads) => Dispatcher.Trigger(eventName, payloads);

    /// <inheritdoc />
    public object? TriggerHalt(string eventName, params object?[] payloads) => Dispatcher.TriggerHalt(eventName, payloads);

    /// <inheritdoc />
    public IEvent On(string eventName, Func<string, object?[], object?> execution, object? group = null)
        => Dispatcher.On(eventName, execution, group);

    /// <inheritdoc />
    public void Off(object target) => Dispatcher.Off(target);

    /// <summary>
    /// Ends the application: raises <see cref="QuilEvents.OnTerminate"/>, flushes the container, clears the
    /// facade's current application and raises <see cref="QuilEvents.OnTerminated"/>.
    /// </summary>
    public virtual void Terminate()
    {
        Process = StartProcess.Terminate;
        Trigger(QuilEvents.OnTerminate, this);
        Flush();
        Quil.Handler = null;
        Process = StartProcess.Terminated;
        Trigger(QuilEvents.OnTerminated, this);
    }

    /// <summary>Runs the boot steps once, in ascending priority, then raises <see cref="QuilEvents.OnBootstraped"/>.</summary>
    /// <param name="bootstraps">The boot steps.</param>
    /// <exception cref="ArgumentNullException"><paramref name="bootstraps"/> or one of its items is null.</exception>
    public virtual void Bootstrap(params IBootstrap[] bootstraps)
    {
        Guard.Requires<ArgumentNullException>(bootstraps != null);

        if (bootstrapped)
        {
            return;
        }

        Process = StartProcess.Bootstrap;

        var sorted = new SortSet<IBootstrap, int>(0.25, 32);
        foreach (var bootstrap in bootstraps)
        {
            Guard.Requires<ArgumentNullException>(bootstrap != null);
            sorted.Add(bootstrap, Util.GetPriority(bootstrap.GetType(), nameof(bootstrap.Bootstrap)));
        }

        foreach (var bootstrap in sorted)
        {
            bootstrap.Bootstrap();
        }

        Process = StartProcess.Bootstraped;
        bootstrapped = true;
        Trigger(QuilEvents.OnBootstraped, this);
    }

    /// <summary>
    /// Initialises the registered providers once, in ascending priority, raising <see cref="QuilEvents.OnIniting"/>
    /// before each, then raises <see cref="QuilEvents.OnStartCompleted"/>.
    /// </summary>
    /// <exception cref="QuillonException"><see cref="Bootstrap"/> has not completed.</exception>
    public virtual void Init()
    {
        if (!bootstrapped)
        {
            throw new QuillonException("You must call Bootstrap() first.");
        }

        if (inited)
        {
            return;
        }

        Process = StartProcess.Initing;

        // A provider registered meanwhile is initialised by this walk when it sorts after the current one.
        foreach (var provider in serviceProviders)
        {
            Trigger(QuilEvents.OnIniting, provider);
            provider.Init();
        }

        inited = true;
        Process = StartProcess.Inited;
        Trigger(QuilEvents.OnStartCompleted, this);
    }

    /// <summary>Registers a provider: runs its <c>Register</c>, and after <see cref="Init"/> initialises it at once.</summary>
    /// <param name="provider">The provider.</param>
    /// <exception cref="ArgumentNullException"><paramref name="provider"/> is null.</exception>
    /// <exception cref="QuillonException">A provider of the same duplicate-detection type is registered.</exception>
    public virtual void Register(IServiceProvider provider)
    {
        Guard.Requires<ArgumentNullException>(provider != null);

        if (IsRegisted(provider))
        {
            throw new QuillonException("Provider [" + provider.GetType() + "] is already register.");
        }

        provider.Register();
        serviceProviders.Add(provider, Util.GetPriority(provider.GetType(), nameof(provider.Init)));
        serviceProviderTypes.Add(GetProviderBaseType(provider));

        if (inited)
        {
            Trigger(QuilEvents.OnIniting, provider);
            provider.Init();
        }
    }

    /// <summary>Tells whether a provider of the same duplicate-detection type is registered.</summary>
    /// <param name="provider">The provider.</param>
    /// <returns>True when one is registered.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="provider"/> is null.</exception>
    public bool IsRegisted(IServiceProvider provider)
    {
        Guard.Requires<ArgumentNullException>(provider != null);
        return serviceProviderTypes.Contains(GetProviderBaseType(provider));
    }

    /// <summary>Returns the next runtime id: 1, 2, 3, ...; safe from any thread.</summary>
    /// <returns>The id.</returns>
    public long GetRuntimeId() => Interlocked.Increment(ref incrementId);

    /// <inheritdoc cref="Util.GetPriority"/>
    public int GetPriority(Type type, string? method = null) => Util.GetPriority(type, method);

    /// <summary>Compares the framework's version with major.minor.revised.</summary>
    /// <param name="major">The major number.</param>
    /// <param name="minor">The minor number.</param>
    /// <param name="revised">The revision number.</param>
    /// <returns>-1 when the framework's version is lower, 0 when equal, 1 when higher.</returns>
    /// <exception cref="RuntimeException">The numbers do not form a valid version.</exception>
    public int Compare(int major, int minor, int revised)
        => Compare(string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", major, minor, revised));

    /// <summary>Compares the framework's version with a version text.</summary>
    /// <param name="version">The version text.</param>
    /// <returns>-1 when the framework's version is lower, 0 when equal, 1 when higher.</returns>
    /// <exception cref="RuntimeException">The text is not a valid version.</exception>
    public int Compare(string version) => this.version.Compare(version);

    /// <summary>Stores the application under its service name and aliases <c>IQuil</c>, <c>Quil</c> and <c>IContainer</c> to it.</summary>
    protected virtual void RegisterCoreAlias()
    {
        var application = Type2Service(typeof(QuilFramework));
        Instance(application, this);

        foreach (var type in new[] { typeof(IQuil), typeof(Quil), typeof(IContainer) })
        {
            Alias(Type2Service(type), application);
        }
    }

    /// <summary>Binds the shared global dispatcher, aliased <c>IDispatcher</c>.</summary>
    protected virtual void RegisterCoreService()
    {
        var bindable = new BindData(this, null, null, false);
        Func<ParameterInfo[], object?[]?, object?[]>? resolver = null;

        this.Singleton<GlobalDispatcher>((_, _) =>
                new GlobalDispatcher(resolver ??= (baseParams, userParams) => GetDependencies(bindable, baseParams, userParams) ?? [], SyncRoot))
            .Alias<IDispatcher>();
    }

    private static Type GetProviderBaseType(IServiceProvider provider)
        => provider is IServiceProviderType typed ? typed.BaseType : provider.GetType();

    /// <summary>Finds the type whose full name is the service name, among the assemblies loaded now.</summary>
    private static Type? FindType(string service)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            try
            {
                if (assembly.GetType(service, throwOnError: false) is { } type)
                {
                    return type;
                }
            }
            catch (Exception ex) when (ex is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
            {
                // Not a name this assembly can read; try the next one.
            }
        }

        return null;
    }
}
