/*
 * Covers the JSON file with which a tester chooses the simulated platform and the outcome of each
 * provider. Load turns the file into settings, and DesktopPlatform applies them when it is built.
 * Values left out keep their defaults, and a file that cannot be read as settings gives the
 * defaults for everything.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Sdk.Tests;

public class SimulatorSettingsTests : SdkTestBase
{
    [Fact]
    public void The_settings_file_selects_outcomes_and_keeps_defaults_for_what_it_leaves_out()
    {
        // The text also shows what the reader tolerates: comments, trailing commas and enum names
        // in another case, such as "defer".
        File.WriteAllText(SimulatorSettings.DefaultPath, """
            {
              // a tester's choice
              "platform": "IOS",
              "store": { "purchase": "defer", "purchaseFailure": "PaymentDeclined", "unavailable": ["gem_9"] },
              "facebook": { "login": "cancel" },
              "googleSignIn": { "outcome": "fail", "route": "engineMessage" },
            }
            """);
        var settings = SimulatorSettings.Load();
        Assert.Equal(PlatformKind.IOS, settings.Platform);
        Assert.Equal(SimulatedOutcome.Defer, settings.Store.Purchase);
        Assert.Equal(PurchaseFailure.PaymentDeclined, settings.Store.PurchaseFailure);
        Assert.Equal(["gem_9"], settings.Store.Unavailable);
        Assert.Equal(SimulatedOutcome.Succeed, settings.Store.Init);
        Assert.Equal(SimulatedOutcome.Cancel, settings.Facebook.Login);
        Assert.Equal(SimulatedOutcome.Succeed, settings.Apple.Outcome);

        UsePlatform(settings);
        // Building the platform passes the googleSignIn choices on to the native library
        // simulator, which is separate from the settings object.
        Assert.Equal(SimulatedSignOutcome.Fail, JavaBridgeSimulator.NativeLib.SignOutcome);
        Assert.Equal(SimulatedReportRoute.EngineMessage, JavaBridgeSimulator.NativeLib.ReportRoute);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_a_broken_one_an_error_line_and_the_defaults()
    {
        Assert.Equal(PlatformKind.Android, SimulatorSettings.Load().Platform);

        // This is valid JSON, but "sometimes" names no outcome, so the load gives up on the file
        // and logs one error line.
        File.WriteAllText(SimulatorSettings.DefaultPath, "{ \"store\": { \"purchase\": \"sometimes\" } }");
        using var log = new LogCapture();
        var settings = SimulatorSettings.Load();
        Assert.Equal(SimulatedOutcome.Succeed, settings.Store.Purchase);
        Assert.StartsWith("sdk_simulators.json: ", Assert.Single(log.Errors));
        Assert.True(File.Exists(SimulatorSettings.DefaultPath)); // the tester's file is left alone
    }

    [Fact]
    public void Without_a_bridge_set_the_build_makes_the_desktop_one_from_the_settings_file()
    {
        File.WriteAllText(SimulatorSettings.DefaultPath, "{ \"platform\": \"IOS\" }");
        // Drops the bridge set by the base constructor, so the next read of Current has to build
        // one. The file must exist by then.
        PlatformBridge.Reset();
        var bridge = Assert.IsType<DesktopPlatform>(PlatformBridge.Current);
        Assert.Equal(PlatformKind.IOS, bridge.Platform);
        // The built bridge is kept, so later reads share its state.
        Assert.Same(bridge, PlatformBridge.Current);
    }
}
