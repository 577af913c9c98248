/*
 * Gives the UI tests short ways to build a host, canvases and widgets, to play mouse input and to
 * compare floats. The builders stack: Button adds to an Image, which adds to a Rect, so placement
 * rules live in Rect alone. Pointer helpers all pass through Mouse, which sets the input and then
 * steps one frame, so each call advances the host.
 */
using System.Numerics;

namespace Pellun.Engine.Tests.UI;

/// <summary>Builds small UI trees and drives the pointer for the UI tests.</summary>
internal static class UiKit
{
    public static HeadlessHost Host(int width = 1920, int height = 1080)
    {
        var host = new HeadlessHost();
        Screen.SetSize(width, height);
        return host;
    }

    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, bool scaler = true)
    {
        var node = new Node(name);
        var canvas = node.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        if (scaler) node.AddComponent<CanvasScaler>();
        return canvas;
    }

    public static RectTransform Rect(Node parent, string name, Vector2 size, Vector2? pos = null,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var n = new Node(name, parent);
        var rt = n.AddComponent<RectTransform>();
        // With no anchors given, the rect is centred on its parent. The upper anchor falls back to
        // the lower one rather than to the centre, so passing only anchorMin = (0, 0) still pins
        // both anchors to one point.
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.AnchorMax = anchorMax ?? rt.AnchorMin;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos ?? Vector2.Zero;
        return rt;
    }

    public static Image Image(Node parent, string name, Vector2 size, Vector2? pos = null)
        => Rect(parent, name, size, pos).Node.AddComponent<Image>();

    public static Button Button(Node parent, string name, Vector2 size, Vector2? pos = null)
    {
        var img = Image(parent, name, size, pos);
        return img.Node.AddComponent<Button>();
    }

    /// <summary>One frame with the mouse at p, left button down or up.</summary>
    public static void Mouse(HeadlessHost host, Vector2 p, bool down)
    {
        Input.SetMouse(p, down);
        host.Step();
    }

    public static void Click(HeadlessHost host, Vector2 p)
    {
        // The first frame brings the pointer to p with the button up, so the press that follows is
        // a change of button state at a place the pointer has already reached.
        Mouse(host, p, false);
        Mouse(host, p, true);
        Mouse(host, p, false);
    }

    public static void Drag(HeadlessHost host, Vector2 from, Vector2 to, int steps = 5)
    {
        Mouse(host, from, false);
        Mouse(host, from, true);
        // With 5 steps the pointer visits 0.2, 0.4 and so on up to 1.0 of the way, reaching the
        // end while still pressed; the release then happens without movement. With zero steps the
        // pointer only arrives as the button goes up.
        for (int i = 1; i <= steps; i++) Mouse(host, Vector2.Lerp(from, to, i / (float)steps), true);
        Mouse(host, to, false);
    }

    /// <summary>
    /// A difference equal to the tolerance passes, and NaN fails because its comparison is false.
    /// </summary>
    public static void AssertNear(float expected, float actual, float tol = 0.01f)
        => Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    public static void AssertRect(Rect expected, Rect actual, float tol = 0.01f)
    {
        AssertNear(expected.X, actual.X, tol);
        AssertNear(expected.Y, actual.Y, tol);
        AssertNear(expected.Width, actual.Width, tol);
        AssertNear(expected.Height, actual.Height, tol);
    }
}
