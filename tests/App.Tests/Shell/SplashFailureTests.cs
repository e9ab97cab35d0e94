/*
 * Boots the app from the "Splash" scene against a test server whose faults are chosen per test,
 * and checks what the user sees until "Main" loads or the app quits. These tests use CoreWorld
 * directly, because ShellWorld's constructor already boots to "Main" and would pass over the
 * splash. Network state and fault rules are set before the scene is loaded, so they are in force
 * from the first request. The first-run key is stored beforehand, as ShellWorld does for a normal
 * start.
 */
using ApiManagement;
using Corvana.App.Tests.Core;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Shell;

/// <summary>
/// A first start that cannot get a catalogue (no network and nothing stored, or a server that fails the package
/// manifest) must not leave the splash saying "Loading the catalogue…" for ever: it shows the error and a button that
/// tries again, and trying again once the cause is gone reaches the catalogue.
/// </summary>
public class SplashFailureTests
{
    /// <summary>
    /// Each row pairs a cause with the message the panel must show for it, so the two failures
    /// cannot be mistaken for each other.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "offline", ApiManager.ERR_NETWORK_REQUIRED },
        { "manifest", ContentManager.ERR_DOWNLOAD_FAILED },
    };

    /// <summary>
    /// Objects about to be destroyed are passed over, since one with the same name may still be
    /// listed after a scene change. It throws when nothing matches.
    /// </summary>
    private static SceneObject Obj(Game g, string name) => g.AllObjects(includeInactive: true).First(o => o.Name == name && !o.IsDestroyPending);

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_boot_without_a_catalogue_shows_the_error_and_trying_again_reaches_the_catalogue(string cause, string message)
    {
        using var w = new CoreWorld(cause == "offline" ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork, bareMain: false);
        Settings.SetString(UIController.FirstTimeKey, "true");
        // Only the manifest case needs a rule; offline, the network state given to the world is
        // the cause and the rule stays null.
        FaultRule? rule = cause == "manifest" ? w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/content/v1/Android/Android", Status = 500 }) : null;
        w.Game.Scenes.LoadScene("Splash");
        // A function and not a stored object, so each check looks the panel up afresh.
        var panel = () => Obj(w.Game, "Failed");
        Assert.True(w.Pump(() => panel().ActiveInHierarchy), w.Log.AllText);
        Assert.False(w.SceneLoaded("Main"));
        Assert.Equal(message, Obj(w.Game, "Message").GetBehaviour<Label>()!.Text);
        Assert.False(Obj(w.Game, "Status").ActiveInHierarchy);
        // It stays so: nothing else happens until the user acts.
        w.PumpFor(200);
        Assert.True(panel().ActiveInHierarchy);

        // The cause goes away; the button runs the boot again.
        if (rule != null) w.Server.Faults.Remove(rule);
        // For the manifest case this is the state the world already had, so both causes can share
        // the line.
        w.Game.Device.NetworkOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        var button = Obj(w.Game, "TryAgain");
        UiSystem.Of(w.Game).Layout();
        // The splash has its own canvas, so the button's centre is converted through that one.
        var p = Obj(w.Game, "SplashCanvas").GetBehaviour<Canvas>()!.CanvasToScreen(button.Rect.CanvasRect.Center);
        var input = InputState.Of(w.Game);
        input.PointerMove(p);
        input.PointerDown(p);
        w.Game.Step();
        input.PointerUp(p);
        w.Game.Step();
        // Waits for Idle as well, so that the project list is not read while content work is still
        // going on.
        Assert.True(w.Pump(() => w.SceneLoaded("Main") && ContentManager.getManagementStatus() == ManagementStatus.Idle), w.Log.AllText);
        Assert.Contains("Trying again to load the catalogue", w.Log.Messages);
        // Exactly one failure is logged: the first boot's. A second would mean that the retry
        // failed too.
        Assert.Single(w.Log.Messages, m => m.StartsWith("The catalogue could not be loaded", StringComparison.Ordinal));
        Assert.NotEmpty(ApiManager.getSelectedApp().projects);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_key_on_the_splash_screen_leaves_the_app(bool failed)
    {
        // On the failure panel (nothing to fall back on), or while the catalogue is still on its way (a slow server).
        using var w = new CoreWorld(failed ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork, bareMain: false);
        Settings.SetString(UIController.FirstTimeKey, "true");
        // Ten seconds of delay keep the answer away long enough for Escape to be pressed while the
        // catalogue is still loading.
        if (!failed) w.Server.Faults.Add(new FaultRule { Path = "/api/apps/*", DelayMs = 10_000 });
        w.Game.Scenes.LoadScene("Splash");
        if (failed) Assert.True(w.Pump(() => Obj(w.Game, "Failed").ActiveInHierarchy), w.Log.AllText);
        else Assert.True(w.Pump(() => Obj(w.Game, "Status").ActiveInHierarchy), w.Log.AllText);
        w.Game.Step();
        // Checked just before the key, so the quit seen afterwards can only come from Escape.
        Assert.False(w.Game.QuitRequested);
        var input = InputState.Of(w.Game);
        input.KeyDown(Key.Escape);
        w.Game.Step();
        input.KeyUp(Key.Escape);
        w.Game.Step();
        Assert.True(w.Game.QuitRequested, w.Log.AllText);
        Assert.False(w.SceneLoaded("Main"));
    }

    [Fact]
    public void A_slow_server_is_said_on_the_splash_until_the_catalogue_comes()
    {
        using var w = new CoreWorld(bareMain: false);
        Settings.SetString(UIController.FirstTimeKey, "true");
        // Times = 1 delays a single matching request, so the boot can finish once that answer
        // arrives.
        w.Server.Faults.Add(new FaultRule { Path = "/api/projects/**", DelayMs = 1500, Times = 1 });
        w.Game.Scenes.LoadScene("Splash");
        var status = () => Obj(w.Game, "Status").GetBehaviourInChildren<Label>(includeInactive: true)!.Text;
        // The scene is tested first, so the label is not looked up before the splash exists.
        Assert.True(w.Pump(() => w.SceneLoaded("Splash") && status() == "Loading the catalogue…"), w.Log.AllText);
        // Reaching "Main" also ends the wait, so a boot that never showed the slow message fails
        // at the next line at once and not after a timeout.
        Assert.True(w.Pump(() => status() == "The server is slow to answer…" || w.SceneLoaded("Main")), w.Log.AllText);
        Assert.False(w.SceneLoaded("Main"), "the answer took 1.5 s: more than 5 s of game time");
        Assert.True(w.Pump(() => w.SceneLoaded("Main")), w.Log.AllText);
    }

    [Fact]
    public void A_boot_that_loses_only_a_cover_goes_on_to_the_catalogue_without_the_failure_panel()
    {
        using var w = new CoreWorld(bareMain: false);
        Settings.SetString(UIController.FirstTimeKey, "true");
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/covers/201.png", Status = 500 });
        bool panelSeen = false;
        w.Game.Scenes.LoadScene("Splash");
        Assert.True(w.Pump(() =>
        {
            // Looked at on each pass of the pump, so a panel that came up briefly and went away
            // again is still noticed.
            panelSeen |= w.Game.AllObjects(false).Any(o => o.Name == "Failed");
            return w.SceneLoaded("Main");
        }), w.Log.AllText);
        Assert.False(panelSeen);
        // Shows that the cover did fail: the error is in the log although the boot went on.
        Assert.Contains(ContentManager.ERR_DOWNLOAD_FAILED, w.Log.Messages);
    }
}
