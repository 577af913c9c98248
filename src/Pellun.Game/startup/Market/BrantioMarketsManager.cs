/*
 * Opens the native market class when the singleton is constructed, then forwards start-up and exit
 * to it as static calls by name; without a handle, both only log an error.
 */
using Pellun.Engine;
using Pellun.Game.Platform;

namespace BrantioFramework.Runtime.Market;

/// <summary>Calls the native market class: start-up of the market's SDK and the market's exit.</summary>
public sealed class BrantioMarketsManager : Singleton<BrantioMarketsManager>
{
    private sealed class State { public INativeClass? Jc; }
    private static readonly WorldLocal<State> s_state = new();

    private static INativeClass? s_Jc { get => s_state.Value.Jc; set => s_state.Value.Jc = value; }

    public const string JavaClassName = "com.brantio.marketmanager.MarketManager";
    public const string JavaClassStaticMethod_InitSdk = "Init";
    public const string JavaClassStaticMethod_Exit = "Exit";

    /// <summary>
    /// Open gives null for an unregistered name and nothing here retries, so a class must be
    /// registered before this runs.
    /// </summary>
    private BrantioMarketsManager() => s_Jc = NativeBridge.Open(JavaClassName);

    /// <summary>
    /// The market travels as its enum member name, "Mi" for MarketPlatform.Mi, so renaming a member
    /// changes the argument sent.
    /// </summary>
    public void Init(MarketPlatform platform, string appId) => Call(JavaClassStaticMethod_InitSdk, platform.ToString(), appId);

    public void Exit() => Call(JavaClassStaticMethod_Exit);

    private static void Call(string method, params object?[] args)
    {
        var jc = s_Jc;
        if (jc == null)
        {
            EngineLog.Error("Native class handle of '" + JavaClassName + "' is missing; '" + method + "' was not called.");
            return;
        }
        jc.CallStatic(method, args);
    }

}
