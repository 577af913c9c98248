using BrantioFramework.Runtime;

namespace com.brantio.pellun;

/// <summary>Word lists for the rivals' names.</summary>
public class NameDatabase
{
    public List<string> FirstWord = new();
    public List<string> SecondWord = new();
    public List<string> ThirdWord = new();
    public List<string> ChineseSimplifiedValues = new();

    /// <summary>A uniformly chosen name of the list.</summary>
    public string GetName() => ChineseSimplifiedValues[Utility.Random.GetRandom(ChineseSimplifiedValues.Count)];

    /// <summary>Three words drawn in order and joined.</summary>
    public string GetRandomName()
        => FirstWord[Utility.Random.GetRandom(FirstWord.Count)]
         + SecondWord[Utility.Random.GetRandom(SecondWord.Count)]
         + ThirdWord[Utility.Random.GetRandom(ThirdWord.Count)];
}
