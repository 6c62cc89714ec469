using System.Linq.Expressions;
using System.Reflection;

namespace Quillon;

/// <summary>
/// One public constructor with its parameters and an invoker compiled on first use.
/// </summary>
internal sealed class ConstructorPlan
{
    private readonly ConstructorInvoker _invoker;

    /// <summary>
    /// The compiled constructor call; null until first used, or when the constructor cannot be compiled.
    /// Plans are shared by every container, so two threads may compile at once: each gets a working delegate
    /// and the last one stays (a benign race, as is a thread that meanwhile still uses the invoker).
    /// </summary>
    private Func<object?[]?, object>? _compiled;

    private bool _compileTried;

    public ConstructorPlan(ConstructorInfo constructor)
    {
        Constructor = constructor;
        DeclaringType = constructor.DeclaringType!;
        Parameters = constructor.GetParameters();
        ParameterPlans = Array.ConvertAll(Parameters, ReflectionCache.GetParameterPlan);
        _invoker = ConstructorInvoker.Create(constructor);
    }

    public ConstructorInfo Constructor { get; }

    public Type DeclaringType { get; }

    public ParameterInfo[] Parameters { get; }

    /// <summary>What constructor injection reads of each of <see cref="Parameters"/>, in the same order.</summary>
    public ParameterPlan[] ParameterPlans { get; }

    /// <summary>The slot of the first parameter among those of every constructor of the type (<see cref="TypePlan.SlotCount"/>).</summary>
    public int FirstSlot { get; set; }

    /// <summary>Creates the object; the constructor's own exceptions come out unwrapped.</summary>
    public object Invoke(object?[]? args)
    {
        if (_compiled is { } compiled || (!_compileTried && (compiled = Compile()) is not null))
        {
            return compiled(args);
        }

        if (args is null || args.Length == 0)
        {
            return _invoker.Invoke();
        }

        return _invoker.Invoke(args.AsSpan());
    }

    /// <summary>
    /// Compiles <c>args => new T((P0)args[0], ...)</c>. Arguments are instances of their parameter's type or
    /// null (the container checks them first); a null for a value-type parameter passes its default, as the
    /// platform's invoker does.
    /// </summary>
    private Func<object?[]?, object>? Compile()
    {
        _compileTried = true;
        if (DeclaringType.ContainsGenericParameters
            || DeclaringType.IsByRefLike
            || Array.Exists(ParameterPlans, static p => p.Type.IsByRef || p.Type.IsPointer || p.Type.IsByRefLike || p.Type.IsFunctionPointer))
        {
            return null;
        }

        try
        {
            var args = Expression.Parameter(typeof(object?[]), "args");
            var values = new Expression[ParameterPlans.Length];
            for (var i = 0; i < values.Length; i++)
            {
                var type = ParameterPlans[i].Type;
                var value = Expression.ArrayIndex(args, Expression.Constant(i));
                values[i] = type.IsValueType && Nullable.GetUnderlyingType(type) is null
                    ? Expression.Condition(
                        Expression.Equal(value, Expression.Constant(null)),
                        Expression.Default(type),
                        Expression.Unbox(value, type))
                    : Expression.Convert(value, type);
            }

            var body = Expression.Convert(Expression.New(Constructor, values), typeof(object));
            return _compiled = Expression.Lambda<Func<object?[]?, object>>(body, args).Compile();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }
}
