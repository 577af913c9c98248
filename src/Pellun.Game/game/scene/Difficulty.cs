namespace com.brantio.pellun;

/// <summary>A rival's difficulty; every match has three Simple, two Medium and one Hard rival.</summary>
public enum Difficulty
{
    Simple = 1,
    Medium = 2,
    Hard = 3,
}
