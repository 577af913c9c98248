namespace BrantioFramework.Runtime.Ads;

/// <summary>The ad network a build shows its ads through. Stored in assets and sent to the native side by name.</summary>
public enum AdsPlatform
{
    Upsdk = 0,
    Toutiao = 1,
    Vivo = 2,
    Oppo = 3,
    Mi = 4,
    TopOn = 5,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum Layout
{
    Top = 0,
    Bottom = 1,
}

/// <summary>Screen orientation of a splash or full-screen ad.</summary>
public enum Orientation
{
    Vertical = 1,
    Horizontal = 2,
}
