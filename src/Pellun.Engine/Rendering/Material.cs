namespace Pellun.Engine;

public enum RenderMode
{
    Opaque,
    /// <summary>Drawn after the opaque pass, back to front, blended by the colour's alpha, without depth writes.</summary>
    Transparent,
}

/// <summary>
/// Surface description: a colour, opaque or see-through, and a bag of named shader values.
/// "_Color" is the main colour; the renderer also reads "_Rim" (rim light strength, e.g. 0.4 on
/// creatures; RenderSettings.RimStrength when unset) and "_Emission" (0..1, how much the colour ignores lighting).
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    private RenderMode _mode;

    public string Name { get; set; }

    public RenderMode RenderMode
    {
        get => _mode;
        set { _mode = value; Version++; }
    }

    /// <summary>
    /// Goes up whenever a value the renderer reads changes (colours, floats, render mode; not the name),
    /// so a back end that keeps something made from the material knows to make it again.
    /// </summary>
    public int Version { get; private set; } = 1;

    public Material(string name = "Material") : this(name, Color.White) { }

    public Material(string name, Color color, RenderMode mode = RenderMode.Opaque)
    {
        Name = name;
        _colors[ColorProperty] = color;
        _mode = mode;
    }

    /// <summary>An independent copy of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        _mode = source.RenderMode;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) SetFloat(kv.Key, kv.Value);
    }

    public Color Color
    {
        get => _colors[ColorProperty];
        set { _colors[ColorProperty] = value; Version++; }
    }

    public void SetColor(string name, Color value)
    {
        _colors[name] = value;
        Version++;
    }

    /// <summary>The named colour; white when it was never set.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        if (name == "_Rim") _rim = value;
        else if (name == "_Emission") Emission = value;
        Version++;
    }

    // read by the renderer for every drawn object: kept out of the dictionary
    private float _rim = float.NaN;

    /// <summary>The "_Rim" strength, or <paramref name="fallback"/> when it was never set (or set to NaN).</summary>
    public float RimOr(float fallback) => float.IsNaN(_rim) ? fallback : _rim;

    /// <summary>The "_Emission" value (0 when never set): how much the colour ignores lighting.</summary>
    public float Emission { get; private set; }

    /// <summary>The named value, or <paramref name="fallback"/> when it was never set.</summary>
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var f) ? f : fallback;

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name);

    /// <summary>True when the renderer should draw it in the see-through pass.</summary>
    public bool IsTransparent => RenderMode == RenderMode.Transparent;

    public override string ToString() => $"Material({Name}, {Color}, {RenderMode})";
}
