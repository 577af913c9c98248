using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Startup;

/// <summary>Plain 320 x 100 pixel buttons placed from the top-left corner, for the development demo screens.</summary>
internal static class DemoButtons
{
    public const int Width = 320;
    public const int Height = 100;

    /// <summary>Rows of the right column below the ads demo's two buttons: the market's exit, then the ads demo's result line.</summary>
    public const int MarketRow = 2, ResultRow = 3;

    // a sprite carries pixels a back end uploads: each world keeps its own
    private sealed class State { public Sprite? Face; }
    private static readonly WorldLocal<State> s_state = new();

    private static Sprite Face { get { var s = s_state.Value; return s.Face ??= SpriteFactory.RoundedRect(40, 40, 12, Color.White, name: "demo.button"); } }

    /// <summary>The dictionary key of each demo button's caption; the node keeps the button's own name.</summary>
    private static readonly Dictionary<string, string> s_Captions = new(StringComparer.Ordinal)
    {
        ["激励视频"] = "Demo.RewardVideo",
        ["插屏_大厅"] = "Demo.InterstitialLobby",
        ["插屏_游戏内死亡"] = "Demo.InterstitialDeath",
        ["展示顶部横幅"] = "Demo.TopBanner",
        ["展示底部横幅"] = "Demo.BottomBanner",
        ["隐藏所有横幅"] = "Demo.HideBanners",
        ["展示全屏视频"] = "Demo.FullScreenVideo",
        ["退出游戏"] = "Demo.Quit",
    };

    /// <summary>A pixel-sized canvas on the node, above the game's interface.</summary>
    public static Node Canvas(Node owner, string name)
    {
        var root = new Node(name, owner);
        root.AddComponent<Canvas>().SortingOrder = 4500;
        root.AddComponent<CanvasScaler>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
        return root;
    }

    /// <summary>A line of text two buttons wide, for what the last call gave back.</summary>
    public static Text Line(Node canvas, string name, int x, int y)
    {
        var n = new Node(name, canvas);
        var rt = n.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(Width * 3 / 2, Height);
        rt.AnchoredPosition = new Vector2(x, -y);
        var back = n.AddComponent<Image>();
        back.Sprite = Face;
        back.Type = ImageType.Sliced;
        back.Color = new Color(0f, 0f, 0f, 0.55f);
        back.RaycastTarget = false;
        var text = new Node("Text", n).AddComponent<Text>();
        var trt = text.RectTransform;
        trt.AnchorMin = Vector2.Zero;
        trt.AnchorMax = Vector2.One;
        trt.OffsetMin = new Vector2(12, 0);
        trt.OffsetMax = new Vector2(-12, 0);
        text.Content = "";
        text.FontSize = 26;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        return text;
    }

    public static Button Add(Node canvas, string label, int x, int y, Action onClick)
    {
        var n = new Node(label, canvas);
        var rt = n.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(Width, Height);
        rt.AnchoredPosition = new Vector2(x, -y);
        var face = n.AddComponent<Image>();
        face.Sprite = Face;
        face.Type = ImageType.Sliced;
        face.Color = UiPalette.Blue;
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
        if (s_Captions.TryGetValue(label, out var key)) TextLocalizer.Attach(text, key);
        return button;
    }

    /// <summary>A demo button's caption in the current language.</summary>
    public static string Caption(string label) => s_Captions.TryGetValue(label, out var key) ? Texts.Get(key) : label;
}
