using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>Small UI chores of the dialog and toast components.</summary>
internal static class UiLayer
{
    /// <summary>The least room a message box or toast gets, in interface units.</summary>
    public static readonly System.Numerics.Vector2 MinimumUnits = new(1200f, 700f);

    /// <summary>Gives a service node its own screen canvas unless it already sits in one.</summary>
    public static void EnsureCanvas(Node node, int sortingOrder)
    {
        if (node.GetComponentInParent<Canvas>() != null) return;
        var canvas = node.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = node.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 0.5f;
        // room for a message box beside and above the game's banner strip, in a window of any shape
        scaler.MinimumUnits = MinimumUnits;
        scaler.ReservedBottomPixels = com.brantio.pellun.BannerSafeArea.BannerHeight;
        scaler.SmallestScreen = com.brantio.pellun.BannerSafeArea.SmallestWindow;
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
