using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>Small UI chores of the dialog and toast components.</summary>
internal static class UiLayer
{
    /// <summary>Gives a service node its own screen canvas unless it already sits in one.</summary>
    public static void EnsureCanvas(Node node, int sortingOrder)
    {
        if (node.GetComponentInParent<Canvas>() != null) return;
        var canvas = node.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        node.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
    }

    public static void SetText(Node root, string path, string text)
    {
        var label = root.FindChild(path)?.GetComponent<Text>();
        if (label == null)
        {
            Log.Error("UI template '{0}' has no text at '{1}'.", root.Name, path);
            return;
        }
        label.Content = text;
    }
}
