/*
 * Builds the settings panel and its popups in code, and holds the components that keep the popups
 * up to date. BuildSettingPanel creates the SettingUIManager first, because the buttons take its
 * methods as handlers, then stores the labels and popups it makes in that manager's fields. The
 * history and key list open from the panel, and the key-binding popup opens from the key list.
 * Both key popups read KeyBindings; when the binding view refreshes, it calls back so that the key
 * list shows the same keys.
 */
using System.Globalization;
using Karvex.Platform;

namespace Karvex;

/// <summary>The settings panel with its history and key-list popups.</summary>
public static partial class GameScene
{
    /// <summary>
    /// Reads the binding at the moment of the call, so a list made after a rebind carries the new
    /// key name.
    /// </summary>
    private static string K(RunAction a) => KeyBindings.Name(KeyBindings.Get(a));

    /// <summary>Every key of the game, as the key list shows it (the bound keys as they are bound now).</summary>
    public static (string keys, string what)[] KeyList() => new[]
    {
        ($"Left / Right,  {K(RunAction.Left)} / {K(RunAction.Right)}", "steer sideways"),
        ($"Up / Down,  {K(RunAction.Up)} / {K(RunAction.Down)}", "change lane (hold to keep moving)"),
        ($"1 or {K(RunAction.Rocket)}", "rocket"),
        ($"2 or {K(RunAction.Shield)}", "shield"),
        ($"3 or {K(RunAction.Clock)}", "clock"),
        ($"Esc or {K(RunAction.Pause)}", "pause the run (Esc also closes a panel, quits)"),
        ("Space / Enter", "press the highlighted button"),
        ("Tab", "highlight the next button"),
        ("F3", "show the frame rate"),
        ("F11", "fullscreen (WINDOW in the settings: windowed, borderless, fullscreen)"),
        ("F12", "save a screenshot"),
        ("CHANGE KEYS", "bind steering, items and pause; RESET restores"),
        ("Settings", "SIZE, VSYNC, FPS CAP and UI SCALE of the screen"),
        ("In a race", "PING at the top shows the round trip to the server"),
        ("Gamepad", "stick or d-pad steer, A confirm, B back, shoulders use items"),
    };

    static partial void BuildSettingPanel(GameSceneContext ctx, MainPagePanel slot)
    {
        // The close handler is bound to this instance while the panel is built, so share must be
        // set before then.
        var page = MainPageUIManager.share;
        var panel = Ui.Panel(slot.parent, slot.name, slot.title, 860, 560, DrawLayers.Popup + 10, page.CloseSettingUI);
        // The card is looked up by name: the panel's name followed by Card. The popups below use
        // the same pattern, so renaming a panel means changing its lookup too.
        var card = panel[slot.name + "Card"];
        // The audio objects are set before the component is added, so its Start already finds
        // them. A scene that is absent leaves the field null, which the manager skips.
        var s = panel.AddComponent(new SettingUIManager
        {
            engin = ctx.root,
            single = ctx.engine.gameScene?.Find("gameSoundManager"),
            multi = ctx.engine.multi_game?.Find("gameSoundManager"),
        });
        slot.obj = panel;

        // The switch starts with the ON text, which is also its state. The volume is passed as a
        // function, so the slider reads the settings anew each time instead of a value fixed at
        // build time.
        s.txtMusic = SwitchRow(card, "music", SettingUIManager.MusicOn, -175, s.MusicButtonClicked, out s.darkMusic,
            s.MusicVolumeDown, s.MusicVolumeUp, () => DesktopPrefs.current.musicVolume, s.SetMusicVolume, out s.musicVolumeTxt, s);
        s.txtFX = SwitchRow(card, "fx", SettingUIManager.FxOn, -85, s.FXButtonClicked, out s.darkFX,
            s.EffectVolumeDown, s.EffectVolumeUp, () => DesktopPrefs.current.effectVolume, s.SetEffectVolume, out s.effectVolumeTxt, s);

        // the screen: how the window is shown and paced, and the size of the panels
        s.fullscreenTxt = Toggle(card, "fullscreenButton", -300, 2, s.FullscreenClicked);
        s.resolutionTxt = Toggle(card, "resolutionButton", -100, 2, s.ResolutionClicked);
        s.fpsTxt = Toggle(card, "fpsButton", 100, 2, s.FpsClicked);
        s.motionTxt = Toggle(card, "reduceMotionButton", 300, 2, s.ReduceMotionClicked);
        s.vsyncTxt = Toggle(card, "vsyncButton", -300, 74, s.VsyncClicked);
        s.frameCapTxt = Toggle(card, "frameCapButton", -100, 74, s.FrameCapClicked);
        s.uiScaleTxt = Toggle(card, "uiScaleButton", 100, 74, s.UiScaleClicked);
        Ui.Button(card, "historyButton", "HISTORY", 300, 74, 190, 60, Theme.Purple, s.HistoryButtonClicked, 24);
        Ui.Button(card, "keysButton", "KEYS", 0, 150, 300, 62, Theme.Cyan.Darker(0.6f), s.KeysButtonClicked, 28);
        Ui.Text(card, "settingNote", "The music and FX switches last until Karvex closes; volumes, keys and the screen settings are kept.",
            0, 205, 760, 36, 19, Theme.TextDim);
        Ui.Text(card, "versionTxt", "Karvex " + Application.build, 0, 240, 760, 28, 18, Theme.TextDim);

        // The sliders made above look at these two fields only when pressed, so the popups can be
        // built after them.
        s.history = BuildHistory(panel, s);
        s.keyList = BuildKeyList(panel, s);
        // The toggles and percentages were created with empty texts; this fills them in.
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
        // Reads the popup fields at the time of the press; while they are still null the slider is
        // not blocked. The key-binding popup needs no check of its own, since it opens without
        // hiding the key list.
        slider.AddComponent(new VolumeSlider { read = read, changed = set, blocked = () => s.history?.activeSelf == true || s.keyList?.activeSelf == true });
        Ui.Button(card, id + "VolumeUp", "+", 235, y, 60, 60, Theme.NavyLight, up, 36);
        percent = Ui.Text(card, id + "VolumeTxt", "", 330, y, 100, 40, 26, Theme.Gold, bold: true);
        return label;
    }

    private static Label Toggle(SceneObject card, string name, float x, float y, Action click)
    {
        var b = Ui.Button(card, name, "", x, y, 190, 60, Theme.NavyLight, click);
        var l = Ui.Text(b.gameObject, name + "Txt", "", 0, -3, 178, 48, 18, Theme.Text, bold: true, outline: Theme.Navy);
        // one line: a long value shrinks rather than breaking in two
        l.wrap = false;
        return l;
    }

    /// <summary>
    /// Popups are layered ten above the settings panel, and the key-binding popup another ten above
    /// them. The same close action serves both the panel and the back action, so either way of
    /// leaving does the same thing.
    /// </summary>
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
        // The order must match the indexes HistoryView fills in, 0 to 5; a caption added or moved
        // here needs the same change there.
        string[] captions = { "RUNS PLAYED", "BEST SCORE", "RANK", "LONGEST RUN", "CREDITS COLLECTED", "CREDITS NOW" };
        view.values = new Label[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            // Rows are 52 apart, from -150 down to 110 for the sixth, which leaves room for the OK
            // button at 190.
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
        var p = Popup(panel, "keyList", "KEYS", 900, 640, s.CloseKeyList);
        var card = p["keyListCard"];
        var rows = KeyList();
        var names = new Label[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // Fifteen rows, 34 apart, end at 218, just above the buttons, whose top edge is at
            // 240. A sixteenth would land at 252 and overlap them, so a longer list needs a
            // tighter layout.
            float y = -258 + i * 34;
            var (keys, what) = rows[i];
            var chip = Ui.Node("keyChip" + i, card, -230, y, 320, 31);
            chip.AddComponent(new Painter((r, q) =>
            {
                r.RoundRect(q.x, q.y + 3, q.width, q.height, 8, Theme.Shadow);
                r.RoundRect(q.x, q.y, q.width, q.height, 8, new Color(236, 236, 250));
            }));
            names[i] = Ui.Text(chip, "keyName" + i, keys, 0, 0, 310, 28, 19, Theme.Navy, bold: true);
            Ui.Text(card, "keyWhat" + i, what, 175, y, 460, 31, 19, Theme.Text, TextAlign.Left);
        }
        // the list reads the bindings each time it is shown and whenever one changes
        void Refresh()
        {
            // KeyList gives the same rows in the same order each time, so the index still finds
            // the right label. Only the key names can change; the descriptions are written once.
            var now = KeyList();
            for (int i = 0; i < now.Length; i++) names[i].text = now[i].keys;
        }
        p.AddComponent(new OnShow { shown = Refresh });
        var bind = BuildKeyBindings(panel, s);
        // The component was added inside BuildKeyBindings, so the lookup finds it.
        bind.GetComponent<KeyBindingView>()!.changed = Refresh;
        Ui.Button(card, "changeKeysButton", "CHANGE KEYS", -130, 270, 260, 60, Theme.Cyan.Darker(0.6f), () => bind.SetActive(true), 24);
        Ui.Button(card, "keyListOkButton", "OK", 130, 270, 200, 60, Theme.Purple, s.CloseKeyList, 28);
        return p;
    }

    /// <summary>Binding the run's keys: a button per action takes the next key pressed; conflicts are refused.</summary>
    private static SceneObject BuildKeyBindings(SceneObject panel, SettingUIManager s)
    {
        // The panel needs its close action before the view can exist, so the variable is declared
        // first and the lambda reads it when run. Passing view.Close directly at that point would
        // fail on the null; further down, where view is set, it is passed directly.
        KeyBindingView view = null!;
        var p = Ui.Panel(panel, "keyBindings", "CHANGE KEYS", 820, 600, DrawLayers.Popup + 30, () => view.Close());
        var card = p["keyBindingsCard"];
        view = p.AddComponent(new KeyBindingView());
        // Esc while a key is awaited stops waiting; else it closes the popup
        p.AddComponent(new BackAction { onBack = () => view.Back() });
        var actions = KeyBindings.Actions;
        // One label per action, in the order of KeyBindings.Actions, which Refresh relies on to
        // pair them.
        view.keys = new Label[actions.Length];
        for (int i = 0; i < actions.Length; i++)
        {
            // A copy for each pass of the loop, so that each button's handler keeps its own
            // action.
            var a = actions[i];
            // Two columns, filled left to right: index 3 gives x = 200 and, with 3 / 2 = 1 in
            // whole numbers, y = -110. Four rows end at 50; a ninth action would sit at 130 and
            // run into the message at 150.
            float x = i % 2 == 0 ? -200 : 200, y = -190 + (i / 2) * 80;
            Ui.Text(card, "bindWhat" + a, KeyBindings.Describe(a).ToUpperInvariant(), x - 60, y, 220, 40, 22, Theme.TextDim, TextAlign.Left, true);
            var b = Ui.Button(card, "bind" + a + "Button", "", x + 110, y, 130, 58, Theme.NavyLight, () => view.Await(a), 26);
            view.keys[i] = Ui.Text(b.gameObject, "bind" + a + "Key", "", 0, -3, 120, 46, 26, Theme.Gold, bold: true, outline: Theme.Night);
        }
        view.message = Ui.Text(card, "keyBindMessage", "", 0, 150, 720, 40, 22, Theme.Text);
        Ui.Button(card, "resetKeysButton", "RESET", -130, 230, 220, 64, Theme.Loss.Darker(0.85f), view.ResetAll, 28);
        Ui.Button(card, "keyBindingsDoneButton", "DONE", 130, 230, 220, 64, Theme.Gain.Darker(0.8f), view.Close, 28);
        return p;
    }
}

/// <summary>Runs an action each time its object is shown.</summary>
public sealed class OnShow : Component
{
    public Action? shown;

    /// <summary>
    /// The action is set as the component is created, so it is already in place the first time the
    /// object is shown.
    /// </summary>
    protected override void OnEnable() => shown?.Invoke();
}

/// <summary>The key-binding popup: shows each action's key and binds the next key pressed to the one chosen.</summary>
public sealed class KeyBindingView : Component
{
    public Label[] keys = Array.Empty<Label>();
    public Label? message;

    /// <summary>Called after a binding changed (the key list follows).</summary>
    public Action? changed;

    /// <summary>The action waiting for its key, or null.</summary>
    public RunAction? waiting { get; private set; }

    /// <summary>
    /// The frame in which the wait began; Update ignores key presses from that frame.
    /// </summary>
    private int armedFrame;

    /// <summary>
    /// Closing the popup does not end a wait, so one left over is dropped here. Otherwise the first
    /// key pressed after reopening would be bound.
    /// </summary>
    protected override void OnEnable()
    {
        waiting = null;
        if (message != null) message.text = "Choose an action, then press its new key.";
        Refresh();
    }

    /// <summary>
    /// Choosing another action during a wait simply moves the wait to that one.
    /// </summary>
    public void Await(RunAction a)
    {
        waiting = a;
        armedFrame = Time.frameCount;
        if (message != null) message.text = $"Press the new key for {KeyBindings.Describe(a)} (Esc to stop).";
        Refresh();
    }

    /// <summary>
    /// Works in two steps: the first call during a wait only ends the wait, and the next closes the
    /// popup.
    /// </summary>
    public void Back()
    {
        if (waiting != null)
        {
            waiting = null;
            if (message != null) message.text = "Nothing changed.";
            Refresh();
        }
        else Close();
    }

    public void Close() => gameObject.SetActive(false);

    public void ResetAll()
    {
        KeyBindings.ResetAll();
        // Ends any wait, so that the next key pressed does not change a binding just after the
        // reset.
        waiting = null;
        if (message != null) message.text = "Every key is back to its default.";
        Refresh();
    }

    protected internal override void Update()
    {
        // A key that goes down in the frame of the choice may be the one that pressed the button,
        // so binding waits for a later frame.
        if (waiting is not RunAction a || Time.frameCount == armedFrame) return;
        foreach (var k in Input.keysDown)
        {
            // Esc is the popup's own (it stops the wait); Enter and Space press the focused button
            if (k is KeyCode.Escape or KeyCode.Enter or KeyCode.Space) continue;
            // Bind returns null when it accepts the key, or else the text that says why not. After
            // a refusal the wait goes on, so the player can try another key at once.
            var refused = KeyBindings.Bind(a, k);
            if (message != null) message.text = refused ?? $"{KeyBindings.Name(k)} now does {KeyBindings.Describe(a)}.";
            if (refused == null) waiting = null;
            Refresh();
            // At most one key is tried per frame, so two pressed together cannot both be bound or
            // overwrite each other's message.
            break;
        }
    }

    private void Refresh()
    {
        // Runs on every refresh, also when a wait merely starts or stops, so the handler must cope
        // with being called when no binding has changed.
        changed?.Invoke();
        var actions = KeyBindings.Actions;
        // Bounded by both lengths, because the labels are an empty array until the builder has
        // filled them in. With no wait, waiting is null and equals no action, so each label shows
        // its key.
        for (int i = 0; i < actions.Length && i < keys.Length; i++)
            keys[i].text = waiting == actions[i] ? "…" : KeyBindings.Name(KeyBindings.Get(actions[i]));
    }
}

/// <summary>The history popup: the player's statistics, read each time it is shown.</summary>
public sealed class HistoryView : Component
{
    public Label[] values = Array.Empty<Label>();

    protected override void OnEnable()
    {
        // The component is added before its labels exist, so a showing that comes too early does
        // nothing instead of running past the end of the array.
        if (values.Length < 6) return;
        values[0].text = Engine.GetCoinFormat(PlayerInfoController.run_count);
        values[1].text = Engine.GetCoinFormat(PlayerInfoController.score);
        values[2].text = Engine.GetCoinFormat(PlayerInfoController.rank);
        // A negative run time is shown as zero.
        values[3].text = GameUIManager.GetTimeString(Math.Max(0, PlayerInfoController.run_time));
        values[4].text = Engine.GetCoinFormat(PlayerInfoController.coins_collected);
        values[5].text = Engine.GetCoinFormat(PlayerInfoController.coins);
    }
}
