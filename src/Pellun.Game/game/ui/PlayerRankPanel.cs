using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// The live leaderboard of the match screen. Its direct children are the rows, top first; the last row
/// is kept for the player when the player is outside the upper rows.
/// </summary>
public class PlayerRankPanel : Component, ILocalizedView
{
    public const float BarMin = 250f;
    public const float BarHeight = 60f;

    /// <summary>Set by a scorer just before it asks for a refresh; cleared every frame.</summary>
    public static bool IsRefresh { get => s_state.Value.IsRefresh; set => s_state.Value.IsRefresh = value; }

    private sealed class State { public bool IsRefresh; }
    private static readonly WorldLocal<State> s_state = new();

    public List<Node> m_PlayerList = new();

    private bool _collected;

    protected override void Awake() => CollectRows();

    /// <summary>Takes the rows once; the panel may be refreshed while still hidden, before it wakes.</summary>
    private void CollectRows()
    {
        if (_collected) return;
        _collected = true;
        m_PlayerList.AddRange(Node.Children);
    }

    protected override void Update()
    {
        if (IsRefresh) IsRefresh = false;
    }

    public void Relocalize()
    {
        if (CharacterBase.pellun.Count > 0)
        {
            Refresh();
            return;
        }
        foreach (var t in Node.GetComponentsInChildren<Text>(true))
            if (t.Node.Name == "Kill") t.Content = Texts.Format("Hud.Points", 0);
    }

    /// <summary>Rebuilds every row from the current match scores.</summary>
    public void Refresh()
    {
        CollectRows();
        // OrderByDescending is stable: equal scores keep the registry order.
        var list = CharacterBase.pellun.Where(c => c.IsAlive()).OrderByDescending(c => c.gradeSum).ToList();
        var playerNode = CharacterBase.Instance().player;
        int p = list.FindIndex(c => c.Node == playerNode && playerNode != null);
        int rows = m_PlayerList.Count;
        for (int i = 0; i < rows; i++)
        {
            var row = m_PlayerList[i];
            if (!row.IsAlive()) continue;
            if (i >= list.Count)
            {
                row.SetActive(false);
                continue;
            }
            CharacterControl c;
            if (i < rows - 1)
            {
                c = list[i];
                Write(row, c, null);
                if (c.crown.IsAlive()) c.crown!.SetActive(i == 0 && c.gradeSum != 0);
            }
            else
            {
                if (p < rows - 1)
                {
                    row.SetActive(false);
                    continue;
                }
                c = list[p];
                Write(row, c, "#" + (p + 1));
            }
            row.SetActive(true);
            float width = c.gradeSum / (float)CharacterBase.Sum * BarMin + BarMin;
            row.GetRectTransform().SizeDelta = new Vector2(width, BarHeight);
        }
    }

    private static void Write(Node row, CharacterControl c, string? rank)
    {
        var name = Child<Text>(row, "Name");
        var kill = Child<Text>(row, "Kill");
        var image = Child<Image>(row, "Image");
        var rankText = Child<Text>(row, "Rank");
        name.Content = c.Node.Name;
        kill.Content = Texts.Format("Hud.Points", c.gradeSum);
        if (rank != null) rankText.Content = rank;
        bool own = c.IsLocal || rank != null;
        Color ink = own ? Color.White : UiPalette.Readable((Color)c.color);
        name.Color = ink;
        kill.Color = ink;
        rankText.Color = ink;
        image.Color = own ? (Color)c.color : Color.Black;
    }

    private static T Child<T>(Node row, string name) where T : Component
        => row.FindChild(name)?.GetComponent<T>()
           ?? throw new InvalidOperationException($"Leaderboard row '{row.Name}' has no {typeof(T).Name} '{name}'.");
}
