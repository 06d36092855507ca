using Engine;

namespace GameBase.GameTools;

/// <summary>Asks the native splash screen to hide its logo.</summary>
public static class HideSplash
{
    public const string SplashClass = "com.drel.VendiSplashSDK";

    public static void Hide()
    {
        Log.Info("HideSplash准备隐藏VendiSplashSDK的自定义logo");
        var bridge = NativeBridge.Current;
        bridge.Call(SplashClass, "getInstance");
        bridge.Call(SplashClass, "onHideSplash");
    }
}
