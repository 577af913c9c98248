/// <summary>Gameplay tuning: growth tables, camera and speed limits, swallow time and the prop table.</summary>
public class PropConfig
{
    public Dictionary<string, PropConfigValue> PellunOfConfig = new();
    public List<float> MagnificationConfig = new();
    public List<float> CameraChangedConfig = new();
    public List<float> SpeedChangedConfig = new();
    public float high_max;
    public float high_min;
    public float distance_max;
    public float distance_min;
    public float rotationDamping;
    public float heightDamping;
    public float scale_min;
    public float scale_max;
    public int maxLevel;
    public float eattime;
    public float volume_zoom;
    public float change_GradeMultiple;
    public float change_high;
    public float change_distance;
    public float speed_min;
    public float speed_max;
    public float speedChanged;
    public float playerspeedChanged;
    public float CameraSpeed;
}

/// <summary>Display names of the skins, in skin order.</summary>
public class PellunProperty
{
    public List<string> PellunName = new();
}
