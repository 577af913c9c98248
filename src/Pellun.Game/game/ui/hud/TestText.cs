/*
 * Runs a ten-second tween sequence on its own node and text, and starts a new one from the
 * completion callback until the text is gone.
 */
using Pellun.Engine;

/// <summary>A text that rises and fades in a loop, for checking text drawing.</summary>
public class TestText : Component
{
    public Text? text;

    private TweenSequence? _loop;

    protected override void Start()
    {
        text = Node.GetComponent<Text>();
        Run();
    }

    private void Run()
    {
        if (text == null || !text.IsAlive()) return;
        var t = text;
        _loop = Tweens.Sequence();
        _loop.Append(Node.TweenMoveY(500f, 5f));
        // Join runs the colour change alongside the move just appended, so each pair takes five
        // seconds together.
        _loop.Join(Tweens.To(() => t.Color, c => t.Color = c, new Color(255f, 255f, 255f, 255f), 5f));
        _loop.Append(Node.TweenMoveY(1000f, 5f));
        _loop.Join(Tweens.To(() => t.Color, c => t.Color = c, new Color(255f, 255f, 255f, 0f), 5f));
        _loop.OnComplete(() =>
        {
            _loop?.Kill();
            Run();
        });
    }

    /// <summary>
    /// Stops the tweens from writing to a destroyed node or text.
    /// </summary>
    protected override void OnDestroy() => _loop?.Kill();
}
