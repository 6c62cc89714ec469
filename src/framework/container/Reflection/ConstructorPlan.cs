using System.Reflection;

namespace Quillon;

/// <summary>
/// One public constructor with its parameters and a fast invoker.
/// </summary>
internal sealed class ConstructorPlan
{
    private readonly ConstructorInvoker invoker;

    public ConstructorPlan(ConstructorInfo constructor)
    {
        Constructor = constructor;
        DeclaringType = constructor.DeclaringType!;
        Parameters = constructor.GetParameters();
        InjectAliases = Array.ConvertAll(Parameters, ReflectionCache.GetInjectAlias);
        IsClassOrInterface = Array.ConvertAll(Parameters, static p => ReflectionCache.IsClassOrInterface(p.ParameterType));
        invoker = ConstructorInvoker.Create(constructor);
    }

    public ConstructorInfo Constructor { get; }

    public Type DeclaringType { get; }

    public ParameterInfo[] Parameters { get; }

    /// <summary>The alias of each parameter's own inject mark; null without a mark.</summary>
    public string?[] InjectAliases { get; }

    /// <summary>Whether each parameter's type is a class or an interface.</summary>
    public bool[] IsClassOrInterface { get; }

    /// <summary>Creates the object; the constructor's own exceptions come out unwrapped.</summary>
    public object Invoke(object?[]? args)
    {
        if (args is null || args.Length == 0)
        {
            return invoker.Invoke();
        }

        return invoker.Invoke(args.AsSpan());
    }
}
