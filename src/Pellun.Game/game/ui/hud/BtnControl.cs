/*
 * Shifts the button's child nodes down by PressDepth on pointer down and back up on release, while
 * the button's own node stays put.
 */
using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Presses a button's face down while the pointer holds it.</summary>
public class BtnControl : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float PressDepth = 7f;

    public List<Node> go = new();
    public List<Shadow> shadows = new();
    public float alphaThreshold = 0.01f;

    /// <summary>
    /// Pairs each press with one release: without it, two downs in a row would sink the face by 14,
    /// and a stray up would lift it by 7.
    /// </summary>
    private bool _down;

    protected override void Start()
    {
        go = Node.Children.ToList();
        var image = Node.GetComponent<Image>();
        if (image != null) image.AlphaHitTestMinimumThreshold = alphaThreshold;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_down) return;
        _down = true;
        Move(-PressDepth);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_down) return;
        _down = false;
        Move(PressDepth);
    }

    private void Move(float dy)
    {
        foreach (var n in go)
            if (n.IsAlive()) n.Position += new Vector3(0f, dy, 0f);
    }
}
