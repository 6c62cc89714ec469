/// <summary>A two-valued key used inside the launcher module.</summary>
internal enum IntEnum
{
    A = 0,
    B = 1,
}
