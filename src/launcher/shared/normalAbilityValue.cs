/// <summary>The values of an ability of the game module.</summary>
public struct normalAbilityValue
{
    /// <summary>The luck value.</summary>
    public int luck;

    /// <summary>The deal value.</summary>
    public int isDeal;
}
