/*
 * Builds one fixed UI scene and times three things on it: counting the draw items, a hit test and
 * a whole host step. Setup creates a screen canvas holding the leaderboard, clock, counter,
 * floating texts and scroll view, then seven separate world-space canvases, all through the Rect
 * helper. It ends with one host step, so the benchmarks start from a scene that has already been
 * through a frame. DrawList and HitTest do not step the host themselves; Frame does.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellun.Engine;

namespace Pellun.Bench;

/// <summary>
/// A match screen's worth of UI: a leaderboard of seven rows (bar image and three labels each), a clock,
/// a kill counter, twenty floating texts, a scroll view of skin buttons behind a mask, and seven
/// world-space name labels with a fill bar. Measures one frame's UI work: layout, the draw list, and a hit test.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private EngineWorld _world = null!;
    private HeadlessHost _host = null!;

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [GlobalSetup]
    public void Setup()
    {
        _world = EngineWorld.StartFresh("ui bench");
        _host = new HeadlessHost();
        // HitTest aims at (640, 360), the middle of this size, so the two must change together.
        Screen.SetSize(1280, 720);
        var root = new Node("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        // Both anchors are at (0, 1), the top left corner, and the offset moves the board 20 right
        // and 20 down from it.
        var board = Rect(root, "Board", new Vector2(500, 500), new Vector2(20, -20), new Vector2(0, 1), new Vector2(0, 1));
        var group = board.Node.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 6;
        for (int i = 0; i < 7; i++)
        {
            // The position is left at zero because the board's vertical layout group arranges the
            // rows.
            var row = Rect(board.Node, "Row" + i, new Vector2(250, 60), Vector2.Zero);
            row.Node.AddComponent<Image>().Sprite = SpriteFactory.RoundedRect(64, 64, 16);
            foreach (var name in new[] { "Name", "Kill", "Rank" })
            {
                var t = Rect(row.Node, name, new Vector2(120, 50), Vector2.Zero).Node.AddComponent<Text>();
                // Row 0 reads "小明0", "37分" and "#1": the rank counts from one, the name from zero.
                t.Content = name == "Kill" ? "37分" : name == "Rank" ? "#" + (i + 1) : "小明" + i;
                t.Node.AddComponent<Outline>();
            }
        }
        var clock = Rect(root, "Time", new Vector2(300, 100), new Vector2(0, -60), new Vector2(.5f, 1), new Vector2(.5f, 1)).Node.AddComponent<Text>();
        clock.Content = "01:59";
        clock.Alignment = TextAnchor.MiddleCenter;
        var kills = Rect(root, "KillNumber", new Vector2(200, 80), new Vector2(200, -60), new Vector2(.5f, 1), new Vector2(.5f, 1)).Node.AddComponent<Text>();
        // The size tag makes this label mix two text sizes, unlike the plain strings elsewhere.
        kills.Content = "击杀 <size=50>3</size>";
        for (int i = 0; i < 20; i++)
        {
            // With no anchors given, these sit around the screen's centre, each 10 right and 5 up
            // from the last, so neighbours overlap heavily and the first ones cover the hit test's
            // point.
            var t = Rect(root, "Grade" + i, new Vector2(200, 60), new Vector2(i * 10, i * 5)).Node.AddComponent<Text>();
            t.Content = "+" + i;
            t.Node.AddComponent<Shadow>();
        }
        var view = Rect(root, "Scroll View", new Vector2(600, 300), new Vector2(0, -200));
        view.Node.AddComponent<Image>();
        view.Node.AddComponent<RectMask>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        // The anchors span the parent's top edge, so a width of 0 means as wide as the view. The
        // height of 0 is only a start: the ContentSizeFitter sets it from the grid.
        var content = Rect(view.Node, "Content", new Vector2(0, 0), Vector2.Zero, new Vector2(0, 1), Vector2.One);
        // If cells touch, five of 120 fit across the view's 600, so twelve buttons take three
        // rows, 360 high. That is more than the view's 300, which gives the mask something to cut.
        content.Node.AddComponent<GridLayoutGroup>().CellSize = new Vector2(120, 120);
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        for (int i = 0; i < 12; i++)
        {
            // The size of one is a placeholder, since the grid imposes its own cell size.
            var b = Rect(content.Node, "Skin" + i, Vector2.One, Vector2.Zero);
            b.Node.AddComponent<Image>();
            b.Node.AddComponent<Button>();
            Rect(b.Node, "Text", new Vector2(100, 40), Vector2.Zero).Node.AddComponent<Text>().Content = "皮肤" + i;
        }
        for (int i = 0; i < 7; i++)
        {
            var exp = new Node("Exp" + i) { LocalPosition = new Vector3(100 + i * 150, 300, 0) };
            // Each label is a canvas of its own with no parent, so DrawList sums over eight
            // canvases.
            var c = exp.AddComponent<Canvas>();
            c.RenderMode = CanvasRenderMode.WorldSpace;
            var t = Rect(exp, "Text", new Vector2(300, 60), Vector2.Zero).Node.AddComponent<Text>();
            t.Content = "Pellun" + i;
            var fill = Rect(exp, "Image", new Vector2(200, 16), new Vector2(0, -40)).Node.AddComponent<Image>();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            // At 0.4 a horizontal fill covers 80 of the image's 200 units.
            fill.FillAmount = 0.4f;
        }
        _host.Step();
    }

    private static RectTransform Rect(Node parent, string name, Vector2 size, Vector2 pos, Vector2? aMin = null, Vector2? aMax = null)
    {
        var rt = new Node(name, parent).AddComponent<RectTransform>();
        // A missing aMax falls back to aMin, which pins the rect to a single point; with both
        // missing that point is the parent's centre. Passing two different anchors stretches the
        // rect between them.
        rt.SetAnchors(aMin ?? new Vector2(.5f, .5f), aMax ?? aMin ?? new Vector2(.5f, .5f));
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    [Benchmark]
    public int DrawList() => UiSystem.Canvases().Sum(c => c.Items.Count);

    [Benchmark]
    public int HitTest() => UiSystem.RaycastAll(new Vector2(640, 360)).Count;

    [Benchmark]
    public void Frame() => _host.Step();
}
