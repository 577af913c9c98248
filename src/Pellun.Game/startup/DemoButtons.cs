using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Startup;

/// <summary>
/// Small buttons for the development demo screens, in one column at the left edge from just above the banner
/// upwards, clear of the title, the tier card and the name field of the start screen.
/// </summary>
internal static class DemoButtons
{
    public const int Width = 250;
    public const int Height = 46;
    public const int Gap = 6;

    /// <summary>Slots of the column from the bottom: the ads demo's buttons, the market's exit, then the result line.</summary>
    public const int MarketSlot = 7, ResultSlot = 8;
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

    /// <summary>Window pixels the start screen's tier card takes along the top edge, which the column stays under.</summary>
    private const int TopRoom = 150;

    /// <summary>A slot's height: the full one, or less on a low window, so the nine slots stay under the tier card.</summary>
    private static int SlotHeight => Math.Clamp((Screen.Height - BannerSafeArea.BannerPixels - 8 - TopRoom) / (ResultSlot + 1) - Gap, 28, Height);

    /// <summary>Where a slot of the column sits: its lower-left corner in window pixels from the lower-left corner.</summary>
    private static Vector2 Slot(int slot) => new(8, BannerSafeArea.BannerPixels + 8 + slot * (SlotHeight + Gap));

    private static RectTransform Place(Node n, int slot, float width)
    {
        var rt = n.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(width, SlotHeight);
        rt.AnchoredPosition = Slot(slot);
        return rt;
    }

    /// <summary>The line for what the last call gave back, captioned, shown once there is something to say.</summary>
    public static Text Line(Node canvas, string name, int slot)
    {
        var n = new Node(name, canvas);
        Place(n, slot, Width * 2);
        var back = n.AddComponent<Image>();
        back.Sprite = Face;
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.1f, 0.08f, 0.25f, 0.75f);
        back.RaycastTarget = false;
        var caption = new Node("Caption", n).AddComponent<Text>();
        var crt = caption.RectTransform;
        crt.AnchorMin = Vector2.Zero;
        crt.AnchorMax = new Vector2(0f, 1f);
        crt.Pivot = Vector2.Zero;
        crt.SizeDelta = new Vector2(84, 0);
        crt.AnchoredPosition = new Vector2(10, 0);
        caption.FontSize = 20;
        caption.FontStyle = FontStyle.Bold;
        caption.Color = UiPalette.Yellow;
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.RaycastTarget = false;
        TextLocalizer.Attach(caption, "Demo.Result");
        var text = new Node("Text", n).AddComponent<Text>();
        var trt = text.RectTransform;
        trt.AnchorMin = Vector2.Zero;
        trt.AnchorMax = Vector2.One;
        trt.OffsetMin = new Vector2(100, 0);
        trt.OffsetMax = new Vector2(-10, 0);
        text.Content = "";
        text.FontSize = 20;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        text.ShrinkToWidth = 0.6f;
        n.AddComponent<DemoResultLine>().Text = text;
        return text;
    }

    public static Button Add(Node canvas, string label, int slot, Action onClick)
    {
        var n = new Node(label, canvas);
        Place(n, slot, Width);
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
        trt.OffsetMin = new Vector2(8, 0);
        trt.OffsetMax = new Vector2(-8, 0);
        text.Content = label;
        text.FontSize = 22;
        text.FontStyle = FontStyle.Bold;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        text.ShrinkToWidth = 0.6f;
        if (s_Captions.TryGetValue(label, out var key)) TextLocalizer.Attach(text, key);
        return button;
    }

    /// <summary>A demo button's caption in the current language.</summary>
    public static string Caption(string label) => s_Captions.TryGetValue(label, out var key) ? Texts.Get(key) : label;
}

/// <summary>Shows the demo's result line only once a call has said something.</summary>
internal sealed class DemoResultLine : Component
{
    public Text? Text;

    protected override void LateUpdate()
    {
        bool shown = Text != null && Text.Content.Length > 0;
        foreach (var g in Node.GetComponentsInChildren<Graphic>())
            if (g.Enabled != shown) g.Enabled = shown;
    }
}
