/*
 * Counts Update calls and, once a window has run past updateInterval, turns the count into a rate
 * that is written to the Text on the same node.
 */
using Pellun.Engine;

/// <summary>Frames per second, measured in real time over half-second windows.</summary>
public class FPSShow : Component
{
    public float updateInterval = 0.5f;
    public double lastInterval;
    public int frames;
    public float fps;
    public Text? test;

    protected override void Start()
    {
        test = Node.GetComponent<Text>();
        frames = 0;
        lastInterval = Time.UnscaledTimeExact;
    }

    protected override void Update()
    {
        frames++;
        double now = Time.UnscaledTimeExact;
        if (lastInterval + updateInterval < now)
        {
            // Divides by the time really elapsed: 31 frames in 0.517 s give about 60.
            fps = (float)(frames / (now - lastInterval));
            lastInterval = now;
            frames = 0;
        }
        if (test != null) test.Content = fps.ToString();
    }
}
