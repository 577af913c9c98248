using System.Numerics;
using System.Runtime.CompilerServices;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// How a swallow feels: the eater's gulp squashes harder and a burst of crumbs in the thing's colours flies
/// from where it went down, both the stronger the bigger the thing is for the eater; a rival is strongest.
/// It also keeps the match's story of what the creature swallowed.
/// </summary>
public partial class CharacterControl
{
    /// <summary>The animator parameter the gulp reads its strength from.</summary>
    public const string GulpParameter = "Gulp";

    /// <summary>Strength of swallowing a rival; a prop's is at most 1.</summary>
    public const float RivalGulp = 1.4f;

    /// <summary>Swallows so far (props and rivals) and the strength of the last one.</summary>
    public int gulps;
    public float lastGulp;

    /// <summary>Props swallowed in this match, and the biggest of them (its node name; null for none yet).</summary>
    public int swallowedCount;
    public string? biggestKind;
    public int biggestRank = -1;
    private int _biggestGrade;

    /// <summary>The burst of crumbs, child "Lyme/3D_Eat" (content may leave it out).</summary>
    public ParticleBurst? EatEffect;

    /// <summary>How hard swallowing a prop of this rank hits a creature of this level: 0.12 to 1.</summary>
    public static float GulpStrength(int rank, int level)
    {
        float forMe = (Math.Max(0, rank) + 1f) / (Math.Max(1, level) + 1f);
        float absolute = Math.Clamp(rank / 20f, 0f, 1f);
        return Math.Clamp(0.7f * forMe + 0.3f * absolute, 0.12f, 1f);
    }

    internal void FeelSwallow(Prop prop)
    {
        swallowedCount++;
        var v = prop.value;
        if (v.rank > biggestRank || (v.rank == biggestRank && v.grade > _biggestGrade))
        {
            biggestRank = v.rank;
            _biggestGrade = v.grade;
            biggestKind = prop.Node.Name;
        }

        float s = GulpStrength(v.rank, multiple);
        Gulp(s);
        if (EatEffect == null || !EatEffect.IsAlive()) return;
        var box = prop.mesh != null && prop.mesh.IsAlive() ? prop.mesh.Bounds : prop.Node.GetComponent<Collider>()?.Bounds ?? new Bounds(prop.Node.Position, Vector3.One * 0.5f);
        var mouth = eating != null ? eating.Position : Node.Position;
        var at = Vector3.Clamp(mouth, box.Min, box.Max);
        float extent = MathF.Max(box.Size.X, MathF.Max(box.Size.Y, box.Size.Z));
        int count = (int)MathF.Round(7f + 14f * s);
        // crumbs big enough to see from the eater's camera, which pulls back as it grows
        float eater = Node.LocalScale.Y;
        float size = Math.Clamp(MathF.Max(extent * 0.1f, 0.09f * eater), 0.2f, 2.4f);
        float speed = Math.Clamp(2.5f + extent * 0.6f + eater * 0.3f, 2.5f, 14f);
        var colours = prop.mesh?.Mesh is { } m ? MainColours(m) : s_plain;
        // most crumbs in the main colour, the rest in the next ones
        float total = 0f;
        for (int k = 0; k < colours.Length; k++) total += s_shares[k];
        for (int k = 0; k < colours.Length; k++)
            EatEffect.EmitAt(at, (int)MathF.Round(count * s_shares[k] / total), colours[k], speed, size, 0.55f + 0.3f * s);
    }

    private static readonly float[] s_shares = [0.55f, 0.3f, 0.15f];

    internal void FeelSwallow(CharacterControl victim)
    {
        Gulp(RivalGulp);
        if (EatEffect == null || !EatEffect.IsAlive()) return;
        var at = victim.lyme != null ? victim.lyme.Position : victim.Node.Position;
        float body = victim.Node.LocalScale.Y;
        var c = (Color)victim.color;
        float size = Math.Clamp(0.25f * body, 0.2f, 2.4f);
        float speed = Math.Clamp(6f * MathF.Sqrt(body), 5f, 16f);
        EatEffect.EmitAt(at, 22, c, speed, size, 1f);
        EatEffect.EmitAt(at, 12, Color.Lerp(c, Color.White, 0.6f), speed * 1.2f, size * 0.7f, 1f);
    }

    private void Gulp(float strength)
    {
        gulps++;
        lastGulp = strength;
        animator?.SetFloat(GulpParameter, strength);
    }

    private static readonly Color[] s_plain = [new Color(0.9f, 0.9f, 0.85f, 1f)];

    // a mesh's colours never change once built: its main ones are worked out once
    private static readonly ConditionalWeakTable<Mesh, Color[]> s_colours = new();

    /// <summary>Up to three colours that cover most of a mesh's vertices, the commonest first.</summary>
    public static Color[] MainColours(Mesh mesh)
    {
        if (s_colours.TryGetValue(mesh, out var known)) return known;
        if (!mesh.HasColors) return s_colours.GetValue(mesh, _ => s_plain);
        var counts = new Dictionary<int, (int n, Color c)>();
        foreach (var c in mesh.ColorData)
        {
            int key = ((int)(c.R * 31f) << 10) | ((int)(c.G * 31f) << 5) | (int)(c.B * 31f);
            counts[key] = counts.TryGetValue(key, out var e) ? (e.n + 1, e.c) : (1, c);
        }
        var main = counts.Values.OrderByDescending(e => e.n).ThenBy(e => e.c.R).ThenBy(e => e.c.G).ThenBy(e => e.c.B)
            .Take(3).Select(e => e.c with { A = 1f }).ToArray();
        return s_colours.GetValue(mesh, _ => main.Length > 0 ? main : s_plain);
    }
}
