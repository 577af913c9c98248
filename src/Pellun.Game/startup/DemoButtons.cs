using System.Numerics;
using Pellun.Engine;

namespace Pellun.Game.Startup;

/// <summary>Plain 320 x 100 pixel buttons placed from the top-left corner, for the development demo screens.</summary>
internal static class DemoButtons
{
    public const int Width = 320;
    public const int Height = 100;

    private static Sprite? s_Face;

    /// <summary>A pixel-sized canvas on the node, above the game's interface.</summary>
    public static Node Canvas(Node owner, string name)
    {
        var root = new Node(name, owner);
        root.AddComponent<Canvas>().SortingOrder = 4500;
        root.AddComponent<CanvasScaler>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
        return root;
    }

    public static Button Add(Node canvas, string label, int x, int y, Action onClick)
    {
        var n = new Node(label, canvas);
        var rt = n.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(Width, Height);
        rt.AnchoredPosition = new Vector2(x, -y);
        var face = n.AddComponent<Image>();
        face.Sprite = s_Face ??= SpriteFactory.RoundedRect(40, 40, 12, Color.White, name: "demo.button");
        face.Type = ImageType.Sliced;
        face.Color = Color.FromBytes(56, 150, 245);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(onClick);
        var text = new Node("Text", n).AddComponent<Text>();
        var trt = text.RectTransform;
        trt.AnchorMin = Vector2.Zero;
        trt.AnchorMax = Vector2.One;
        trt.OffsetMin = trt.OffsetMax = Vector2.Zero;
        text.Content = label;
        text.FontSize = 34;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return button;
    }
}
