using System.Diagnostics.CodeAnalysis;

namespace Quillon;

/// <summary>
/// What one constructor parameter of a binding led to the last time it was made: the name entry of the service
/// it got from the container. While the names are unchanged the default steps lead that parameter to the same
/// entry again: its stored instance, which was found to fit the parameter, or a build of its service.
/// </summary>
internal struct ParameterSlot
{
    private NameEntry? _entry;

    /// <summary>The entry kept, when the names are still at <paramref name="namesVersion"/>.</summary>
    public readonly bool TryGet(int namesVersion, [NotNullWhen(true)] out NameEntry? entry)
    {
        entry = _entry;
        if (entry is not null && entry.Version == namesVersion)
        {
            return true;
        }

        entry = null;
        return false;
    }

    /// <summary>Keeps <paramref name="entry"/>: an entry without an instance, or one whose instance fits the parameter.</summary>
    public void Keep(NameEntry entry) => _entry = entry;
}
