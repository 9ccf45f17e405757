/*
 * Runs the settings panel: its button handlers, a volume slider and a frame-rate display. The
 * handlers for the desktop settings follow one path: change a field of DesktopPrefs.current, save,
 * then rewrite the labels through ShowDesktop. The music and effects switches instead keep their
 * state in their own label text and enable or disable audio sources. Stored volumes reach those
 * sources when the component starts and whenever DesktopPrefs.Changed is raised. The slider and
 * the frame-rate display keep no setting themselves; they read the current one whenever they draw.
 */
using System.Globalization;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The settings panel. The music and effects switches are the panel's own state (their texts), never saved: every
/// start begins with the texts the scene sets. The desktop settings beside them (volumes, fullscreen, the frame
/// rate, reduced motion) are kept in the desktop settings file.
/// </summary>
public sealed class SettingUIManager : Component
{
    /// <summary>
    /// These texts double as the switch state. The click handlers compare the label with the OFF
    /// text, so any other wording on the label counts as on.
    /// </summary>
    public const string MusicOn = "MUSIC ON";
    public const string MusicOff = "MUSIC OFF";
    public const string FxOn = "FX ON";
    public const string FxOff = "FX OFF";

    public SceneObject? history;

    /// <summary>The object with the music audio source (the controller's root).</summary>
    public SceneObject? engin;

    /// <summary>The run and match objects: the second audio source on each plays the effects.</summary>
    public SceneObject? single;
    public SceneObject? multi;
    public Label? txtMusic;
    public Label? txtFX;
    public SceneObject? darkMusic;
    public SceneObject? darkFX;

    public Label? musicVolumeTxt;
    public Label? effectVolumeTxt;
    public Label? fullscreenTxt;
    public Label? resolutionTxt, vsyncTxt, frameCapTxt, uiScaleTxt;
    public Label? fpsTxt;
    public Label? motionTxt;
    public SceneObject? keyList;

    /// <summary>The newest settings panel (the one the volume changes reach).</summary>
    public static SettingUIManager? current;

    /// <summary>
    /// A static constructor runs once, so the event gets a single handler however many panels are
    /// built. The handler looks up current when it is called, which is how a newer panel takes over
    /// without subscribing again.
    /// </summary>
    static SettingUIManager()
    {
        DesktopPrefs.Changed += static () => current?.ApplyVolumes();
    }

    protected override void Awake()
    {
        current = this;
    }

    /// <summary>
    /// Without this call the stored volumes would not reach the sources until the next change.
    /// </summary>
    protected internal override void Start() => ApplyVolumes();

    /// <summary>
    /// Settings can change while the panel is hidden (F3 flips showFps), so the labels are
    /// rewritten on each showing. BuildSettingPanel adds this component before it makes the labels,
    /// hence the null checks in both calls.
    /// </summary>
    protected override void OnEnable()
    {
        ShowDarks();
        ShowDesktop();
    }

    // ---- the two switches -----------------------------------------------------------------------------------------

    public void MusicButtonClicked()
    {
        var src = MusicSource();
        // Only the exact OFF text leads to switching on. With no label the state is unknown, and
        // the click goes to the other branch, which disables the source.
        if (txtMusic != null && txtMusic.text == MusicOff)
        {
            if (src != null)
            {
                src.enabled = true;
                // Play comes after enabling, so it acts on an enabled source.
                src.Play();
            }
            txtMusic.text = MusicOn;
        }
        else
        {
            if (txtMusic != null) txtMusic.text = MusicOff;
            if (src != null) src.enabled = false;
        }
        // The dimming overlays are worked out from the label texts, so this must follow the text
        // change.
        ShowDarks();
    }

    public void FXButtonClicked()
    {
        // The new state is read before the label is rewritten below. With no label it comes out
        // false and the effects go off.
        bool on = txtFX != null && txtFX.text == FxOff;
        foreach (var s in EffectSources()) s.enabled = on;
        if (txtFX != null) txtFX.text = on ? FxOn : FxOff;
        ShowDarks();
    }

    public void HistoryButtonClicked() => history?.SetActive(true);

    public void CloseHistory() => history?.SetActive(false);

    private void ShowDarks()
    {
        darkMusic?.SetActive(txtMusic != null && txtMusic.text == MusicOff);
        darkFX?.SetActive(txtFX != null && txtFX.text == FxOff);
    }

    private AudioSource? MusicSource() => engin?.GetComponent<AudioSource>();

    /// <summary>
    /// Looks the sources up afresh on each click. An object that is null or carries fewer than two
    /// sources is skipped, and the first source is left alone, so the order of the sources on the
    /// object matters.
    /// </summary>
    private IEnumerable<AudioSource> EffectSources()
    {
        foreach (var o in new[] { single, multi })
        {
            if (o == null) continue;
            var list = o.GetComponents<AudioSource>();
            if (list.Count > 1) yield return list[1];
        }
    }

    // ---- desktop settings ---------------------------------------------------------------------------------------------

    public const float VolumeStep = 0.1f;

    /// <summary>
    /// Passing the field by ref lets the shared helpers write straight into the current settings
    /// object.
    /// </summary>
    public void MusicVolumeDown() => ChangeVolume(ref DesktopPrefs.current.musicVolume, -VolumeStep);
    public void MusicVolumeUp() => ChangeVolume(ref DesktopPrefs.current.musicVolume, VolumeStep);
    public void EffectVolumeDown() => ChangeVolume(ref DesktopPrefs.current.effectVolume, -VolumeStep);
    public void EffectVolumeUp() => ChangeVolume(ref DesktopPrefs.current.effectVolume, VolumeStep);

    /// <summary>A slider was dragged to <paramref name="value"/> (0..1).</summary>
    public void SetMusicVolume(float value) => SetVolume(ref DesktopPrefs.current.musicVolume, value);
    public void SetEffectVolume(float value) => SetVolume(ref DesktopPrefs.current.effectVolume, value);

    /// <summary>
    /// Rounds to whole tenths, so the buttons return to even steps after a slider drag and float
    /// errors do not pile up: 0.34 plus 0.1 is 0.44, times 10 is 4.4, rounded 4, giving 0.4.
    /// </summary>
    private void ChangeVolume(ref float v, float by) => SetVolume(ref v, MathF.Round((v + by) * 10f) / 10f);

    private void SetVolume(ref float v, float value)
    {
        // A NaN or infinite value keeps the old volume; NaN would otherwise pass through Clamp
        // unchanged. Steps beyond the ends stop there, so 1.0 plus 0.1 stays 1.
        v = Math.Clamp(float.IsFinite(value) ? value : v, 0f, 1f);
        DesktopPrefs.Save();
        ShowDesktop();
    }

    /// <summary>The window mode: windowed, borderless, fullscreen, and round again.</summary>
    public void FullscreenClicked()
    {
        var p = DesktopPrefs.current;
        // Two flags hold three modes: neither set is windowed, fullscreen alone is borderless,
        // both is exclusive fullscreen. Exclusive is cleared on entering, so the cycle passes
        // through borderless first.
        if (!p.fullscreen) (p.fullscreen, p.exclusive) = (true, false);
        else if (!p.exclusive) p.exclusive = true;
        else (p.fullscreen, p.exclusive) = (false, false);
        DesktopPrefs.Save();
        ShowDesktop();
    }

    /// <summary>The next window size of the list (a larger one, or back to the smallest); the window takes it when windowed.</summary>
    public void ResolutionClicked()
    {
        var p = DesktopPrefs.current;
        var list = DesktopPrefs.Resolutions;
        // Finds the first entry wider than the current size, or equally wide and taller, which
        // relies on the list running from small to large. The current size need not be listed:
        // with 1280x720 and 1600x900 in the list, 1300x700 moves to 1600x900. No match gives -1
        // and wraps to the first entry.
        int i = Array.FindIndex(list, r => r.w > p.windowWidth || (r.w == p.windowWidth && r.h > p.windowHeight));
        var next = i < 0 ? list[0] : list[i];
        (p.windowWidth, p.windowHeight) = next;
        DesktopPrefs.requestedSize = next;
        DesktopPrefs.Save();
        ShowDesktop();
    }

    public void VsyncClicked()
    {
        DesktopPrefs.current.vsync = !DesktopPrefs.current.vsync;
        DesktopPrefs.Save();
        ShowDesktop();
    }

    public void FrameCapClicked()
    {
        var caps = DesktopPrefs.FrameCaps;
        // A cap missing from the list has index -1, so adding one selects the first entry. The
        // remainder wraps the last entry: with four caps, (3 + 1) % 4 is 0.
        DesktopPrefs.current.frameCap = caps[(Array.IndexOf(caps, DesktopPrefs.current.frameCap) + 1) % caps.Length];
        DesktopPrefs.Save();
        ShowDesktop();
    }

    public void UiScaleClicked()
    {
        var s = DesktopPrefs.UiScales;
        // Scales are floats, so they are matched within a small tolerance instead of exactly. An
        // unlisted scale gives -1 and moves on to the first entry.
        int i = Array.FindIndex(s, v => Math.Abs(v - DesktopPrefs.current.uiScale) < 0.001f);
        DesktopPrefs.current.uiScale = s[(i + 1) % s.Length];
        DesktopPrefs.Save();
        ShowDesktop();
    }

    public void FpsClicked()
    {
        DesktopPrefs.current.showFps = !DesktopPrefs.current.showFps;
        DesktopPrefs.Save();
        ShowDesktop();
    }

    public void ReduceMotionClicked()
    {
        DesktopPrefs.current.reduceMotion = !DesktopPrefs.current.reduceMotion;
        DesktopPrefs.Save();
        ShowDesktop();
    }

    public void KeysButtonClicked() => keyList?.SetActive(true);

    public void CloseKeyList() => keyList?.SetActive(false);

    /// <summary>The volumes reach the players: the music source and every effect source.</summary>
    private void ApplyVolumes()
    {
        var p = DesktopPrefs.current;
        var m = MusicSource();
        // Only the volume is set, never the enabled flag, so a source that was switched off stays
        // off.
        if (m != null) m.volume = p.musicVolume;
        foreach (var o in new[] { single, multi })
            if (o != null)
            {
                var list = o.GetComponents<AudioSource>();
                // Covers every source on the object, unlike EffectSources, which picks only the
                // second.
                for (int i = 0; i < list.Count; i++) list[i].volume = p.effectVolume;
            }
    }

    /// <summary>
    /// Rounding comes before the cast because the cast alone cuts off the fraction: 0.567 shows as
    /// 57%, not 56%.
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    public void ShowDesktop()
    {
        var p = DesktopPrefs.current;
        if (musicVolumeTxt != null) musicVolumeTxt.text = Percent(p.musicVolume);
        if (effectVolumeTxt != null) effectVolumeTxt.text = Percent(p.effectVolume);
        if (fullscreenTxt != null) fullscreenTxt.text = "WINDOW: " + p.windowMode;
        if (resolutionTxt != null) resolutionTxt.text = $"SIZE: {p.windowWidth}x{p.windowHeight}";
        if (vsyncTxt != null) vsyncTxt.text = p.vsync ? "VSYNC: ON" : "VSYNC: OFF";
        // Zero or a negative cap is shown as no limit.
        if (frameCapTxt != null) frameCapTxt.text = p.frameCap > 0 ? $"FPS CAP: {p.frameCap}" : "FPS CAP: NONE";
        if (uiScaleTxt != null) uiScaleTxt.text = $"UI SCALE: {Math.Round(p.uiScale * 100)}%";
        if (fpsTxt != null) fpsTxt.text = p.showFps ? "FRAME RATE: ON" : "FRAME RATE: OFF";
        if (motionTxt != null) motionTxt.text = p.reduceMotion ? "REDUCE MOTION: ON" : "REDUCE MOTION: OFF";
    }
}

/// <summary>A horizontal volume slider: drag or tap along it; its fill shows the value.</summary>
public sealed class VolumeSlider : Graphic
{
    /// <summary>
    /// The slider stores no value of its own: it asks read for the current one and reports a new
    /// one through changed, so it also follows changes made by the buttons.
    /// </summary>
    public Func<float> read = () => 0;
    public Action<float>? changed;

    /// <summary>True while a popup lies over the slider (it then takes no drag).</summary>
    public Func<bool>? blocked;
    /// <summary>
    /// Stays true when the pointer leaves the track, until the mouse button is released.
    /// </summary>
    private bool dragging;

    public VolumeSlider() => raycastTarget = true;

    protected internal override void Update()
    {
        var rect = gameObject.WorldRect;
        var p = Input.mousePosition;
        // A drag can start only with a press on the slider, in an area widened a little by the
        // negative inset. The popup check is made at that press only.
        if (Input.GetMouseButtonDown(0) && rect.Inset(-6).Contains(p) && blocked?.Invoke() != true) dragging = true;
        if (!Input.GetMouseButton(0)) dragging = false;
        if (!dragging) return;
        // The pointer's place along the track becomes 0 to 1: with the track at 100 and 220 wide,
        // a pointer at 210 gives 0.5. The minimum width of 1 prevents a division by zero.
        float v = Math.Clamp((p.X - rect.x) / Math.Max(1, rect.width), 0f, 1f);
        // A pointer held still reports nothing, which avoids saving the settings on each frame of
        // a drag. On a track 220 wide one unit is about 0.0045, just over the threshold.
        if (MathF.Abs(v - read()) > 0.004f) changed?.Invoke(v);
    }

    public override void Draw(IRenderer r, RectF rect)
    {
        float v = Math.Clamp(read(), 0, 1);
        float cy = rect.center.Y;
        r.RoundRect(rect.x, cy - 8, rect.width, 16, 8, Theme.Night);
        // The fill is at least 16 wide, twice the corner radius, so its round ends keep their
        // shape near zero.
        r.RoundRect(rect.x, cy - 8, Math.Max(16, rect.width * v), 16, 8, Theme.Gold);
        r.RoundRectLines(rect.x, cy - 8, rect.width, 16, 8, 2, Theme.NavyLight);
        float kx = rect.x + rect.width * v;
        r.Circle(kx + 1, cy + 3, 15, Theme.Shadow);
        r.Circle(kx, cy, 15, Theme.Text);
        r.Circle(kx, cy, 9, Theme.GoldDeep);
    }
}

/// <summary>The frame rate in the corner when the setting is on; F3 switches it.</summary>
public sealed class FrameRateOverlay : Graphic
{
    private float smoothed = 60;
    /// <summary>
    /// No rounded rate can be -1, so the first Update always builds the text.
    /// </summary>
    private int shown = -1;
    private string text = "";

    public FrameRateOverlay() => raycastTarget = false;

    protected internal override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F3))
        {
            DesktopPrefs.current.showFps = !DesktopPrefs.current.showFps;
            DesktopPrefs.Save();
        }
        float dt = Time.deltaTime;
        // Each frame moves the average a tenth of the way to the latest rate: from 60, one frame
        // of 1/30 second gives 57. A zero delta is skipped, as it would divide by zero. The
        // average also runs while hidden, so it is up to date when shown.
        if (dt > 0) smoothed += (1f / dt - smoothed) * 0.1f;
        int n = (int)MathF.Round(smoothed);
        // The string is rebuilt only when the whole number changes, which spares an allocation per
        // frame.
        if (n != shown)
        {
            shown = n;
            text = n.ToString(CultureInfo.InvariantCulture) + " FPS";
        }
    }

    public override void Draw(IRenderer r, RectF rect)
    {
        if (!DesktopPrefs.current.showFps) return;
        r.RoundRect(rect.x, rect.y, rect.width, rect.height, 10, new Color(0, 0, 0, 160));
        r.Text(text, rect.x + 10, rect.y + 5, 20, Theme.Gain, true);
    }
}
