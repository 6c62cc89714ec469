/// <summary>One item of a list of the game module.</summary>
public struct ListItemData
{
    /// <summary>The item's position in its list.</summary>
    public int pos;

    /// <summary>The item's id.</summary>
    public int id;

    /// <summary>The item's type.</summary>
    public int type;

    /// <summary>The item's level.</summary>
    public int lv;
}
