/// <summary>Rank, points and shrink factor of one swallowable prop.</summary>
public struct PropConfigValue
{
    public string name;
    public int rank;
    public int grade;
    public float scale_up;
}
