namespace Quillon;

/// <summary>
/// What one constructor parameter of a binding got from the container the last time it was made: the stored
/// instance of a name entry, which was found to fit the parameter. While the names are unchanged the default
/// steps give that parameter the same instance again, so it is taken from here.
/// </summary>
internal struct ParameterSlot
{
    private NameEntry? _entry;

    /// <summary>The instance kept, when the names are still at <paramref name="namesVersion"/>.</summary>
    public readonly bool TryGet(int namesVersion, out object? instance)
    {
        if (_entry is { } entry && entry.Version == namesVersion)
        {
            instance = entry.Instance;
            return true;
        }

        instance = null;
        return false;
    }

    /// <summary>Keeps the stored instance of <paramref name="entry"/>, which fits the parameter.</summary>
    public void Keep(NameEntry entry) => _entry = entry;
}
