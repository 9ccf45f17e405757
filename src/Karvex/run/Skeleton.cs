namespace Karvex;

// Bodies of the run's public operations; the rules follow in their own files.
public sealed partial class GamePlayManager
{
    public partial void StartGamePlay(int characIdx) { }

    public partial void ShowAds(string str) => strAds = str;
}

public sealed partial class GameUIManager
{
    public partial void updateFreeCredit() { }

    public partial void WatchADReturnResult() { }

    public partial void AdsCallCompleted() { }

    public partial void close() { }
}

public sealed partial class PreMatchUIManager
{
    public partial void ShowPreMatchWindow() { }

    public partial void KeepWorkingWithEnterGame() { }
}
