/*
 * Builds the demo's overlay once, on a 1920 by 1080 canvas, and connects it to the blob it is
 * given. Build lays out the panels through the small helpers below it, then ties the button to
 * DemoBlob.Pop and the slider to DemoBlob.Speed. Afterwards nothing here runs per frame; the
 * listeners carry the player's actions to the blob.
 */
using System.Numerics;
using Pellun.Engine;
using Color = Pellun.Engine.Color;

namespace Pellun.Desktop;

/// <summary>The demo's interface: Chinese labels, a button that pops the blob and a speed slider.</summary>
internal static class DemoUi
{
    private static readonly Color Ink = com.brantio.pellun.UiPalette.InkOutline;

    public static void Build(DemoBlob blob)
    {
        var ui = new Node("UI");
        ui.AddComponent<RectTransform>().SizeDelta = new Vector2(1920, 1080);
        ui.AddComponent<Canvas>();
        ui.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        var rounded = SpriteFactory.RoundedRect(88, 88, 40, Color.White, name: "demo.rounded");

        // Offsets point inwards from the anchored corner: this top-left anchor takes (30, -30),
        // while the button at the bottom right takes (-60, 60).
        var pill = Rect(ui, "ScorePill", new Vector2(0, 1), new Vector2(30, -30), new Vector2(430, 86));
        Fill(pill, new Color(0.15f, 0.1f, 0.35f, 0.55f), rounded);
        Label(pill, "Best", DemoScene.BestScoreLabel + "128", 44, Color.White, new Vector2(430, 86));

        var banner = Rect(ui, "FirstBlood", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(900, 110));
        Label(banner, "Text", DemoScene.FirstBloodLabel, 72, Color.FromBytes(255, 215, 80), new Vector2(900, 110));

        // main action: a big orange button
        var btn = Rect(ui, "PopButton", new Vector2(1, 0), new Vector2(-60, 60), new Vector2(360, 130));
        // Made before the face and set 9 units lower, so that the face covers it except for a
        // darker strip along the bottom edge.
        var lip = Rect(btn, "Lip", new Vector2(0.5f, 0.5f), new Vector2(0, -9), new Vector2(360, 130));
        Fill(lip, Color.FromBytes(190, 95, 40), rounded);
        // The face is the image that takes the pointer and the one the button changes when
        // pressed, while the Button component itself sits on the parent node.
        var face = Fill(Rect(btn, "Face", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 130)), com.brantio.pellun.UiPalette.Orange, rounded, raycast: true);
        Label(btn, "Text", "弹一下！", 56, Color.White, new Vector2(360, 130));
        var button = btn.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Transition = SelectableTransition.Scale;
        button.OnClick.AddListener(blob.Pop);

        // speed slider with a caption
        var sliderNode = Rect(ui, "Speed", new Vector2(0, 0), new Vector2(60, 70), new Vector2(460, 44));
        Fill(sliderNode, Color.FromBytes(238, 232, 250), rounded);
        var fillArea = Stretch(sliderNode, "Fill Area");
        var fill = Stretch(fillArea, "Fill");
        Fill(fill, com.brantio.pellun.UiPalette.Blue, rounded);
        var handle = Rect(sliderNode, "Handle", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(60, 16)); // the slider stretches it over its height
        Fill(handle, Color.White, SpriteFactory.Circle(64, Color.White, "demo.disc"), raycast: true);
        var slider = sliderNode.AddComponent<Slider>();
        slider.FillRect = fill.GetComponent<RectTransform>();
        slider.HandleRect = handle.GetComponent<RectTransform>();
        // The range is set before the value, so that the starting speed is placed within 2 to 12
        // and not within the slider's defaults: a speed of 6 puts the handle 40% along.
        slider.MinValue = 2f;
        slider.MaxValue = 12f;
        slider.Value = blob.Speed;
        // Added after the starting value is set, so only later changes write to the blob. The link
        // is one-way: changing Speed elsewhere does not move the handle.
        slider.OnValueChanged.AddListener(v => blob.Speed = v);
        var caption = Rect(ui, "SpeedCaption", new Vector2(0, 0), new Vector2(60, 120), new Vector2(460, 60));
        Label(caption, "Text", "速度", 40, Color.White, new Vector2(460, 60));
    }

    private static Node Rect(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
        => UiBuild.Anchored(parent, name, anchor, pos, size);

    private static Node Stretch(Node parent, string name) => UiBuild.Stretched(parent, name);

    private static Image Fill(Node n, Color c, Sprite sprite, bool raycast = false)
    {
        var img = n.AddComponent<Image>();
        img.Sprite = sprite;
        // Slicing stretches the sprite's middle and keeps its corners in shape, which lets one
        // rounded sprite serve panels of different sizes.
        img.Type = ImageType.Sliced;
        img.Color = c;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>
    /// Puts the text on a child node centred in the parent, so the parent can carry a background
    /// image or a button of its own. The dark outline keeps light text readable over the moving
    /// scene.
    /// </summary>
    private static void Label(Node parent, string name, string content, float size, Color color, Vector2 box)
    {
        var n = Rect(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, box);
        UiBuild.BoldLabel(n, content, size, color);
        var o = n.AddComponent<Outline>();
        o.EffectColor = Ink;
        o.EffectDistance = new Vector2(3f, -3f);
    }
}
