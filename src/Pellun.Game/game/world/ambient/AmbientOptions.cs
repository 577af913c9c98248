namespace com.brantio.pellun;

/// <summary>Switches for the ambient corner, set by the desktop program from its command line.</summary>
public static class AmbientOptions
{
    /// <summary>The command-line option that turns the development aids on.</summary>
    public const string DevAidsOption = "--dev-aids";

    /// <summary>True: the scene gets the path-finding walker and the angle logger.</summary>
    public static bool DevAids { get; set; }
}
