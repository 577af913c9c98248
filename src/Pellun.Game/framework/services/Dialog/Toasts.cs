using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>What both toast components share: the template and the one-second rise (and, for a notice, the stay after it).</summary>
internal static class Toasts
{
    public const string TemplatePath = "UI/Toast";
    public const float RiseDistance = 300f;
    public const float RiseSeconds = 1f;

    public static Node? LoadTemplate(Node host)
    {
        UiLayer.EnsureCanvas(host, 110);
        var template = Resources.Load<Node>(TemplatePath);
        if (template == null) Log.Error("Toast template '{0}' is missing.", TemplatePath);
        return template;
    }

    /// <summary>The widest a toast's pill grows, in interface units: the least room any window gives, less a margin.</summary>
    public const float MaxPillWidth = 1120f;

    // a long text widens the pill instead of running past its ends; past the widest pill the text shrinks to fit
    private static void FitPill(Node node)
    {
        var label = node.FindChild("Label")?.GetComponent<Text>();
        if (label == null) return;
        var rect = node.GetRectTransform();
        var labelRect = label.Node.GetRectTransform();
        // the label sits inside the pill by its offsets
        float padding = rect.SizeDelta.X - labelRect.Rect.Width;
        float need = label.PreferredWidth + padding;
        if (need <= rect.SizeDelta.X) return;
        rect.SizeDelta = new System.Numerics.Vector2(Math.Min(need, MaxPillWidth), rect.SizeDelta.Y);
        if (need > MaxPillWidth) label.ResizeTextForBestFit = true;
    }

    /// <summary>Shows a copy of the template with the text and starts its rise; <paramref name="finished"/> runs when it is gone.</summary>
    public static Node? Rise(Node? template, Node host, string text, Action<Node> finished, float seconds = RiseSeconds)
    {
        if (template == null)
        {
            Log.Error("Toast template '{0}' is missing.", TemplatePath);
            return null;
        }
        var node = Node.Instantiate(template, host);
        UiLayer.SetText(node, "Label", text);
        FitPill(node);
        float end = node.GetRectTransform().AnchoredPosition.Y + RiseDistance;
        void Gone()
        {
            Node.Destroy(node);
            finished(node);
        }
        if (seconds <= RiseSeconds)
        {
            node.TweenLocalMoveY(end, RiseSeconds).OnComplete(Gone);
            return node;
        }
        // a notice that must be read rises as every toast does, then stays where it rose to
        Tweens.Sequence().Append(node.TweenLocalMoveY(end, RiseSeconds)).AppendInterval(seconds - RiseSeconds).OnComplete(Gone);
        return node;
    }
}
