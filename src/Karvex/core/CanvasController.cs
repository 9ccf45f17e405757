using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Chooses how the canvas follows the screen: by width (weight 0) on screens narrower than 16:9, by height
/// (weight 1) otherwise. The hosts letterbox the 1280x720 canvas with the same rule.
/// </summary>
public sealed class CanvasController : Component
{
    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight = 1;

    public static float MatchFor(int width, int height) => (long)height * 16 > (long)width * 9 ? 0f : 1f;

    protected override void Awake()
    {
        matchWidthOrHeight = MatchFor(Screen.width, Screen.height);
    }
}

/// <summary>The start screen's guest entry.</summary>
public sealed class LogoManager : Component
{
    public Engine? engine;

    /// <summary>Name entry of the start screen; no path shows it.</summary>
    public SceneObject? nameEntry;
    public InputField? nameField;

    /// <summary>Guest button: the login request for the stored name, then the loading step.</summary>
    public void LoginWithGeustMode()
    {
        var e = engine ?? Engine.share;
        if (e == null)
        {
            Log.Write("::_LogoManager LoginWithGeustMode no engine");
            return;
        }
        e.SendLoginRequestFromStart(PlayerInfoController.username);
        e.LoginWithGuest();
    }
}
