using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;
using static Pellun.Content.UI.UiKit;

namespace Pellun.Content.UI;

/// <summary>The interface's templates and pictures, registered under their resource paths.</summary>
public sealed class UiContent : IContentModule
{
    public int Order => -10;

    private static readonly (string Key, Color Main, Color Light)[] TierLooks =
    {
        ("Bronze", Color.FromBytes(205, 127, 70), Color.FromBytes(245, 190, 140)),
        ("Silver", Color.FromBytes(160, 175, 195), Color.FromBytes(230, 238, 248)),
        ("Gold", Color.FromBytes(245, 190, 40), Color.FromBytes(255, 238, 140)),
        ("Platinum", Color.FromBytes(70, 205, 190), Color.FromBytes(190, 250, 240)),
        ("Diamond", Color.FromBytes(90, 150, 255), Color.FromBytes(200, 225, 255)),
        ("Star", Color.FromBytes(170, 100, 255), Color.FromBytes(230, 200, 255)),
        ("King", Color.FromBytes(255, 90, 110), Color.FromBytes(255, 215, 120)),
    };

    public void Register()
    {
        foreach (var (key, main, light) in TierLooks)
        {
            Resources.Register("UI/Tiers/" + key, () => TierIcon(key, main, light));
            Resources.Register("UI/Tiers/Star_" + key, () => StarSprite("star." + key, light, main));
        }
        Resources.RegisterTemplate("UI/Grade", BuildGrade);
        Resources.RegisterTemplate("UI/Information", BuildInformation);
        Resources.RegisterTemplate("UI/AILocation", BuildAILocation);
        Resources.RegisterTemplate("UI/Tips", BuildTips);
        Resources.RegisterTemplate("UI/TimeOut", BuildTimeOut);
    }

    /// <summary>The floating "+N" text: a text at the template's root.</summary>
    private static Node BuildGrade()
    {
        var n = new Node("Grade");
        var rt = n.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(400, 90);
        var t = n.AddComponent<Text>();
        t.Content = "+1";
        t.FontSize = 60;
        t.FontStyle = FontStyle.Bold;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Color.White;
        t.RaycastTarget = false;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var o = n.AddComponent<Outline>();
        o.EffectColor = InkOutline;
        o.EffectDistance = new Vector2(3, -3);
        var s = n.AddComponent<Shadow>();
        s.EffectColor = new Color(0, 0, 0, 0.35f);
        s.EffectDistance = new Vector2(0, -6);
        return n;
    }

    /// <summary>One row of the results table.</summary>
    private static Node BuildInformation()
    {
        var n = new Node("Information");
        var rt = n.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(1000, 76);
        var le = n.AddComponent<LayoutElement>();
        le.PreferredWidth = 1000;
        le.PreferredHeight = 76;
        var back = Stretch(n, "Back");
        Fill(back, PaperDim, Rounded(24));
        var hl = Stretch(n, "HighLight", -4f);
        Fill(hl, Yellow, Rounded(28));
        hl.GetComponent<Image>()!.Enabled = false;
        var rank = Label(n, "Rank", "1th", 44, Ink, TextAnchor.MiddleCenter, Left, new Vector2(80, 0), new Vector2(140, 70), outline: false);
        rank.RectTransform.Pivot = Center;
        var sh = rank.Node.AddComponent<Shadow>();
        sh.EffectDistance = new Vector2(2, -4);
        var name = Label(n, "Name", "", 40, Ink, TextAnchor.MiddleLeft, Left, new Vector2(180, 0), new Vector2(420, 70), outline: false);
        name.RectTransform.Pivot = Left;
        name.RichText = false;
        Label(n, "Grade", "0", 40, Ink, TextAnchor.MiddleRight, Right, new Vector2(-260, 0), new Vector2(200, 70), outline: false).RectTransform.Pivot = Right;
        var getBg = Rect(n, "GetBg", Right, new Vector2(-30, 0), new Vector2(180, 56), Right);
        Fill(getBg, Color.FromBytes(255, 236, 190), Rounded(28));
        var get = Label(n, "Get", "5", 36, Orange, TextAnchor.MiddleCenter, Right, new Vector2(-30, 0), new Vector2(180, 56), outline: false);
        get.RectTransform.Pivot = Right;
        return n;
    }

    /// <summary>The arrow at the screen's edge that points at a rival out of view.</summary>
    private static Node BuildAILocation()
    {
        var n = new Node("AILocation");
        var rt = n.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(70, 70);
        var img = n.AddComponent<Image>();
        img.Sprite = ArrowSprite();
        img.RaycastTarget = false;
        n.AddComponent<LocationIndicator>();
        return n;
    }

    /// <summary>The promotion banner.</summary>
    private static Node BuildTips()
    {
        var n = new Node("Tips");
        var rt = n.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(760, 180);
        Panel(n, "Bg", Center, Vector2.Zero, new Vector2(760, 180), Yellow, 60);
        var t = Stretch(n, "Text");
        var text = t.AddComponent<Text>();
        text.Content = "";
        text.FontSize = 64;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return n;
    }

    /// <summary>The banner that announces the last minute.</summary>
    private static Node BuildTimeOut()
    {
        var n = new Node("TimeOut");
        var rt = n.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(560, 170);
        rt.AnchoredPosition = new Vector2(0, 160);
        Panel(n, "Bg", Center, Vector2.Zero, new Vector2(560, 170), Color.FromBytes(255, 96, 86, 235), 60);
        var t = Label(n, "Text", "距离结束\t\n还有60秒", 52, Color.White, TextAnchor.MiddleCenter, Center, Vector2.Zero, new Vector2(560, 170));
        t.LineSpacing = 1.05f;
        return n;
    }

    private static Sprite TierIcon(string key, Color main, Color light)
    {
        const int size = 160;
        var s = new Sprite("tier." + key, size, size);
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - c) / c, dy = (y + 0.5f - c) / c;
                // A shield: round top, pointed bottom.
                float shield = dy > -0.1f ? MathF.Abs(dx) - 0.82f + 0f * dy : MathF.Abs(dx) - 0.82f * (1f + dy / 1.05f);
                float top = dy - 0.86f;
                float d = MathF.Max(shield, top);
                float a = Math.Clamp(0.5f - d * c, 0f, 1f);
                if (a <= 0f) continue;
                float rim = Math.Clamp((d + 0.12f) * c, 0f, 1f);
                var col = Color.Lerp(Color.Lerp(light, main, 0.5f + 0.5f * -dy * 0.6f), Color.Lerp(main, Color.Black, 0.3f), rim);
                s.SetPixel(x, y, new Color(col.R, col.G, col.B, a));
            }
        // A star in the middle.
        Stamp(s, c, c + 4, 44f, Color.White);
        s.MarkChanged();
        return s;
    }

    private static Sprite StarSprite(string name, Color fill, Color rim)
    {
        const int size = 64;
        var s = new Sprite(name, size, size);
        Stamp(s, size / 2f, size / 2f, 30f, rim);
        Stamp(s, size / 2f, size / 2f, 22f, fill);
        s.MarkChanged();
        return s;
    }

    /// <summary>Draws a five-pointed star of outer radius r centred at (cx, cy).</summary>
    private static void Stamp(Sprite s, float cx, float cy, float r, Color colour)
    {
        var pts = new Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float ang = MathF.PI / 2f + k * MathF.PI / 5f;
            float rr = k % 2 == 0 ? r : r * 0.45f;
            pts[k] = new Vector2(cx + MathF.Cos(ang) * rr, cy + MathF.Sin(ang) * rr);
        }
        for (int y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
            for (int x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                if (x < 0 || y < 0 || x >= s.Width || y >= s.Height) continue;
                int hits = 0;
                for (int sx = 0; sx < 2; sx++)
                    for (int sy = 0; sy < 2; sy++)
                        if (Inside(pts, new Vector2(x + 0.25f + sx * 0.5f, y + 0.25f + sy * 0.5f))) hits++;
                if (hits == 0) continue;
                float a = hits / 4f;
                var under = s.GetPixel(x, y);
                s.SetPixel(x, y, Color.Lerp(new Color(colour.R, colour.G, colour.B, under.A), colour, a) with { A = MathF.Max(under.A, a) });
            }
    }

    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    private static Sprite ArrowSprite()
    {
        const int size = 64;
        var s = new Sprite("ui.arrow", size, size);
        var tri = new[] { new Vector2(32, 62), new Vector2(6, 14), new Vector2(32, 24), new Vector2(58, 14) };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (Inside(tri, new Vector2(x + 0.5f, y + 0.5f))) s.SetPixel(x, y, Color.White);
        s.MarkChanged();
        return s;
    }
}
