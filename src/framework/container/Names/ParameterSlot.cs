namespace Quillon;

/// <summary>
/// What one constructor parameter of a binding led to the last time it was made: the name entry of the service
/// it got from the container. While the names are unchanged the default steps lead that parameter to the same
/// entry again: its stored instance, which was found to fit the parameter, or a build of its service.
/// </summary>
internal struct ParameterSlot
{
    private NameEntry? _entry;

    /// <summary>The entry kept, when the names are still at <paramref name="namesVersion"/>; else null.</summary>
    public readonly NameEntry? Find(int namesVersion)
    {
        var entry = _entry;
        return entry is not null && entry.Version == namesVersion ? entry : null;
    }

    /// <summary>Keeps <paramref name="entry"/>: an entry without an instance, or one whose instance fits the parameter.</summary>
    public void Keep(NameEntry entry)
    {
        if (!ReferenceEquals(_entry, entry))
        {
            _entry = entry;
        }
    }
}
