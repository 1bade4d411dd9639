using System.Runtime.CompilerServices;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// The desktop build's platform bridge: every package is a simulator, set up from <see cref="SimulatorSettings"/>.
/// It is the default bridge of this build.
/// </summary>
public sealed class DesktopPlatform : IPlatformBridge
{
    public DesktopPlatform(SimulatorSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        Platform = settings.Platform;
        Scheduler = new SimulatorScheduler();
        var nativeLib = JavaBridgeSimulator.NativeLib;
        nativeLib.SignOutcome = settings.GoogleSignIn.Outcome;
        nativeLib.ReportRoute = settings.GoogleSignIn.Route;
        nativeLib.UserId = settings.GoogleSignIn.UserId;
        AppleSignIn = new AppleSignInSimulator(Scheduler, settings.Apple);
        Facebook = new FacebookSimulator(Scheduler, settings.Facebook);
        Store = new StoreSimulator(Scheduler, Platform, settings.Store);
        AppsFlyer = new AppsFlyerSimulator(settings.AppsFlyer);
        AdvertisingId = new AdvertisingIdSimulator(Scheduler, settings.AdvertisingId);
    }

    public SimulatorSettings Settings { get; }
    public SimulatorScheduler Scheduler { get; }

    public PlatformKind Platform { get; }
    public IJavaRuntime Java => JavaBridgeSimulator.Runtime;
    public AppleSignInSimulator AppleSignIn { get; }
    public FacebookSimulator Facebook { get; }
    public StoreSimulator Store { get; }
    public AppsFlyerSimulator AppsFlyer { get; }
    public AdvertisingIdSimulator AdvertisingId { get; }

    IAppleSignIn IPlatformBridge.AppleSignIn => AppleSignIn;
    IFacebookSdk IPlatformBridge.Facebook => Facebook;
    IStorePurchasing IPlatformBridge.Store => Store;
    IAppsFlyerSdk IPlatformBridge.AppsFlyer => AppsFlyer;
    IAdvertisingIdSource IPlatformBridge.AdvertisingId => AdvertisingId;

    // Registered when the assembly loads so every host of this build (app, tools, tests) finds a bridge
    // without the SDK layer naming a simulator.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void RegisterAsDefault() =>
        PlatformBridge.RegisterDefault(() => new DesktopPlatform(SimulatorSettings.Load()));
#pragma warning restore CA2255
}
