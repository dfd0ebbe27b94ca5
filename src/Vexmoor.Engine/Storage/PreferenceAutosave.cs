namespace Vexmoor.Engine.Storage;

/// <summary>
/// Keeps a preference store on disk while the game runs: writes pending changes once they have waited
/// the store's autosave interval of real time, and at once when the application pauses or quits.
/// Attach it once per runtime with <see cref="Attach"/>.
/// </summary>
public sealed class PreferenceAutosave : RuntimeSystem
{
    public PreferenceAutosave(Runtime runtime, PreferenceStore store) : base(runtime)
    {
        ArgumentNullException.ThrowIfNull(store);
        Store = store;
    }

    public PreferenceStore Store { get; }

    /// <summary>Runs after every other end-of-frame step, so changes made in the frame are counted.</summary>
    public override int Order => 1000;

    /// <summary>The runtime's autosave, created for <paramref name="store"/> (default: the runtime's own) on first call.</summary>
    public static PreferenceAutosave Attach(Runtime runtime, PreferenceStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(r => new PreferenceAutosave(r, store ?? r.Preferences));
    }

    // Real time: a frozen game (time scale 0) still saves.
    protected internal override void OnFrameEnd() => Store.Tick(Runtime.Time.UnscaledDeltaTime);

    // A paused application may never come back (the desktop stands in for a phone).
    protected internal override void OnPause(bool paused)
    {
        if (paused) Store.Save();
    }

    protected internal override void OnQuit() => Store.Save();
}
