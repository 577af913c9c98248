using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// The end screen's story of the player's match beside the results: how many things it swallowed, the
/// biggest of them and the rivals it swallowed, and a "new best" badge when the best score was beaten.
/// </summary>
public sealed class MatchStory : Component, ILocalizedView
{
    /// <summary>The story line; the badge node (hidden unless a new best).</summary>
    public Text? Line;
    public Node? NewBest;
    public Text? NewBestText;

    public int Swallowed { get; private set; }
    public string? Biggest { get; private set; }
    public int Rivals { get; private set; }
    public bool IsNewBest { get; private set; }

    /// <summary>Fills the story from the player's record; a new best when its score beat the stored best.</summary>
    public void Show(CharacterControl player, bool newBest)
    {
        Swallowed = player.swallowedCount;
        Biggest = player.biggestKind;
        Rivals = player.killNumber;
        IsNewBest = newBest;
        Node.SetActive(true);
        Relocalize();
    }

    /// <summary>No player in the results: nothing to tell.</summary>
    public void Hide()
    {
        IsNewBest = false;
        NewBest?.SetActive(false);
        Node.SetActive(false);
    }

    /// <summary>A swallowable kind's name in the current language (its node name when the dictionary lacks it).</summary>
    public static string KindName(string kind) => Texts.Data(GameDataCheck.KindNameKey(kind), kind);

    public void Relocalize()
    {
        if (Line != null)
            Line.Content = Swallowed == 0 && Rivals == 0
                ? Texts.Script("End.StoryNothing")
                : Texts.Format("End.Story", Swallowed, Biggest == null ? "-" : KindName(Biggest), Rivals);
        if (NewBestText != null) NewBestText.Content = Texts.Script("End.NewBest");
        NewBest?.SetActive(IsNewBest);
    }
}
