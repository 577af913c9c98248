using System.Text.Json;
using Pellun.Engine;

namespace BrantioFramework.Runtime.Ads;

/// <summary>
/// Receives the native ad side's callback messages on its persistent node "BrantioAdsReceiver" and hands each
/// to its slot in <see cref="BrantioAdsCallback"/>. A message is a JSON object: "methodName" and an optional
/// "paramList" whose first element, when it is text, is the slot's argument.
/// </summary>
public sealed class BrantioAdsReceiver : Component
{
    public const string NodeName = "BrantioAdsReceiver";

    private static BrantioAdsReceiver? _instance;

    /// <summary>The receiver, made on its own persistent node on first use.</summary>
    public static BrantioAdsReceiver GetInstance
    {
        get
        {
            if (_instance.IsAlive()) return _instance!;
            var node = new Node(NodeName);
            Node.DontDestroyOnLoad(node);
            _instance = node.AddComponent<BrantioAdsReceiver>();
            return _instance;
        }
    }

    /// <summary>The native side sends every callback message here.</summary>
    public void OnJavaCallback(string message)
    {
        EngineLog.Log(message);
        if (Decode(message) is not Dictionary<string, object?> map)
        {
            EngineLog.Warning("Native ad callback is not a JSON object and was dropped.");
            return;
        }
        if (!map.TryGetValue("methodName", out var nameValue)) return;
        string methodName = nameValue as string ?? Convert.ToString(nameValue, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
        EngineLog.Log(methodName);

        List<object?>? paramList = new();
        if (map.TryGetValue("paramList", out var listValue))
        {
            if (listValue is List<object?> list)
            {
                paramList = list;
                EngineLog.Log("参数数量" + list.Count);
            }
            else
            {
                EngineLog.Log("没有参数");
                paramList = null;
            }
        }

        Action<string?>? slot = methodName switch
        {
            "RewardVerifyComplete" => BrantioAdsCallback.RewardVerifyCompleteCallback,
            "InterstitialShow" => BrantioAdsCallback.InterstitialShowCallback,
            "RewardVideoError" => BrantioAdsCallback.RewardVideoErrorCallback,
            "RewardVideoFailed" => BrantioAdsCallback.RewardVideoFailedCallback,
            _ => null,
        };
        if (paramList == null || slot == null || paramList.Count < 1) return;
        slot(paramList[0] as string);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>JSON to plain values: objects become string-keyed maps, arrays lists, strings text; null when not JSON.</summary>
    internal static object? Decode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return ToValue(doc.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static object? ToValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().Aggregate(new Dictionary<string, object?>(StringComparer.Ordinal), (m, p) =>
        {
            m[p.Name] = ToValue(p.Value);
            return m;
        }),
        JsonValueKind.Array => e.EnumerateArray().Select(ToValue).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out long l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    internal static void ResetForTests() => _instance = null;
}
