using Pellun.Render.Platform;

namespace Pellun.Desktop.Tests;

public sealed class BackgroundTrackerTests : InFreshWorld
{
    /// <summary>Window states frame by frame (F focused, U unfocused, M minimised) and the notices sent (p pause, r resume, . none).</summary>
    [Theory]
    [InlineData("FFUUFF", "..p.r.")]
    [InlineData("UUUU", "....")]          // never focused (a virtual display): never away
    [InlineData("UUMMU", "..p.r")]        // minimised counts even without the focus; back unfocused, it is not away
    [InlineData("FMMF", ".p.r")]
    [InlineData("FUMUF", ".p..r")]        // unfocused then minimised: one pause, one resume
    public void Focus_and_minimise_make_pause_and_resume_notices(string states, string notices)
    {
        var t = new BackgroundTracker();
        var sent = string.Concat(states.Select(s => t.Update(s == 'F', s == 'M') switch
        {
            true => 'p',
            false => 'r',
            null => '.',
        }));
        Assert.Equal(notices, sent);
    }
}
