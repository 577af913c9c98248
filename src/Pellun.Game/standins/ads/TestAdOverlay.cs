/*
 * Draws what a TestAdNetwork has on the screen: a full-screen card for its Showing session and a
 * strip for its Banner. The network adds this component to its own node and calls Attach, which
 * builds both node trees once, hidden. From then on LateUpdate runs Refresh, which copies the
 * network's state into the existing nodes. Clicks go the other way, to the session or the network,
 * and the view follows at the next Refresh. The banner has a separate canvas at constant pixel
 * size, because its rectangle is given in window pixels.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Standins.Ads;

/// <summary>
/// The test network's placeholders, drawn above everything: a full-screen card for videos, interstitials and
/// splash ads (an "广告" badge, what it is, a countdown ring and a close button; it blocks the game below), and the
/// banner strip wherever it was placed.
/// </summary>
public sealed class TestAdOverlay : Component
{
    /// <summary>
    /// The card's canvas uses this value and the banner's one less, so a full-screen ad covers the
    /// banner.
    /// </summary>
    public const int SortingOrder = 5000;

    private static readonly Color Backdrop = new(0.06f, 0.04f, 0.14f, 0.82f);
    private static readonly Color Card = UiPalette.Paper;
    private static readonly Color Ink = UiPalette.Ink;
    private static readonly Color Orange = UiPalette.Orange;
    private static readonly Color Blue = UiPalette.Blue;
    private static readonly Color Badge = UiPalette.Yellow;
    private static readonly Color Screen1 = Color.FromBytes(120, 200, 255);
    private static readonly Color Screen2 = Color.FromBytes(255, 160, 200);

    /// <summary>
    /// This and the node fields below stay null until Attach has run; the public properties allow
    /// for that and read as false, empty or null.
    /// </summary>
    private TestAdNetwork? m_Network;
    private Node? m_Full;
    private Text? m_Kind;
    private Text? m_Detail;
    private Text? m_Status;
    private Text? m_Count;
    private Image? m_Ring;
    private Button? m_Close;
    private Text? m_CloseLabel;
    private Node? m_Banner;
    private RectTransform? m_BannerRect;
    private Text? m_BannerText;

    /// <summary>The close button of the full-screen card.</summary>
    public Button? CloseButton => m_Close;

    /// <summary>The banner's own close mark.</summary>
    public Button? BannerCloseButton { get; private set; }

    /// <summary>Whether the full-screen card is up.</summary>
    public bool CardShown => m_Full != null && m_Full.ActiveSelf;

    public bool BannerShown => m_Banner != null && m_Banner.ActiveSelf;

    /// <summary>
    /// Refresh writes this only while an ad is showing, so the last text remains after the card is
    /// hidden. Before the first ad it is the "5" the label was built with.
    /// </summary>
    public string CountdownText => m_Count?.Content ?? string.Empty;

    public string StatusText => m_Status?.Content ?? string.Empty;

    /// <summary>
    /// Meant to run once per component, since each call builds another pair of canvases. Refresh
    /// comes last because it needs the network and both trees.
    /// </summary>
    internal void Attach(TestAdNetwork network)
    {
        m_Network = network;
        BuildCard();
        BuildBanner();
        Refresh();
    }

    /// <summary>
    /// Polled every frame instead of waiting for the network's Changed event, which is not raised
    /// as the countdown runs down.
    /// </summary>
    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        // BuildCard and BuildBanner fill their fields together, so once these three are set the
        // null-forgiving uses below hold.
        if (m_Network == null || m_Full == null || m_Banner == null) return;
        var s = m_Network.Showing;
        // Reads as (s != null) != ActiveSelf: SetActive is called only when the card's visibility
        // has to change.
        if (s != null != m_Full.ActiveSelf) m_Full.SetActive(s != null);
        if (s != null)
        {
            // The title given to Show wins; the kind's own name fills in when it is empty.
            m_Kind!.Content = s.Title.Length > 0 ? s.Title : KindName(s.Kind);
            m_Detail!.Content = s.Detail;
            // SecondsLeft rounds up, so 2.3 seconds left shows 3. At the end the "done" text takes
            // the place of a 0.
            m_Count!.Content = s.Finished ? Texts.Script("Ad.Done") : s.SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The ring empties from 1 to 0: 1.5 of 6 seconds left gives 0.25. The test keeps an ad
            // of zero duration from dividing by zero.
            m_Ring!.FillAmount = s.Duration > 0f ? s.Remaining / s.Duration : 0f;
            m_Status!.Content = Status(s);
            // Only a rewarded video that has not finished warns that closing it loses the reward.
            m_CloseLabel!.Content = s.Kind == TestAdKind.RewardedVideo && !s.Finished ? Texts.Script("Ad.CloseNoReward") : Texts.Script("Ad.Close");
        }
        var b = m_Network.Banner;
        // Handled apart from the card, so a banner can stay up while a full-screen ad opens and
        // closes over it.
        if (b != null != m_Banner.ActiveSelf) m_Banner.SetActive(b != null);
        if (b != null)
        {
            // Banners are placed like the phone's views: pixels from the top-left corner.
            var at = b.Placed(Screen.Width, Screen.Height);
            // Turns a distance from the top into one from the bottom, where this node is anchored.
            // In a 720 high window, a 50 high banner at the top (Y = 0) lands at 670, and one
            // along the bottom (Y = 670) at 0.
            m_BannerRect!.AnchoredPosition = new Vector2(at.X, Screen.Height - at.Y - at.Height);
            m_BannerRect.SizeDelta = new Vector2(at.Width, at.Height);
            // Text is 36% of the banner's height within limits: height 50 gives 18, height 20
            // would give 7.2 and is raised to 14, height 200 would give 72 and is held at 48.
            m_BannerText!.FontSize = Math.Clamp(b.Height * 0.36f, 14f, 48f);
        }
    }

    /// <summary>
    /// A splash shows the same line throughout; the other kinds change theirs once the countdown
    /// has finished.
    /// </summary>
    private static string Status(TestAdSession s) => s.Kind switch
    {
        TestAdKind.RewardedVideo => s.Finished ? Texts.Script("Ad.RewardReady") : Texts.Script("Ad.RewardHint"),
        TestAdKind.Splash => Texts.Script("Ad.Splash"),
        _ => s.Finished ? Texts.Script("Ad.Finished") : Texts.Script("Ad.Playing"),
    };

    private static string KindName(TestAdKind kind) => kind switch
    {
        TestAdKind.RewardedVideo => Texts.Script("Ad.Rewarded"),
        TestAdKind.Interstitial => Texts.Script("Ad.Interstitial"),
        TestAdKind.Splash => Texts.Script("Ad.Splash"),
        TestAdKind.FullScreenVideo => Texts.Script("Ad.FullScreen"),
        _ => Texts.Get("Ad.Badge"),
    };

    private void BuildCard()
    {
        var root = new Node("AdCanvas", Node);
        root.GetRectTransform().SizeDelta = new Vector2(1920, 1080);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;

        m_Full = Stretch(root, "Fullscreen");
        // This raycasting backdrop catches clicks beside the card. It passes no sprite, so Fill
        // uses its small rounded one.
        Fill(m_Full, Backdrop, null, raycast: true);

        var card = Rect(m_Full, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1180, 760));
        var shadow = Stretch(card, "Shadow", -24f);
        shadow.GetRectTransform().AnchoredPosition = new Vector2(0, -12);
        Fill(shadow, new Color(0f, 0f, 0f, 0.35f), Rounded(52));
        var face = Fill(Stretch(card, "Face"), Card, Rounded(44), raycast: true);
        var click = face.Node.AddComponent<Button>();
        click.Transition = SelectableTransition.None;
        // The session is looked up at the moment of the click, here and for the close button,
        // because one card serves every ad in turn; a session captured now would be the wrong one
        // later.
        click.OnClick.AddListener(() => m_Network?.Showing?.Click());

        var screen = Rect(card, "Screen", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1100, 470), new Vector2(0.5f, 1f));
        var picture = screen.AddComponent<Image>();
        picture.Sprite = SpriteFactory.Gradient(64, 64, Screen1, Screen2, horizontal: true, name: "testad.screen");
        // Lets a click on the picture reach the card face, whose button reports it as a click on
        // the ad.
        picture.RaycastTarget = false;
        m_Kind = Label(screen, "Kind", "", 96, Color.White, new Vector2(0.5f, 0.62f), new Vector2(1000, 130));
        m_Detail = Label(screen, "Detail", "", 44, Color.White, new Vector2(0.5f, 0.3f), new Vector2(1000, 70));

        var badge = Rect(card, "Badge", new Vector2(0f, 1f), new Vector2(40, 20), new Vector2(150, 70), new Vector2(0f, 1f));
        Fill(badge, Badge, Rounded(24));
        // A fixed caption is bound to its text key once, here; captions that depend on the session
        // are looked up again by Refresh.
        TextLocalizer.Attach(Label(badge, "Text", "", 44, Ink, new Vector2(0.5f, 0.5f), new Vector2(150, 70), outline: false), "Ad.Badge");

        var count = Rect(card, "Countdown", new Vector2(1f, 1f), new Vector2(-36, -36), new Vector2(130, 130), new Vector2(1f, 1f));
        Fill(count, new Color(0f, 0f, 0f, 0.35f), SpriteFactory.Circle(128, Color.White, "testad.disc"), sliced: false);
        var ring = Stretch(count, "Ring");
        m_Ring = Fill(ring, Color.White, SpriteFactory.Ring(128, 12f, Color.White, "testad.ring"), sliced: false);
        // Fill has just set the type to Simple. It must be Filled for the FillAmount written by
        // Refresh to show as a shrinking ring.
        m_Ring.Type = ImageType.Filled;
        m_Ring.FillMethod = FillMethod.Radial360;
        m_Ring.FillClockwise = false;
        // inside the ring: "Done" and its like are set smaller to stay there
        m_Count = Label(count, "Seconds", "5", 60, Color.White, new Vector2(0.5f, 0.5f), new Vector2(92, 92));
        m_Count.ShrinkToWidth = 0.4f;

        m_Status = Label(card, "Status", "", 46, Ink, new Vector2(0.5f, 0f), new Vector2(1000, 70), outline: false);
        // Label leaves its box at the anchor, so the offset is set afterwards. It lifts the line
        // above the close button, which spans 50 to 170 from the card's bottom edge.
        m_Status.RectTransform.AnchoredPosition = new Vector2(0, 205);

        var close = Rect(card, "Close", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(520, 120), new Vector2(0.5f, 0f));
        var lip = Stretch(close, "Lip");
        lip.GetRectTransform().AnchoredPosition = new Vector2(0, -9);
        Fill(lip, UiPalette.Lip(Orange), Rounded(40));
        var closeFace = Fill(Stretch(close, "Face"), Orange, Rounded(40), raycast: true);
        m_Close = close.AddComponent<Button>();
        m_Close.TargetGraphic = closeFace;
        m_Close.Transition = SelectableTransition.Scale;
        m_Close.OnClick.AddListener(() => m_Network?.Showing?.Close());
        // a margin inside the button's rounded ends; a long caption is set smaller
        m_CloseLabel = Label(close, "Text", "", 56, Color.White, new Vector2(0.5f, 0.5f), new Vector2(520 - 2 * 48, 120));
        m_CloseLabel.ShrinkToWidth = 0.55f;
        // Stays hidden until Refresh finds a session.
        m_Full.SetActive(false);
    }

    private void BuildBanner()
    {
        var root = new Node("BannerCanvas", Node);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder - 1;
        var scaler = root.AddComponent<CanvasScaler>();
        // One canvas unit has to equal one pixel here, since Refresh writes window pixels straight
        // into the rectangle.
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;

        // Anchor and pivot are both the bottom-left corner, which the position set in Refresh
        // depends on. The size is only a start value, replaced when a banner is shown.
        m_Banner = Rect(root, "Banner", Vector2.Zero, Vector2.Zero, new Vector2(400, 100), Vector2.Zero);
        m_BannerRect = m_Banner.GetRectTransform();
        var strip = Fill(Stretch(m_Banner, "Face"), Blue, Rounded(16), raycast: true);
        var click = strip.Node.AddComponent<Button>();
        click.Transition = SelectableTransition.None;
        click.OnClick.AddListener(() => m_Network?.ClickBanner());
        var badge = Rect(m_Banner, "Badge", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(84, 44), new Vector2(0f, 0.5f));
        Fill(badge, Badge, Rounded(14));
        TextLocalizer.Attach(Label(badge, "Text", "", 26, Ink, new Vector2(0.5f, 0.5f), new Vector2(84, 44), outline: false), "Ad.Badge");
        var text = Stretch(m_Banner, "Text");
        m_BannerText = text.AddComponent<Text>();
        TextLocalizer.Attach(m_BannerText, "Ad.Banner");
        m_BannerText.Color = Color.White;
        m_BannerText.FontSize = 36;
        m_BannerText.FontStyle = FontStyle.Bold;
        m_BannerText.Alignment = TextAnchor.MiddleCenter;
        // The text is stretched over the whole strip; as a raycast target it could take the clicks
        // meant for the strip's button.
        m_BannerText.RaycastTarget = false;
        var x = Rect(m_Banner, "Close", new Vector2(1f, 1f), new Vector2(-6, -6), new Vector2(40, 40), new Vector2(1f, 1f));
        // Takes raycasts itself, so the mark has its own click area and leads to CloseBanner, not
        // ClickBanner. CloseBanner also tells the banner's listener, which HideBanner does not.
        var xFace = Fill(x, new Color(0f, 0f, 0f, 0.35f), SpriteFactory.Circle(64, Color.White, "testad.x"), raycast: true, sliced: false);
        BannerCloseButton = x.AddComponent<Button>();
        BannerCloseButton.TargetGraphic = xFace;
        BannerCloseButton.OnClick.AddListener(() => m_Network?.CloseBanner());
        Label(x, "Text", "×", 30, Color.White, new Vector2(0.5f, 0.5f), new Vector2(40, 40), outline: false);
        m_Banner.SetActive(false);
    }

    // sprites carry pixels a back end uploads: each world keeps its own
    private sealed class State { public readonly Dictionary<int, Sprite> Rounded = new(); }
    private static readonly WorldLocal<State> s_state = new();

    private static Sprite Rounded(int radius)
    {
        // One sprite per radius serves boxes of many sizes: radius 40 makes an 88 by 88 image, two
        // corners plus 8 pixels between them that slicing can stretch. It is white so that Fill's
        // colour can tint it.
        var rounded = s_state.Value.Rounded;
        if (!rounded.TryGetValue(radius, out var s))
            rounded[radius] = s = SpriteFactory.RoundedRect(radius * 2 + 8, radius * 2 + 8, radius, Color.White, name: "testad.rounded." + radius);
        return s;
    }

    private static Node Rect(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
        => UiBuild.Anchored(parent, name, anchor, pos, size, pivot);

    private static Node Stretch(Node parent, string name, float inset = 0f) => UiBuild.Stretched(parent, name, inset);

    /// <summary>
    /// Raycasting is off unless asked for, so decoration does not take clicks. Pass sliced: false
    /// for discs and rings, which have no straight middle to stretch.
    /// </summary>
    private static Image Fill(Node n, Color c, Sprite? sprite, bool raycast = false, bool sliced = true)
    {
        var img = n.AddComponent<Image>();
        img.Sprite = sprite ?? Rounded(4);
        img.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        img.Color = c;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>
    /// The box sits at the anchor with no offset; a caller that needs one moves the returned text's
    /// RectTransform, as the status line does.
    /// </summary>
    private static Text Label(Node parent, string name, string content, float size, Color color, Vector2 anchor, Vector2 box, bool outline = true)
    {
        var n = Rect(parent, name, anchor, Vector2.Zero, box);
        var t = UiBuild.BoldLabel(n, content, size, color);
        if (outline)
        {
            var o = n.AddComponent<Outline>();
            o.EffectColor = UiPalette.InkOutline;
            o.EffectDistance = new Vector2(3f, -3f);
        }
        return t;
    }
}
