using System.Globalization;
using System.Reflection;

namespace Quillon;

public partial class Container
{
    /// <summary>Takes the first remaining user parameter that converts to the parameter's type.</summary>
    /// <param name="baseParam">The parameter.</param>
    /// <param name="userParams">This attempt's user parameters; the one taken is removed.</param>
    /// <returns>The (converted) value, or null.</returns>
    /// <exception cref="RuntimeException">More than 255 user parameters are left.</exception>
    protected virtual object? GetDependenciesFromUserParams(ParameterInfo baseParam, ref object?[]? userParams)
    {
        if (userParams is null)
        {
            return null;
        }

        GuardUserParamsCount(userParams.Length);

        for (var i = 0; i < userParams.Length; i++)
        {
            var userParam = userParams[i];
            if (ChangeType(ref userParam, baseParam.ParameterType))
            {
                Arr.RemoveAt(ref userParams, i);
                return userParam;
            }
        }

        return null;
    }

    /// <summary>
    /// Converts a value to a type: null and instances of the type stay as they are; a primitive value or a
    /// string becomes an <see cref="IVariant"/> made from it; convertible values convert with the invariant culture.
    /// </summary>
    /// <param name="result">The value; replaced by the converted one on success.</param>
    /// <param name="conversionType">The type wanted.</param>
    /// <returns>True when the value is now of the type (or null).</returns>
    protected virtual bool ChangeType(ref object? result, Type conversionType)
    {
        if (result is null || conversionType.IsInstanceOfType(result))
        {
            return true;
        }

        if (IsBasicType(result.GetType()) && typeof(IVariant).IsAssignableFrom(conversionType))
        {
            try
            {
                result = Make(Type2Service(conversionType), [result]);
                return true;
            }
            catch (Exception)
            {
                // The variant cannot be made from this value; the general conversion decides.
            }
        }

        if (result is IConvertible && ReflectionCache.IsConvertible(conversionType))
        {
            try
            {
                result = Convert.ChangeType(result, conversionType, CultureInfo.InvariantCulture);
                return true;
            }
            catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException or ArgumentException)
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>Refuses more than 255 user parameters.</summary>
    /// <param name="count">The number of user parameters.</param>
    /// <exception cref="RuntimeException"><paramref name="count"/> is above 255.</exception>
    protected virtual void GuardUserParamsCount(int count)
    {
        if (count > 255)
        {
            throw new RuntimeException("Too many parameters , must be less or equal than 255");
        }
    }

    /// <summary>Tells whether a parameter takes all user parameters at once: it is of the object or object-array type.</summary>
    /// <param name="baseParam">The parameter.</param>
    /// <param name="userParams">This attempt's user parameters.</param>
    /// <returns>True when the parameter takes them all.</returns>
    protected virtual bool CheckCompactInjectUserParams(ParameterInfo baseParam, object?[]? userParams)
    {
        if (userParams is null || userParams.Length == 0)
        {
            return false;
        }

        return baseParam.ParameterType == typeof(object[]) || baseParam.ParameterType == typeof(object);
    }

    /// <summary>Gives all user parameters at once to an object or object-array parameter.</summary>
    /// <param name="baseParam">The parameter.</param>
    /// <param name="userParams">This attempt's user parameters; set to null when taken.</param>
    /// <returns>The single user parameter for an object parameter, else the array; null when the form does not apply.</returns>
    protected virtual object? GetCompactInjectUserParams(ParameterInfo baseParam, ref object?[]? userParams)
    {
        if (!CheckCompactInjectUserParams(baseParam, userParams))
        {
            return null;
        }

        var compact = userParams!;
        userParams = null;

        if (baseParam.ParameterType == typeof(object) && compact.Length == 1)
        {
            return compact[0];
        }

        return compact;
    }

    /// <summary>Makes the matcher of the named tables (<see cref="IParams"/>) among the user parameters.</summary>
    /// <param name="userParams">This attempt's user parameters; left unchanged.</param>
    /// <returns>A function from a parameter to its value or null; null when there is no table.</returns>
    protected virtual Func<ParameterInfo, object?>? GetParamsMatcher(ref object?[]? userParams)
    {
        if (userParams is null || userParams.Length == 0)
        {
            return null;
        }

        var tables = GetParamsTypeInUserParams(userParams);
        return tables.Length == 0 ? null : MakeParamsMatcher(tables);
    }

    private static IParams[] GetParamsTypeInUserParams(object?[] userParams)
    {
        var filtered = Arr.Filter(userParams, static value => value is IParams);
        var tables = new IParams[filtered.Length];
        for (var i = 0; i < filtered.Length; i++)
        {
            tables[i] = (IParams)filtered[i]!;
        }

        return tables;
    }

    private Func<ParameterInfo, object?> MakeParamsMatcher(IParams[] tables)
        => parameter =>
        {
            foreach (var table in tables)
            {
                if (table.TryGetValue(parameter.Name ?? string.Empty, out var value)
                    && ChangeType(ref value, parameter.ParameterType))
                {
                    return value;
                }
            }

            return null;
        };
}
