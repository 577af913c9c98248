/*
 * Walks a JSON tree and a class side by side and throws at the first place where they differ; a
 * normal return means the whole tree fits. Check starts at the root, and Walk calls itself for
 * list items, table values and fields, while CheckNumber, CheckEnum and Expect judge the single
 * values. Along the way Walk builds a path such as waves[2].name, which names the entry in the
 * fault. Faults about the data are made by GameDataCheck.Bad, with Show supplying a short form of
 * the offending value.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace com.brantio.pellun;

/// <summary>
/// Compares a JSON data file with the class it is read into, before it is read: every member names a field,
/// every value has the field's kind, nothing is null that the class does not allow to be null, numbers are
/// finite and fit, enum values are known names and, where the class asks for it, no field is left out.
/// </summary>
public static class DataAssetShape
{
    // what the reflection says is the same in every world; the context caches, so it is read under its lock
    private static readonly NullabilityInfoContext s_Nullability = new();

    /// <summary>Throws the asset's fault for the first entry that does not fit <paramref name="type"/>.</summary>
    /// <param name="everyField">Whether each field must be written in the file (else a missing one keeps its default).</param>
    public static void Check(string asset, JsonElement root, Type type, bool everyField)
    {
        // Refused here because Walk would let null pass if the root type were a Nullable.
        if (root.ValueKind == JsonValueKind.Null) throw GameDataCheck.Bad(asset, "the whole file", "is null");
        Walk(asset, root, type, "", everyField, nullable: false);
    }

    /// <summary>
    /// The order of the type tests matters: Nullable is unwrapped first so that int? reaches the
    /// number test, and text, lists and tables must be handled before the IEnumerable test, which
    /// they would all match. The nullable flag carries a field's annotation, which its Type alone
    /// does not show for reference types.
    /// </summary>
    private static void Walk(string asset, JsonElement e, Type type, string entry, bool everyField, bool nullable)
    {
        string name = entry.Length == 0 ? "the whole file" : entry;
        var under = Nullable.GetUnderlyingType(type);
        if (under != null)
        {
            if (e.ValueKind == JsonValueKind.Null) return;
            type = under;
        }
        if (e.ValueKind == JsonValueKind.Null)
        {
            // The annotation counts for reference types only; a value type may be null only as
            // Nullable, which has already returned above.
            if (nullable && !type.IsValueType) return;
            throw GameDataCheck.Bad(asset, name, "is null");
        }
        // A raw JsonElement field takes any content except null, which was refused just above.
        if (type == typeof(JsonElement)) return;
        if (type == typeof(string))
        {
            Expect(asset, name, e, JsonValueKind.String, "text");
            return;
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Kind(asset, name, e, "true or false");
            return;
        }
        if (type.IsEnum)
        {
            CheckEnum(asset, name, e, type);
            return;
        }
        if (IsNumber(type))
        {
            CheckNumber(asset, name, e, type);
            return;
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            Expect(asset, name, e, JsonValueKind.Array, "a list");
            var item = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            int k = 0;
            // Items get nullable false, so a null inside a list of text is refused; only an item
            // type such as int? lets it through.
            foreach (var x in e.EnumerateArray())
                Walk(asset, x, item, $"{entry}[{k++}]", everyField, nullable: false);
            return;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            Expect(asset, name, e, JsonValueKind.Object, "a table");
            // Only the value type is walked; the key serves to build the path, as in
            // prices["Tree"].
            var value = type.GetGenericArguments()[1];
            foreach (var p in e.EnumerateObject())
                Walk(asset, p.Value, value, $"{entry}[\"{p.Name}\"]", everyField, nullable: false);
            return;
        }
        // Any other collection is a limit of this checker, not a fault in the file, hence the
        // different exception. Without this test a HashSet would be treated as an object with
        // fields.
        if (typeof(IEnumerable).IsAssignableFrom(type))
            throw new NotSupportedException($"Data asset field of type {type.Name} cannot be checked.");
        Expect(asset, name, e, JsonValueKind.Object, "an object");
        // Only public instance fields count, not properties, and names must match in case. A
        // JsonIgnore field is left out here, so writing it in the file is refused as unknown.
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => f.GetCustomAttribute<JsonIgnoreAttribute>() == null)
            .ToDictionary(f => f.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? f.Name, StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            string sub = entry.Length == 0 ? p.Name : entry + "." + p.Name;
            if (!fields.TryGetValue(p.Name, out var f)) throw GameDataCheck.Bad(asset, sub, $"is not an entry of {type.Name}");
            // EnumerateObject also yields repeated names, so the set catches the second one.
            if (!seen.Add(p.Name)) throw GameDataCheck.Bad(asset, sub, "is written twice");
            bool mayBeNull;
            // A string? field may be null and a string field may not. Code compiled without
            // annotations reports Unknown, which counts as not nullable.
            lock (s_Nullability) mayBeNull = s_Nullability.Create(f).ReadState == NullabilityState.Nullable;
            Walk(asset, p.Value, f.FieldType, sub, everyField, mayBeNull);
        }
        // Missing fields are looked for only on request. The flag is passed down unchanged, so it
        // holds for nested objects too.
        if (!everyField) return;
        foreach (var key in fields.Keys)
            if (!seen.Contains(key))
                throw GameDataCheck.Bad(asset, entry.Length == 0 ? key : entry + "." + key, "is missing");
    }

    /// <summary>
    /// A field of another numeric type, such as short, would fall through to the object case in
    /// Walk and be refused; to support one, add it here and give it a range in CheckNumber.
    /// </summary>
    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double);

    private static void CheckNumber(string asset, string name, JsonElement e, Type type)
    {
        double v;
        // A number may also be written as text, read with a point as decimal sign whatever the
        // machine's culture.
        if (e.ValueKind == JsonValueKind.Number) v = e.GetDouble();
        else if (e.ValueKind == JsonValueKind.String && double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out v)) { }
        else throw Kind(asset, name, e, "a number");
        // Needed because text such as "NaN" parses successfully.
        if (!double.IsFinite(v)) throw GameDataCheck.Bad(asset, name, "is not a finite number");
        if (type == typeof(int) || type == typeof(long))
        {
            double lo = type == typeof(int) ? int.MinValue : long.MinValue, hi = type == typeof(int) ? int.MaxValue : long.MaxValue;
            // Judged by value, not spelling: 3.0 passes and 3.5 is refused.
            if (v != Math.Floor(v)) throw GameDataCheck.Bad(asset, name, $"is {Show(name, e)}; it must be a whole number");
            if (v < lo || v > hi) throw GameDataCheck.Bad(asset, name, $"is {Show(name, e)}, out of range");
        }
        else if (type == typeof(float) && Math.Abs(v) > float.MaxValue)
            throw GameDataCheck.Bad(asset, name, $"is {Show(name, e)}, out of range");
    }

    private static void CheckEnum(string asset, string name, JsonElement e, Type type)
    {
        string known = string.Join(", ", Enum.GetNames(type));
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            // Names match regardless of case, so "hard" is accepted for Hard.
            if (Enum.GetNames(type).Any(n => string.Equals(n, s, StringComparison.OrdinalIgnoreCase))) return;
            throw GameDataCheck.Bad(asset, name, $"is {Show(name, e)}; it must be one of {known}");
        }
        // A number must equal a defined member; a combination of flags with no name of its own is
        // refused.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && Enum.IsDefined(type, Enum.ToObject(type, n))) return;
        throw GameDataCheck.Bad(asset, name, $"is {Show(name, e)}; it must be one of {known}");
    }

    private static void Expect(string asset, string name, JsonElement e, JsonValueKind kind, string what)
    {
        if (e.ValueKind != kind) throw Kind(asset, name, e, what);
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers write throw and the compiler sees
    /// that the path ends there.
    /// </summary>
    private static InvalidDataException Kind(string asset, string name, JsonElement e, string what)
        => GameDataCheck.Bad(asset, name, $"is {Show(name, e)}; it must be {what}");

    /// <summary>
    /// A short picture of a value for the fault line: the value itself when small, else its kind. A key, a
    /// password or a token is never written out, only its kind.
    /// </summary>
    private static string Show(string name, JsonElement e) => IsSecret(name) ? KindOf(e) : e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => e.GetString()!.Length <= 40 ? "\"" + OneLine(e.GetString()!) + "\"" : "a long text",
        _ => e.GetRawText().Length <= 40 ? e.GetRawText() : "a long number",
    };

    /// <summary>
    /// Looks only at the part after the last dot, so server.apiKey is judged as apiKey. Key must
    /// end the name while the other words may stand anywhere: keyCount is shown, tokenCount is not.
    /// </summary>
    private static bool IsSecret(string name)
    {
        string last = name[(name.LastIndexOf('.') + 1)..];
        return last.EndsWith("Key", StringComparison.OrdinalIgnoreCase)
            || last.Contains("Password", StringComparison.OrdinalIgnoreCase)
            || last.Contains("Secret", StringComparison.OrdinalIgnoreCase)
            || last.Contains("Token", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Unlike Show, it does not tell long text from short, so not even the length is hinted at.
    /// </summary>
    private static string KindOf(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "a number",
    };

    /// <summary>
    /// Keeps the fault on one line. Show tests the length before this, and each break becomes one
    /// space, so the length does not change.
    /// </summary>
    private static string OneLine(string s) => s.Replace('\n', ' ').Replace('\r', ' ');
}
