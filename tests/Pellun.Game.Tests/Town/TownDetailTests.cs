/*
 * Checks how TownDetail switches renderers off when they cover too few pixels or lie too far away,
 * and back on again. Each test builds a Street, places cubes straight ahead of a camera at the
 * origin, lets some frames pass with Settle and reads Enabled and HiddenCount. Moving the camera
 * back along z stands for the player getting further away.
 */
using System.Numerics;
using Pellun.Content.Town;
using Pellun.Engine;

namespace Pellun.Game.Tests.Town;

public class TownDetailTests : InFreshWorld
{
    // at 55 degrees and 720 pixels one unit covers about 692 pixels at distance 1
    private sealed class Street
    {
        public readonly HeadlessHost Host = new();
        public readonly Node Camera;
        public readonly Node Props;
        public readonly TownDetail Detail;

        public Street()
        {
            Application.Platform = RuntimePlatform.Desktop;   // as in the window: headless it does nothing
            Screen.SetSize(1280, 720);
            Camera = new Node("Main Camera") { Tag = "MainCamera" };
            Camera.AddComponent<Camera>().FieldOfView = 55f;
            var town = new Node("Town");
            Props = new Node("Props", town);
            Detail = town.AddComponent<TownDetail>();
        }

        /// <summary>
        /// The cube has to sit under Props as well as be registered with Detail; the last test
        /// shows that moving it out from there ends Detail's hold on it.
        /// </summary>
        public MeshRenderer Place(float size, float distance, bool small)
        {
            var n = new Node("Thing", Props) { LocalPosition = new Vector3(0, 0, distance), LocalScale = Vector3.One * size };
            var r = n.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            Detail.Add(r, small);
            return r;
        }

        public void Settle() => Host.Step(20);
    }

    /// <summary>
    /// Pixels are about size * 692 / distance. At size 2 and distance 80 that is 17, yet the small
    /// thing is hidden; at distance 100 it is 14 and the other kind is shown, so each kind has its
    /// own distance limit.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 40f, true, true)]    // about 7 pixels
    [InlineData(0.4f, 60f, true, false)]   // under 5 pixels
    [InlineData(2f, 65f, true, true)]
    [InlineData(2f, 80f, true, false)]     // big enough, but past the small things' distance
    [InlineData(2f, 100f, false, true)]
    [InlineData(0.5f, 100f, false, false)] // a walker far off: under 4 pixels
    [InlineData(6f, 120f, false, false)]   // past the medium distance
    public void Shows_what_covers_enough_pixels_within_its_distance(float size, float distance, bool small, bool shown)
    {
        var s = new Street();
        var r = s.Place(size, distance, small);
        s.Settle();
        Assert.Equal(shown, r.Enabled);
        Assert.Equal(shown ? 0 : 1, s.Detail.HiddenCount);
    }

    [Fact]
    public void A_thing_on_the_edge_keeps_its_state_until_it_is_clearly_past_it()
    {
        var s = new Street();
        var r = s.Place(0.4f, 40f, true);
        s.Settle();
        Assert.True(r.Enabled);
        // 5.45 pixels: between the hide and show sizes
        s.Camera.Position = new Vector3(0, 0, -10.7f);
        s.Settle();
        Assert.True(r.Enabled);
        // Now 60 units away, about 4.6 pixels, it is hidden. Back at 50.7 units it stays hidden,
        // though the same spot kept it shown before; only at 40 units, about 6.9 pixels, does it
        // return.
        s.Camera.Position = new Vector3(0, 0, -20f);
        s.Settle();
        Assert.False(r.Enabled);
        s.Camera.Position = new Vector3(0, 0, -10.7f);
        s.Settle();
        Assert.False(r.Enabled);
        s.Camera.Position = Vector3.Zero;
        s.Settle();
        Assert.True(r.Enabled);
    }

    [Fact]
    public void Swallowed_things_leave_its_care_shown_and_others_hidden_elsewhere_stay_hidden()
    {
        var s = new Street();
        var far = s.Place(0.4f, 60f, true);
        var near = s.Place(0.4f, 30f, true);
        near.Enabled = false; // someone else's choice
        s.Settle();
        Assert.False(far.Enabled);
        // Only far is counted: near was already off, and Detail counts what it hid itself. At 30
        // units near covers about 9 pixels, so Detail would show it if it were its to switch.
        Assert.Equal(1, s.Detail.HiddenCount);

        far.Node.SetParent(new Node("Belly"));
        s.Settle();
        Assert.True(far.Enabled);
        Assert.False(near.Enabled);
        Assert.Equal(0, s.Detail.HiddenCount);
        // and stays so however far it is
        s.Camera.Position = new Vector3(0, 0, -200f);
        // The distance is now 260 units, about 1 pixel, which would hide anything still under
        // Props.
        s.Settle();
        Assert.True(far.Enabled);
    }
}
