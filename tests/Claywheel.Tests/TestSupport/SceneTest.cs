using Claywheel.Engine.Hosting;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.Timing;

namespace Claywheel.Tests.TestSupport;

/// <summary>
/// A fresh scene per test: zeroed time and input, an in-memory settings store and a log capture.
/// Derive from it, build what the test needs in <see cref="Scene"/>, and step frames through <see cref="Host"/>.
/// </summary>
public abstract class SceneTest : IDisposable
{
    protected SceneTest()
    {
        Log.Reset();
        Time.Reset();
        global::Claywheel.Engine.Input.Input.Reset();
        SettingsStore.Current = SettingsStore.InMemory();

        // The machine's own locale must not choose the game's language in a test.
        global::Claywheel.Game.platform.LocalePlugin.Current = new global::Claywheel.Game.platform.DesktopLocalePlugin(static _ => null, static () => "en-US");
        LogCapture = new CaptureLogSink();
        Log.AddSink(LogCapture);
        Scene = new Scene("Test");
        Host = new HeadlessHost(Scene);
    }

    protected Scene Scene { get; }

    protected HeadlessHost Host { get; }

    protected CaptureLogSink LogCapture { get; }

    protected GameObject NewObject(string name, Transform? parent = null, bool active = true) =>
        new(name, parent, Scene, active);

    public virtual void Dispose()
    {
        // Nothing is left writing into a folder the test is about to delete.
        SettingsStore.WaitForWrites();
        Scene.Unload();
        Log.Reset();
        GC.SuppressFinalize(this);
    }
}
