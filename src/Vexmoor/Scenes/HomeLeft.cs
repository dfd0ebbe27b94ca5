using Vexmoor.Engine;

namespace Vexmoor.App.Scenes;

/// <summary>
/// Whether the player has gone on from the Home it was made on: into a level (Play), to another level on Home
/// (DAILY), anywhere else, or out of the game. Set on the game's thread as it happens and read from any thread,
/// so the warm-up beside Home stops at its next frame and the game never waits for it.
/// </summary>
public sealed class HomeLeft
{
    private readonly Game _game;
    private readonly Runtime _runtime;
    private volatile bool _left;

    public HomeLeft(Game game, Runtime runtime)
    {
        _game = game;
        _runtime = runtime;
        _game.onStateChanged += Changed;
        _game.onLevelBuilt += Leave;
    }

    public bool IsLeft => _left || _runtime.IsQuitting;

    private void Changed(Game.States state) => Leave();

    private void Leave()
    {
        _left = true;
        _game.onStateChanged -= Changed;
        _game.onLevelBuilt -= Leave;
    }
}
