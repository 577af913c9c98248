using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Draws nearer HUD labels on top: children sorted by world z, larger z first.</summary>
public class SortHud : Component
{
    protected override void Update() => HudOrder.Sort(Node);
}

public static class HudOrder
{
    /// <summary>Children whose z differ by less than this count as level.</summary>
    public const float Tolerance = 1f;

    public static void Sort(Node node)
    {
        var children = node.Children.ToList();
        // Insertion sort keeps level children in their current order (the comparison is not transitive).
        for (int i = 1; i < children.Count; i++)
        {
            var c = children[i];
            int j = i - 1;
            while (j >= 0 && children[j].Position.Z < c.Position.Z - Tolerance)
            {
                children[j + 1] = children[j];
                j--;
            }
            children[j + 1] = c;
        }
        for (int i = 0; i < children.Count; i++)
            if (children[i].SiblingIndex != i) children[i].SiblingIndex = i;
    }
}
