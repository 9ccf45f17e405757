using Karvex.Platform;

namespace Karvex;

/// <summary>The solo run's operations of the controller: the pre-run window and the start of a run.</summary>
public sealed partial class Engine
{
    /// <summary>The solo pre-run window (built with the run's scene).</summary>
    public PreMatchUIManager? preMatchUI;

    /// <summary>The main page's play button: opens the solo pre-run window.</summary>
    partial void OnSoloPlayRequested()
    {
        var w = preMatchUI ?? PreMatchUIManager.share;
        if (w == null)
        {
            Log.Write("::_Engine OnSoloPlayRequested no pre-run window");
            return;
        }
        w.ShowPreMatchWindow();
    }

    /// <summary>StartGamePlay of the run controller on the run world.</summary>
    partial void StartGamePlayHook(int characIdx)
    {
        var gm = gameScene?.GetComponent<GamePlayManager>();
        if (gm == null)
        {
            Log.Write("::_Engine SetGamePlayUI no run controller");
            return;
        }
        gm.StartGamePlay(characIdx);
    }
}
