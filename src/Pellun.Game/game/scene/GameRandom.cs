namespace com.brantio.pellun;

/// <summary>Shared random draws of the game code.</summary>
internal static class GameRandom
{
    internal static Random Source = new();

    /// <summary>0 (included) to max (excluded).</summary>
    public static int GetRandom(int max) => Source.Next(max);

    /// <summary>Shuffles the whole array in place.</summary>
    public static void Shuffle<T>(T[] array)
    {
        for (int i = array.Length - 1; i > 0; i--)
        {
            int j = Source.Next(i + 1);
            (array[i], array[j]) = (array[j], array[i]);
        }
    }
}
