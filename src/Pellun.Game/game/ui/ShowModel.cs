using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>The blob shown in the skin showcase.</summary>
public class ShowModel : Component
{
    public static Node? Model;

    /// <summary>Builds the showcase model of the profile's skin.</summary>
    public static void InstantiateModel()
    {
    }
}
