using Karvex.Platform;

namespace Karvex;

/// <summary>The first-run tutorial shown before the player's first run.</summary>
public sealed partial class UIGameTutorialManager : Component
{
    public static UIGameTutorialManager share = null!;

    protected override void Awake()
    {
        share = this;
    }
}
