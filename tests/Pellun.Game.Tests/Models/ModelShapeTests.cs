/*
 * Guards the geometry of the models against unintended change. Models lists them by name, Describe
 * turns each into one line of text, and the test compares those lines with the text file that
 * RecordFile locates. Lines are matched by index, so the order in which models are yielded is part
 * of the record.
 */
using System.Globalization;
using System.Numerics;
using Pellun.Content.Park;
using Pellun.Content.Town;
using Pellun.Engine;

namespace Pellun.Game.Tests.Models;

/// <summary>
/// The town's and the farm's models are built exactly as recorded: bounds, vertex and index counts and a digest
/// of every position, colour and index. After a deliberate change to a model, run the tests with
/// PELLUN_RECORD_SHAPES=1 to record the new shapes.
/// </summary>
public class ModelShapeTests : InFreshWorld
{
    /// <summary>
    /// Each name gives two lines, body and head, so these 13 make 26; a name added in the middle
    /// shifts all lines after it.
    /// </summary>
    private static readonly string[] Animals =
        ["Cow", "Bull", "Horse", "Pig", "Sheep", "Goat", "Hen", "Rooster", "Chick", "Duck", "Rabbit", "Dog", "Cat"];

    private static IEnumerable<(string Name, Mesh Mesh)> Models()
    {
        foreach (var k in PropKinds.All)
            for (int v = 0; v < k.VariantCount; v++)
                yield return ($"{k.Name}{v}", k.Mesh(v));
        foreach (var a in Animals)
        {
            var m = FarmModels.Animal(a);
            yield return (a + ".body", m.Body);
            yield return (a + ".head", m.Head);
        }
        yield return ("Barn", FarmModels.Barn);
        yield return ("Silo", FarmModels.Silo);
        yield return ("Windmill", FarmModels.WindmillTower);
        yield return ("VanePost", FarmModels.VanePost);
        yield return ("HayBale", FarmModels.HayBale);
        yield return ("HayStack", FarmModels.HayStack);
        yield return ("Trough", FarmModels.Trough);
        yield return ("Scarecrow", FarmModels.Scarecrow);
        yield return ("Pond", FarmModels.Pond);
        yield return ("Swirl", FarmModels.Swirl);
    }

    private static string Describe(string name, Mesh m)
    {
        // An FNV-1a style hash, fed whole 32-bit words instead of bytes; the multiplication relies
        // on wrapping at 64 bits.
        ulong h = 14695981039346656037UL;
        void Mix(uint x) { h = (h ^ x) * 1099511628211UL; }
        // Hashes the bit pattern, so even 0 and -0 count as different.
        void MixF(float f) => Mix(BitConverter.SingleToUInt32Bits(f));
        foreach (var p in m.Vertices) { MixF(p.X); MixF(p.Y); MixF(p.Z); }
        if (m.Colors is { } cs)
            foreach (var c in cs) { MixF(c.R); MixF(c.G); MixF(c.B); MixF(c.A); }
        foreach (var i in m.Indices) Mix((uint)i);
        // The invariant culture keeps a decimal point on every machine, and R writes enough digits
        // to tell any two floats apart.
        string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:R},{v.Y:R},{v.Z:R}");
        return $"{name} min {V(m.Bounds.Min)} max {V(m.Bounds.Max)} vertices {m.Vertices.Count} indices {m.Indices.Count} digest {h:x16}";
    }

    private static string RecordFile()
    {
        // Climbs from the test binaries to the repository root, so that recording writes to the
        // source tree and not to the build output.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Pellun.slnx"))) d = d.Parent;
        if (d == null) throw new DirectoryNotFoundException("repository root");
        return Path.Combine(d.FullName, "tests", "Pellun.Game.Tests", "Models", "ModelShapes.txt");
    }

    [Fact]
    public void Every_town_and_farm_model_is_built_as_recorded()
    {
        var actual = Models().Select(m => Describe(m.Name, m.Mesh)).ToList();
        string file = RecordFile();
        // A recording run then reads back what it has just written, so it passes whatever the
        // models look like.
        if (Environment.GetEnvironmentVariable("PELLUN_RECORD_SHAPES") == "1")
            File.WriteAllLines(file, actual);
        var expected = File.ReadAllLines(file);
        Assert.Equal(expected.Length, actual.Count);
        for (int i = 0; i < actual.Count; i++) Assert.Equal(expected[i], actual[i]);
    }
}
