using System.Numerics;
using ApiManagement;
using Corvana.App.Tests.Core;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Shell;

/// <summary>
/// The core's test world (a real content server on loopback with a small edition, a game on a manual clock) booted to
/// "Main", with handles on the catalogue screen's objects and helpers to tap them as a person would.
/// </summary>
public sealed class ShellWorld : IDisposable
{
    public CoreWorld Core { get; }

    /// <param name="bucket">Runs before the boot, with the storage host's files written (to add or replace some).</param>
    public ShellWorld(NetworkReachability? network = NetworkReachability.ReachableViaLocalAreaNetwork, Action<PublishedApp>? tweak = null, bool firstRun = false, bool debugContent = false,
        Action<CoreWorld>? bucket = null)
    {
        Core = new CoreWorld(network, tweak, bareMain: false);
        bucket?.Invoke(Core);
        Core.Game.Device.UrlOpener = _ => { };
        if (!firstRun) Settings.SetString(UIController.FirstTimeKey, "true");
        if (debugContent) Settings.SetInt(ApiManager.DebugKey, 1);
        Settings.Save();
        Core.BootToMain();
        Pump(3);
    }

    public Game Game => Core.Game;
    public MemoryLogSink Log => Core.Log;
    public SceneObject Canvas => SceneObject.Find("Canvas") ?? throw new InvalidOperationException("no Canvas");
    public ProjectsController Projects => Canvas.GetBehaviour<ProjectsController>()!;
    public UIController Ui => Canvas.GetBehaviour<UIController>()!;

    public SceneObject Obj(string name) => Game.AllObjects(includeInactive: true).First(o => o.Name == name);

    public bool Shown(string name) => Obj(name).ActiveInHierarchy;

    /// <summary>Names of the items under a list container, in order.</summary>
    public List<string> Items(SceneObject? list) =>
        list!.Transform.Children.Select(c => c.Object).Where(o => !o.IsDestroyPending && !o.IsDestroyed).Select(o => o.Name).ToList();

    public string TitleOf(SceneObject item) => item.FindChild("Title")!.GetBehaviour<Label>()!.Text;

    public void Pump(int frames)
    {
        for (int i = 0; i < frames; i++) { Game.Step(); Thread.Sleep(1); }
    }

    public bool PumpUntil(Func<bool> until, int timeoutMs = 15_000) => Core.Pump(until, timeoutMs);

    /// <summary>Taps the centre of an object's rectangle as laid out now (press one frame, release the next).</summary>
    public void Tap(SceneObject o)
    {
        UiSystem.Of(Game).Layout();
        var canvas = Canvas.GetBehaviour<Canvas>()!;
        var p = canvas.CanvasToScreen(o.Rect.CanvasRect.Center);
        TapScreen(p);
    }

    public void TapScreen(Vector2 p)
    {
        var input = InputState.Of(Game);
        input.PointerMove(p);
        input.PointerDown(p);
        Game.Step();
        input.PointerUp(p);
        Game.Step();
    }

    public void Key(Key key)
    {
        var input = InputState.Of(Game);
        input.KeyDown(key);
        Game.Step();
        input.KeyUp(key);
        Game.Step();
    }

    /// <summary>Opens a project's page by tapping its list item, and lets the slide finish.</summary>
    public void OpenPage(string projectName)
    {
        int index = ApiManager.getSelectedApp().projects.FindIndex(p => p.name == projectName);
        var item = Game.AllObjects(false).First(o => o.Name == index.ToString() && o.GetBehaviour<ContentController>() != null);
        ScrollIntoView(item);
        Tap(item);
        Pump(30);
    }

    /// <summary>Turns the mouse wheel over the scroll view that holds the object until the object's centre is in view.</summary>
    public void ScrollIntoView(SceneObject o)
    {
        var view = o.GetBehaviourInParent<ScrollView>();
        if (view == null) return;
        var canvas = Canvas.GetBehaviour<Canvas>()!;
        var input = InputState.Of(Game);
        for (int i = 0; i < 100; i++)
        {
            UiSystem.Of(Game).Layout();
            var v = view.Object.Rect.CanvasRect;
            var c = o.Rect.CanvasRect.Center;
            if (c.Y > v.Y + 60 && c.Y < v.YMax - 60) return;
            input.Wheel(canvas.CanvasToScreen(v.Center), c.Y < v.Center.Y ? -1 : 1);
            Game.Step();
        }
        UiSystem.Of(Game).Layout();
        throw new InvalidOperationException($"\"{o.Name}\" could not be scrolled into view: {o.Rect.CanvasRect} in {view.Object.Rect.CanvasRect}, content {view.Content?.CanvasRect}");
    }

    public void Dispose() => Core.Dispose();
}
