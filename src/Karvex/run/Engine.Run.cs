using Karvex.Platform;

namespace Karvex;

/// <summary>The solo run's operations of the controller: opening the pre-run window from the main page.</summary>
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

    /// <summary>The pre-run window was closed or a run started from it.</summary>
    internal void PreMatchWindowClosed()
    {
    }
}
