/*
 * Supplies the drawn sprites and the rival arrow template, and adds the missing parts to screens
 * that are already built. RegisterAssets files factories under resource names. Complete then works
 * on the finished screens: it attaches components, orders the arrow layer, fills in the settings
 * panel and adds the debug overlay. RegisterAssets belongs before Complete, because SwitchButton
 * loads a sprite by a name registered there. The sprites are computed pixel by pixel, the arrow
 * from polygon coverage and the switch from distances to simple shapes.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;
using static com.brantio.pellun.UiPalette;
using static Pellun.Content.UI.UiKit;

namespace Pellun.Content.UI.Hud;

/// <summary>The rivals' arrows, the settings panel's controls, the music source, the press effect and the debug readouts.</summary>
public static class HudContent
{
    /// <summary>Arrows sit this fraction of the half screen out from the centre, inside the edge.</summary>
    public const float ArrowEdge = 0.88f;

    /// <summary>
    /// Registers the builders themselves, not finished objects; both switch pictures come from one
    /// method, told apart by its flag.
    /// </summary>
    public static void RegisterAssets()
    {
        Resources.RegisterTemplate("UI/AILocation", BuildAILocation);
        Resources.Register("Tex/VibrationOpen", () => SwitchSprite(true));
        Resources.Register("Tex/VibrationClose", () => SwitchSprite(false));
    }

    /// <summary>
    /// Needs a settings node with a "BG" child and a ui node with a parent, since CompleteSettings
    /// uses both without a null check. It adds components and nodes on each call, so run it once
    /// per set of screens.
    /// </summary>
    public static void Complete(UiScreens screens)
    {
        var ui = screens.Ui;
        CompleteSettings(ui, screens.Settings);
        screens.AIShow.AddComponent<SortHud>();
        screens.AIShow.AddComponent<IndicatorLayout>();
        screens.AIShow.AddComponent<WorldLabels>();
        // Arrows and floating texts go under the match HUD, so the leaderboard and clock stay readable.
        var layer = screens.Layer;
        var hud = screens.Game;
        // Moves the layer only when it comes after the HUD; a layer already before it keeps its
        // place.
        if (layer.SiblingIndex > hud.SiblingIndex) layer.SiblingIndex = hud.SiblingIndex;
        // These are node paths, and one that is not found is skipped silently, so a renamed button
        // loses its press effect without any error.
        foreach (var path in new[] { "Start/GameStart", "End/ReStart", "End/Reward/ReStart", "Start/Skin/Button" })
            ui.FindChild(path)?.AddComponent<BtnControl>();
        BuildDebug(ui);
    }

    /// <summary>The arrow at the screen's edge that points at a rival out of view, with the rival's name.</summary>
    private static Node BuildAILocation()
    {
        var n = new Node("AILocation");
        n.AddComponent<RectTransform>().SizeDelta = Vector2.Zero;
        var stational = Rect(n, "Stational", Center, Vector2.Zero, new Vector2(10, 10));
        var rotational = Rect(n, "Rotational", Center, Vector2.Zero, new Vector2(10, 10));
        // The arrow is a child of the rotational node and 4 units off its centre, so turning that
        // node turns the arrow and its label with it.
        var arrow = Rect(rotational, "Arrow", Center, new Vector2(0, -4), new Vector2(76, 76));
        var arrowImg = arrow.AddComponent<Image>();
        arrowImg.Sprite = ArrowSprite();
        arrowImg.RaycastTarget = false;
        var label = Rect(arrow, "Label", Center, new Vector2(0, -70), new Vector2(220, 48));
        label.AddComponent<IndicatorLabel>();
        var name = Label(label, "Name", "", 30, Color.White, TextAnchor.MiddleCenter, Center, Vector2.Zero, new Vector2(220, 48));
        name.RichText = false;
        // The label hangs under the arrow, so this one switch hides the picture and the name
        // together until the arrow is turned on.
        arrow.SetActive(false);
        var ind = n.AddComponent<LocationIndicator>();
        ind.UiStational = stational;
        ind.UiRotational = rotational;
        ind.Arrow = arrowImg;
        ind.Name = name;
        ind.OffScreenPositionOffset = ArrowEdge;
        return n;
    }

    private static void CompleteSettings(Node ui, Node settings)
    {
        var bg = settings.FindChild("BG")!;
        // The vibration switch is a button whose picture shows the setting.
        var old = bg.FindChild("Vibration");
        var at = old?.GetComponent<RectTransform>();
        // The old control's position is read before the node is destroyed; if the node or its
        // transform is missing, the fixed position stands in.
        var pos = at?.AnchoredPosition ?? new Vector2(270, -268);
        // Removed at once, so that a lookup of "Vibration" by name finds the new button and not
        // the old control.
        if (old != null) Node.DestroyImmediate(old);
        SwitchButton(bg, "Vibration", pos);
        // Sits two settings rows below the vibration switch, so it moves along with that switch's
        // position.
        SwitchButton(bg, "FullScreen", pos - new Vector2(0, 2 * GameUiBuilder.SettingsRowPitch));

        var exit = bg.FindChild("Exit");
        // From here on the node is found under BG as "Quit"; a lookup of "Exit" there no longer
        // finds it.
        if (exit != null) exit.Name = "Quit";

        var music = bg.FindChild("Music")?.GetComponent<Slider>();
        var control = settings.AddComponent<SoundControl>();
        ui.AddComponent<GamePause>();
        // The slider's value is dropped and the control is only told that something changed.
        // Without a Music slider, no listener is added.
        music?.OnValueChanged.AddListener(_ => control.BGMChangeVaule());
        bg.FindChild("Effect")?.GetComponent<Slider>()?.OnValueChanged.AddListener(_ => control.EffectVolumeChanged());

        var scene = ui.Parent!;
        // Reuses the scene's "Sounds" node if there is one, so the music source joins whatever is
        // already under it.
        var sounds = scene.FindChild("Sounds") ?? new Node("Sounds", scene);
        var bgm = new Node("BGM", sounds);
        var source = bgm.AddComponent<AudioSource>();
        source.Clip = Resources.Load<AudioClip>("Sounds/Bgm");
        source.Loop = true;
        source.PlayOnAwake = true;

        // Built shown: the panel hides itself once it has read the profile.
        settings.SetActive(true);
    }

    /// <summary>An on/off switch: a button whose picture shows the setting.</summary>
    private static void SwitchButton(Node bg, string name, Vector2 pos)
    {
        var n = Rect(bg, name, TopLeft, pos, new Vector2(150, 76), TopLeft);
        var img = n.AddComponent<Image>();
        // Starts with the off picture whatever the setting is; nothing in this method reads the
        // setting. Pressed, the 150 by 76 button shrinks to about 141 by 71.
        img.Sprite = Resources.Load<Sprite>("Tex/VibrationClose");
        var button = n.AddComponent<Button>();
        button.TargetGraphic = img;
        button.Transition = SelectableTransition.Scale;
        button.PressedScale = 0.94f;
    }

    private static void BuildDebug(Node ui)
    {
        var debug = Stretch(ui, "Debug");
        // DebugHud sits on the parent of the panel it is given, so switching the panel off leaves
        // the component's own node active.
        var hud = debug.AddComponent<DebugHud>();
        var panel = Stretch(debug, "Panel");
        var fps = Label(panel, "FPS", "0", 30, Color.FromBytes(120, 255, 140), TextAnchor.MiddleRight, TopRight, new Vector2(-20, -8), new Vector2(200, 40));
        // With the pivot in the same corner as the anchor, the offset (-20, -8) is the gap between
        // the label's corner and the screen's.
        fps.RectTransform.Pivot = TopRight;
        fps.Node.AddComponent<FPSShow>();
        var test = Label(panel, "TestText", Key("Debug.TextTest"), 36, Color.White, TextAnchor.MiddleCenter, BottomLeft, new Vector2(200, 40), new Vector2(360, 50));
        test.Node.AddComponent<TestText>();
        hud.Panel = panel;
    }

    /// <summary>
    /// Draws a notched arrowhead twice, the smaller outline inside the larger: the outer one gives
    /// the opacity and the inner one the colour.
    /// </summary>
    private static Sprite ArrowSprite()
    {
        const int size = 64;
        var s = new Sprite("ui.arrow", size, size);
        var outer = new[] { new Vector2(32, 63), new Vector2(3, 10), new Vector2(32, 22), new Vector2(61, 10) };
        var inner = new[] { new Vector2(32, 55), new Vector2(11, 16), new Vector2(32, 27), new Vector2(53, 16) };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float a = Coverage(outer, x, y);
                if (a <= 0f) continue;
                // Zero on the rim, one on the face, and a blend between. Pixel (32, 58) lies
                // beyond the inner tip at 55 but within the outer tip at 63, so a is 1 and w is 0:
                // opaque and dark.
                float w = Coverage(inner, x, y);
                // white face with a dark rim; the tint colours the face
                var c = Color.Lerp(new Color(0.25f, 0.25f, 0.3f, 1f), Color.White, w);
                s.SetPixel(x, y, new Color(c.R, c.G, c.B, a));
            }
        s.MarkChanged();
        return s;
    }

    /// <summary>The vibration switch: a green pill with the knob right ("开") or a grey one with it left ("关").</summary>
    private static Sprite SwitchSprite(bool on)
    {
        const int w = 150, h = 76;
        var s = new Sprite(on ? "ui.switch.on" : "ui.switch.off", w, h);
        var track = on ? UiPalette.Green : Color.FromBytes(196, 190, 212);
        float r = h / 2f;
        // With r = 38 the knob's centre is at x = 112 for on and 38 for off.
        float kx = on ? w - r : r;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // The nearest point on the pill's middle line, which runs from x = 38 to 112;
                // clamping to it gives the round ends.
                float cx = Math.Clamp(px, r, w - r);
                // Signed distance to the pill's edge, negative inside. The radius is 37, one less
                // than half the height, which leaves room for the soft edge. In the middle row, x
                // = 0 gives about 0.5 and is skipped, while x = 1 gives about -0.5 and is almost
                // opaque.
                float d = MathF.Sqrt((px - cx) * (px - cx) + (py - r) * (py - r)) - (r - 1f);
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                if (a <= 0f) continue;
                // Plain track colour up to d = -4, then a blend to a 20% darker shade from d = -3
                // outwards, which makes a thin rim.
                var col = Color.Lerp(track, Color.Lerp(track, Color.Black, 0.2f), Math.Clamp(d + 4f, 0f, 1f));
                float kd = MathF.Sqrt((px - kx) * (px - kx) + (py - r) * (py - r)) - (r - 8f);
                float ka = Math.Clamp(0.5f - kd, 0f, 1f);
                col = Color.Lerp(col, Color.White, ka);
                s.SetPixel(x, y, new Color(col.R, col.G, col.B, a));
            }
        // A small mark on the empty side: a bar for on, a ring for off.
        float mx = on ? r + 4f : w - r - 4f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f - mx, py = y + 0.5f - r;
                // Signed distance again: a bar 6 wide and 26 high, or a ring between radius 8 and
                // 14.
                float m = on ? Math.Max(MathF.Abs(px) - 3f, MathF.Abs(py) - 13f) : MathF.Abs(MathF.Sqrt(px * px + py * py) - 11f) - 3f;
                float a = Math.Clamp(0.5f - m, 0f, 1f);
                if (a <= 0f) continue;
                var under = s.GetPixel(x, y);
                // Blends over the first pass's pixels, so it must run after it. The alpha is kept
                // so the mark cannot change the pill's outline.
                s.SetPixel(x, y, Color.Lerp(under, Color.White, a * 0.9f) with { A = under.A });
            }
        s.MarkChanged();
        return s;
    }

    /// <summary>
    /// Tests nine points spread evenly over the pixel and returns the share inside, for example 5
    /// hits give about 0.56, which smooths the edges.
    /// </summary>
    private static float Coverage(Vector2[] poly, int x, int y)
    {
        int hits = 0;
        for (int sx = 0; sx < 3; sx++)
            for (int sy = 0; sy < 3; sy++)
                if (Inside(poly, new Vector2(x + (sx + 0.5f) / 3f, y + (sy + 0.5f) / 3f))) hits++;
        return hits / 9f;
    }

    /// <summary>
    /// Counts the edges crossed by a ray from p towards larger x; an odd count means inside. This
    /// also works for the arrow's notch, and the points may run either way round.
    /// </summary>
    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        // j trails i and starts at the last point, which closes the outline. Only edges whose ends
        // lie on different sides of p.Y reach the division, so a level edge cannot divide by zero.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }
}
