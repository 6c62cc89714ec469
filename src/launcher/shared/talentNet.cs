/// <summary>A talent of the game module, as sent over the network.</summary>
public struct talentNet
{
    /// <summary>The talent's id.</summary>
    public int id;

    /// <summary>The talent's level.</summary>
    public int level;
}
