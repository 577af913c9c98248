using Pellun.Engine;
using Pellun.Game.Platform;

namespace Pellun.Game.Standins.Market;

/// <summary>The desktop's native market class: start-up of the market SDK (checked and noted) and the market's exit, which quits.</summary>
public sealed class DesktopMarketNativeClass : INativeClass
{
    public const string ClassName = "com.brantio.marketmanager.MarketManager";

    /// <summary>The market the SDK was started for, or null.</summary>
    public string? StartedMarket { get; private set; }

    public void CallStatic(string methodName, params object?[] args)
    {
        switch (methodName)
        {
            case "Init":
                if (args.Length != 2 || args[0] is not string market || args[1] is not string appId)
                    throw new ArgumentException($"'{ClassName}.Init' takes a market name and an application id.");
                Init(market, appId);
                break;
            case "Exit":
                if (args.Length != 0) throw new ArgumentException($"'{ClassName}.Exit' takes no arguments.");
                EngineLog.Log("Market exit: the game quits.");
                Application.Quit();
                break;
            default:
                throw new MissingMethodException(ClassName, methodName);
        }
    }

    /// <summary>Whether an application id has the form its market gives out.</summary>
    public static bool IsValidAppId(string market, string appId) => market switch
    {
        "Mi" => appId.Length == 19 && appId.All(char.IsAsciiDigit),
        "Oppo" or "Vivo" => appId.Length == 32 && appId.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f'),
        _ => false,
    };

    private void Init(string market, string appId)
    {
        if (market is not ("Mi" or "Oppo" or "Vivo"))
        {
            EngineLog.Warning("Market SDK has no '" + market + "' market; it stays off.");
            return;
        }
        // The id itself is never written to the log.
        if (!IsValidAppId(market, appId))
        {
            EngineLog.Warning("Market SDK for " + market + ": the application id is missing or malformed; it stays off.");
            return;
        }
        StartedMarket = market;
        EngineLog.Log("Market SDK for " + market + " started (desktop).");
    }
}
