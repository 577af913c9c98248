/*
 * Supplies the colours that the prop builders bake into their meshes. Single colours are used by
 * name, while the arrays are indexed by variant number through PropKinds.Pick, which wraps around
 * their length. Array order therefore decides which look a variant gets, and adding or moving an
 * entry recolours existing props.
 */
using Pellun.Engine;

namespace Pellun.Content.Town;

/// <summary>The town's colours.</summary>
internal static class Palette
{
    /// <summary>
    /// Components must lie in 0 to 255: the casts do not clamp, so in an unchecked context 256
    /// would turn into 0.
    /// </summary>
    public static Color Rgb(int r, int g, int b) => Color.FromBytes((byte)r, (byte)g, (byte)b);

    public static readonly Color Grass = Rgb(110, 200, 95);
    public static readonly Color GrassDark = Rgb(92, 178, 82);
    public static readonly Color Asphalt = Rgb(80, 85, 95);
    public static readonly Color Sidewalk = Rgb(215, 210, 200);
    public static readonly Color Curb = Rgb(190, 186, 178);
    public static readonly Color MarkWhite = Rgb(245, 245, 240);
    public static readonly Color MarkYellow = Rgb(250, 205, 60);
    public static readonly Color Trunk = Rgb(125, 85, 55);
    public static readonly Color[] Leaves = { Rgb(70, 170, 80), Rgb(95, 190, 70), Rgb(55, 145, 95) };
    public static readonly Color[] Roofs = { Rgb(240, 110, 95), Rgb(60, 175, 170), Rgb(235, 185, 60), Rgb(175, 140, 215) };
    public static readonly Color[] Walls = { Rgb(250, 240, 215), Rgb(255, 225, 200), Rgb(215, 235, 245), Rgb(235, 220, 245), Rgb(225, 245, 215), Rgb(250, 215, 215) };
    public static readonly Color[] Towers = { Rgb(150, 190, 225), Rgb(200, 205, 220), Rgb(170, 215, 200), Rgb(230, 200, 170) };
    /// <summary>
    /// Parked cars start at entry 0 and vans at entry 3, so the three van looks take the last three
    /// colours.
    /// </summary>
    public static readonly Color[] CarBodies = { Rgb(235, 70, 70), Rgb(60, 140, 235), Rgb(250, 200, 50), Rgb(245, 245, 245), Rgb(90, 200, 120), Rgb(255, 140, 60) };
    public static readonly Color[] Petals = { Rgb(255, 110, 150), Rgb(255, 220, 70), Rgb(250, 250, 250), Rgb(175, 120, 240), Rgb(255, 140, 70) };
    /// <summary>
    /// Six entries matter to the pedestrians: legs are picked three places after the shirt, so the
    /// two never use the same entry.
    /// </summary>
    public static readonly Color[] Clothes = { Rgb(230, 80, 80), Rgb(70, 130, 220), Rgb(250, 190, 60), Rgb(120, 200, 110), Rgb(200, 110, 210), Rgb(60, 60, 70) };
    public static readonly Color Skin = Rgb(245, 205, 170);
    public static readonly Color Window = Rgb(80, 120, 165);
    public static readonly Color WindowLit = Rgb(150, 200, 240);
    public static readonly Color Door = Rgb(135, 90, 60);
    public static readonly Color Metal = Rgb(90, 95, 105);
    public static readonly Color DarkMetal = Rgb(55, 58, 66);
    public static readonly Color Tyre = Rgb(35, 35, 40);
    public static readonly Color Glass = Rgb(140, 200, 235);
    public static readonly Color Wood = Rgb(180, 125, 80);
    public static readonly Color White = Rgb(250, 250, 250);
    public static readonly Color Red = Rgb(230, 60, 55);
    public static readonly Color LampLight = Rgb(255, 240, 170);
}
