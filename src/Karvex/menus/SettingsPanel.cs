using System.Globalization;
using Karvex.Platform;

namespace Karvex;

/// <summary>The settings panel with its history and key-list popups.</summary>
public static partial class GameScene
{
    /// <summary>Every key of the game, as the key list shows it.</summary>
    public static readonly (string keys, string what)[] KeyList =
    {
        ("Left / Right,  A / D", "steer sideways"),
        ("Up / Down,  W / S", "change lane (hold to keep moving)"),
        ("1 or R", "rocket"),
        ("2", "shield"),
        ("3 or C", "clock"),
        ("Esc", "pause the run, close a panel, quit"),
        ("Space / Enter", "press the highlighted button"),
        ("Tab", "highlight the next button"),
        ("F3", "show the frame rate"),
        ("F11", "fullscreen"),
        ("F12", "save a screenshot"),
        ("Gamepad", "stick or d-pad steer, A confirm, B back, shoulders use items"),
    };

    static partial void BuildSettingPanel(GameSceneContext ctx, MainPagePanel slot)
    {
        var page = MainPageUIManager.share;
        var panel = Ui.Panel(slot.parent, slot.name, slot.title, 860, 560, DrawLayers.Popup + 10, page.CloseSettingUI);
        var card = panel[slot.name + "Card"];
        var s = panel.AddComponent(new SettingUIManager
        {
            engin = ctx.root,
            single = ctx.engine.gameScene?.Find("gameSoundManager"),
            multi = ctx.engine.multi_game?.Find("gameSoundManager"),
        });
        slot.obj = panel;

        s.txtMusic = SwitchRow(card, "music", SettingUIManager.MusicOn, -175, s.MusicButtonClicked, out s.darkMusic,
            s.MusicVolumeDown, s.MusicVolumeUp, () => DesktopPrefs.current.musicVolume, s.SetMusicVolume, out s.musicVolumeTxt, s);
        s.txtFX = SwitchRow(card, "fx", SettingUIManager.FxOn, -85, s.FXButtonClicked, out s.darkFX,
            s.EffectVolumeDown, s.EffectVolumeUp, () => DesktopPrefs.current.effectVolume, s.SetEffectVolume, out s.effectVolumeTxt, s);

        s.fullscreenTxt = Toggle(card, "fullscreenButton", -270, 20, s.FullscreenClicked);
        s.fpsTxt = Toggle(card, "fpsButton", 0, 20, s.FpsClicked);
        s.motionTxt = Toggle(card, "reduceMotionButton", 270, 20, s.ReduceMotionClicked);

        Ui.Button(card, "keysButton", "KEYS", -140, 120, 250, 70, Theme.Cyan.Darker(0.6f), s.KeysButtonClicked, 30);
        Ui.Button(card, "historyButton", "HISTORY", 140, 120, 250, 70, Theme.Purple, s.HistoryButtonClicked, 30);
        Ui.Text(card, "settingNote", "The music and FX switches last until Karvex closes; volumes and the screen settings are kept.",
            0, 195, 760, 40, 20, Theme.TextDim);
        Ui.Text(card, "versionTxt", "Karvex " + Application.build, 0, 235, 760, 30, 18, Theme.TextDim);

        s.history = BuildHistory(panel, s);
        s.keyList = BuildKeyList(panel, s);
        s.ShowDesktop();
    }

    /// <summary>A switch with its dimming overlay, then the volume's minus, slider, plus and percentage.</summary>
    private static Label SwitchRow(SceneObject card, string id, string text, float y, Action click, out SceneObject dark,
        Action down, Action up, Func<float> read, Action<float> set, out Label percent, SettingUIManager s)
    {
        var b = Ui.Button(card, id + "Button", "", -270, y, 250, 70, Theme.Gain.Darker(0.75f), click);
        var label = Ui.Text(b.gameObject, id == "music" ? "txtMusic" : "txtFX", text, 0, -3, 230, 56, 28, Theme.Text, bold: true,
            outline: Theme.Gain.Darker(0.4f));
        dark = Ui.Node(id == "music" ? "darkMusic" : "darkFX", b.gameObject, 0, 0, 250, 70, false);
        dark.AddComponent(new Painter((r, q) => r.RoundRect(q.x, q.y, q.width, q.height - 5, 22, new Color(8, 8, 24, 170))));
        Ui.Button(card, id + "VolumeDown", "-", -75, y, 60, 60, Theme.NavyLight, down, 36);
        var slider = Ui.Node(id + "VolumeSlider", card, 80, y, 220, 40);
        slider.AddComponent(new VolumeSlider { read = read, changed = set, blocked = () => s.history?.activeSelf == true || s.keyList?.activeSelf == true });
        Ui.Button(card, id + "VolumeUp", "+", 235, y, 60, 60, Theme.NavyLight, up, 36);
        percent = Ui.Text(card, id + "VolumeTxt", "", 330, y, 100, 40, 26, Theme.Gold, bold: true);
        return label;
    }

    private static Label Toggle(SceneObject card, string name, float x, float y, Action click)
    {
        var b = Ui.Button(card, name, "", x, y, 250, 66, Theme.NavyLight, click);
        return Ui.Text(b.gameObject, name + "Txt", "", 0, -3, 236, 52, 21, Theme.Text, bold: true, outline: Theme.Navy);
    }

    private static SceneObject Popup(SceneObject panel, string name, string title, float w, float h, Action close)
    {
        var p = Ui.Panel(panel, name, title, w, h, DrawLayers.Popup + 20, close);
        p.AddComponent(new BackAction { onBack = close });
        return p;
    }

    private static SceneObject BuildHistory(SceneObject panel, SettingUIManager s)
    {
        var p = Popup(panel, "history", "HISTORY", 700, 500, s.CloseHistory);
        var card = p["historyCard"];
        var view = p.AddComponent(new HistoryView());
        string[] captions = { "RUNS PLAYED", "BEST SCORE", "RANK", "LONGEST RUN", "CREDITS COLLECTED", "CREDITS NOW" };
        view.values = new Label[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            float y = -150 + i * 52;
            var row = Ui.Node("historyRow" + i, card, 0, y, 600, 46);
            row.AddComponent(new Painter((r, q) => r.RoundRect(q.x, q.y, q.width, q.height, 14, new Color(255, 255, 255, 20))));
            Ui.Text(row, "historyCaption" + i, captions[i], -130, 0, 320, 40, 24, Theme.TextDim, TextAlign.Left, true);
            view.values[i] = Ui.Text(row, "historyValue" + i, "0", 170, 0, 240, 40, 28, Theme.Gold, TextAlign.Right, true);
        }
        Ui.Button(card, "historyOkButton", "OK", 0, 190, 200, 64, Theme.Purple, s.CloseHistory, 30);
        return p;
    }

    private static SceneObject BuildKeyList(SceneObject panel, SettingUIManager s)
    {
        var p = Popup(panel, "keyList", "KEYS", 900, 600, s.CloseKeyList);
        var card = p["keyListCard"];
        for (int i = 0; i < KeyList.Length; i++)
        {
            float y = -232 + i * 38;
            var (keys, what) = KeyList[i];
            var chip = Ui.Node("keyChip" + i, card, -230, y, 320, 34);
            chip.AddComponent(new Painter((r, q) =>
            {
                r.RoundRect(q.x, q.y + 3, q.width, q.height, 8, Theme.Shadow);
                r.RoundRect(q.x, q.y, q.width, q.height, 8, new Color(236, 236, 250));
            }));
            Ui.Text(chip, "keyName" + i, keys, 0, 0, 310, 30, 20, Theme.Navy, bold: true);
            Ui.Text(card, "keyWhat" + i, what, 175, y, 460, 34, 20, Theme.Text, TextAlign.Left);
        }
        Ui.Button(card, "keyListOkButton", "OK", 0, 254, 200, 60, Theme.Purple, s.CloseKeyList, 28);
        return p;
    }
}

/// <summary>The history popup: the player's statistics, read each time it is shown.</summary>
public sealed class HistoryView : Component
{
    public Label[] values = Array.Empty<Label>();

    protected override void OnEnable()
    {
        if (values.Length < 6) return;
        values[0].text = Engine.GetCoinFormat(PlayerInfoController.run_count);
        values[1].text = Engine.GetCoinFormat(PlayerInfoController.score);
        values[2].text = Engine.GetCoinFormat(PlayerInfoController.rank);
        values[3].text = GameUIManager.GetTimeString(Math.Max(0, PlayerInfoController.run_time));
        values[4].text = Engine.GetCoinFormat(PlayerInfoController.coins_collected);
        values[5].text = Engine.GetCoinFormat(PlayerInfoController.coins);
    }
}
