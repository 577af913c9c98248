using Pellun.Engine;

namespace Pellun.Content.Materials;

/// <summary>The two prop materials: the normal look and the see-through look of a building hiding the player.</summary>
public sealed class MaterialsModule : IContentModule
{
    public const string ColorsPath = "Materials/Colors";
    public const string ChangePath = "Materials/Change";

    /// <summary>Opacity of a faded building.</summary>
    public const float ChangeOpacity = 0.3f;

    public int Order => -100;

    public void Register()
    {
        Resources.Register(ColorsPath, () => CreateColors());
        Resources.Register(ChangePath, () => CreateChange());
    }

    /// <summary>White and opaque: props carry their colours per vertex.</summary>
    public static Material CreateColors()
    {
        var m = new Material("Colors", Color.White);
        m.SetFloat("_Rim", 0.15f);
        return m;
    }

    /// <summary>The same colours at about a third of their opacity, drawn after the opaque pass.</summary>
    public static Material CreateChange()
    {
        var m = new Material("Change", new Color(1f, 1f, 1f, ChangeOpacity), RenderMode.Transparent);
        m.SetFloat("_Rim", 0f);
        return m;
    }
}
