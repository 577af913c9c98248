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

    private sealed class State { public BrantioAdsReceiver? Instance; }
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>The receiver, made on its own persistent node on first use.</summary>
    public static BrantioAdsReceiver GetInstance
    {
        get
        {
            var s = s_state.Value;
            if (s.Instance.IsAlive()) return s.Instance!;
            var node = new Node(NodeName);
            Node.DontDestroyOnLoad(node);
            s.Instance = node.AddComponent<BrantioAdsReceiver>();
            return s.Instance;
        }
    }

    /// <summary>
    /// The native side sends every callback message here. Only the members in use are decoded: the method
    /// name, the parameter list's length and, when a slot takes it, its first element. A member that cannot
    /// be decoded (a lone surrogate escape, say) drops that message alone, with a warning.
    /// </summary>
    public void OnJavaCallback(string message)
    {
        EngineLog.Log(message);
        using var doc = Parse(message);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            EngineLog.Warning("Native ad callback is not a JSON object and was dropped.");
            return;
        }
        var root = doc.RootElement;
        if (!root.TryGetProperty("methodName", out var nameValue)) return;
        if (!TryText(nameValue, out string methodName))
        {
            EngineLog.Warning("Native ad callback has a 'methodName' that cannot be decoded; the message was dropped.");
            return;
        }
        EngineLog.Log(methodName);

        // no "paramList": an empty list; one that is not an array: no list at all
        int count = 0;
        JsonElement list = default;
        bool hasList = true;
        if (root.TryGetProperty("paramList", out list))
        {
            if (list.ValueKind == JsonValueKind.Array)
            {
                count = list.GetArrayLength();
                EngineLog.Log("参数数量" + count);
            }
            else
            {
                EngineLog.Log("没有参数");
                hasList = false;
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
        if (!hasList || slot == null || count < 1) return;
        var first = list[0];
        string? argument = null;
        if (first.ValueKind == JsonValueKind.String && !TryText(first, out argument!))
        {
            EngineLog.Warning($"Native ad callback '{methodName}' has a first parameter that cannot be decoded; the message was dropped.");
            return;
        }
        slot(argument);
    }

    private static JsonDocument? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A member as text: a string as it stands, another value as the plain value's text; false when it cannot be decoded.</summary>
    private static bool TryText(JsonElement e, out string text)
    {
        try
        {
            text = e.ValueKind switch
            {
                JsonValueKind.String => e.GetString() ?? string.Empty,
                JsonValueKind.Number => e.TryGetInt64(out long l) ? l.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : e.GetDouble().ToString(System.Globalization.CultureInfo.InvariantCulture),
                JsonValueKind.True => "True",
                JsonValueKind.False => "False",
                JsonValueKind.Null or JsonValueKind.Undefined => string.Empty,
                _ => e.GetRawText(),
            };
            return true;
        }
        catch (InvalidOperationException)
        {
            // a string with a lone surrogate cannot become .NET text
            text = string.Empty;
            return false;
        }
    }

    protected override void OnDestroy()
    {
        var s = s_state.Value;
        if (s.Instance == this) s.Instance = null;
    }

}
