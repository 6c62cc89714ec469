using System.Diagnostics.CodeAnalysis;

namespace Quillon;

/// <summary>
/// The facade holding the process's current application; it makes one when first asked and none exists.
/// </summary>
/// <remarks>The facade takes no lock: set and read <see cref="Handler"/> from one thread at a time.</remarks>
public static class Quil
{
#pragma warning disable IDE1006 // the facade's documented field name
    private static IQuil? instance;
#pragma warning restore IDE1006

    /// <summary>Raised with the new current application (or null) whenever <see cref="Handler"/> is set.</summary>
    public static event Action<IQuil?>? OnNewApplication;

    /// <summary>
    /// Gets the current application, making a new <see cref="QuilFramework"/> when there is none; sets it
    /// (null clears it) and raises <see cref="OnNewApplication"/>.
    /// </summary>
    [AllowNull]
    public static IQuil Handler
    {
        get
        {
            if (instance is null)
            {
                // The constructor makes the new application current.
                QuilFramework.New();
            }

            return instance!;
        }

        set
        {
            instance = value;
            OnNewApplication?.Invoke(value);
        }
    }

    /// <summary>Binds <typeparamref name="TService"/> as a shared service of the current application, built from that type.</summary>
    /// <typeparam name="TService">The service type, also the type built.</typeparam>
    /// <returns>The new binding.</returns>
    public static IBindData Singleton<TService>() => Handler.Singleton<TService>();
}
