using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Quillon;

/// <summary>
/// Argument checks that open the framework's public operations.
/// </summary>
public static class Guard
{
    /// <summary>
    /// Throws a new <typeparamref name="TException"/>, made with its parameterless constructor,
    /// when <paramref name="condition"/> is false.
    /// </summary>
    /// <typeparam name="TException">The exception type to throw.</typeparam>
    /// <param name="condition">The condition that must hold.</param>
    public static void Requires<TException>([DoesNotReturnIf(false)] bool condition)
        where TException : Exception, new()
    {
        if (condition)
        {
            return;
        }

        Throw<TException>();
    }

    /// <summary>
    /// Throws <see cref="ArgumentNullException"/> carrying <paramref name="argumentName"/> when
    /// <paramref name="argumentValue"/> is null or empty.
    /// </summary>
    /// <param name="argumentValue">The value to check.</param>
    /// <param name="argumentName">The name of the argument being checked.</param>
    public static void NotEmptyOrNull([NotNull] string? argumentValue, string argumentName)
    {
        if (string.IsNullOrEmpty(argumentValue))
        {
            ThrowArgumentNull(argumentName);
        }
    }

    /// <summary>
    /// Throws <see cref="ArgumentNullException"/> carrying <paramref name="argumentName"/> when
    /// <paramref name="argumentValue"/> is null.
    /// </summary>
    /// <param name="argumentValue">The value to check.</param>
    /// <param name="argumentName">The name of the argument being checked.</param>
    public static void NotNull([NotNull] object? argumentValue, string argumentName)
    {
        if (argumentValue is null)
        {
            ThrowArgumentNull(argumentName);
        }
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Throw<TException>()
        where TException : Exception, new()
        => throw new TException();

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowArgumentNull(string argumentName)
        => throw new ArgumentNullException(argumentName);
}
