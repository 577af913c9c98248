using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace BrantioFramework.Runtime;

public static partial class Utility
{
    /// <summary>Objects as compact JSON: one member per public field, named as the field, in declaration order.</summary>
    public static class Json
    {
        private static readonly JsonSerializerOptions s_Options = new()
        {
            IncludeFields = true,
            IgnoreReadOnlyFields = true,
            WriteIndented = false,
            // NaN and the infinities are written as "NaN", "Infinity", "-Infinity" and read back as they were
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
        };

        public static string ToJson(object? obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), s_Options);

        public static T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, s_Options);

        public static object? ToObject(Type objectType, string json) => JsonSerializer.Deserialize(json, objectType, s_Options);

        // Properties are not stored data: only fields are written and read, a base class's fields first,
        // each class's fields in declaration order.
        private static void FieldsOnly(JsonTypeInfo info)
        {
            if (info.Kind != JsonTypeInfoKind.Object) return;
            for (int i = info.Properties.Count - 1; i >= 0; i--)
                if (info.Properties[i].AttributeProvider is PropertyInfo) info.Properties.RemoveAt(i);
            for (int i = 0; i < info.Properties.Count; i++)
            {
                var p = info.Properties[i];
                if (p.AttributeProvider is FieldInfo f) p.Order = Depth(f.DeclaringType) * 100_000 + i;
            }
        }

        private static int Depth(Type? t)
        {
            int d = 0;
            for (var b = t?.BaseType; b != null; b = b.BaseType) d++;
            return d;
        }
    }
}
