/*
 * Checks the engine layer without a window. The scene tests build a HeadlessHost, hang objects
 * under host.scene.Root, drive frames with Step, StepFrames or Advance and input with Tap, Type or
 * Key, then compare what happened. The lifecycle and overlap tests read one static event list
 * filled by Recorder, so they clear it before each phase they check. Rich text, random draws and
 * the log are called directly. The clock, the log and that list are process-wide, hence the "game"
 * collection, which keeps these tests from running in parallel.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex.Tests.EngineLayer;

[Collection("game")]
public class EngineLayerTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all recorders, so one list shows the order of calls across objects; a test
        /// must clear it before the phase it compares.
        /// </summary>
        public static readonly List<string> events = new();
        public string id = "";
        protected override void Awake() => events.Add(id + ".awake");
        protected internal override void Start() => events.Add(id + ".start");
        protected internal override void Update() => events.Add(id + ".update");
        protected override void OnEnable() => events.Add(id + ".enable");
        protected override void OnDisable() => events.Add(id + ".disable");
        public override void OnTriggerEnter2D(Collider2D other) => events.Add(id + ".hit " + other.name);
    }

    /// <summary>
    /// Has one reference to an object and one to a component, so the copy test can check that both
    /// kinds are remapped.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? child;
        public Recorder? rec;
    }

    [Fact]
    public void UpdatesRunInSceneOrderAndLifecycleFollowsActivation()
    {
        var host = new HeadlessHost();
        Recorder.events.Clear();
        var a = new SceneObject("a", host.scene.Root);
        var a1 = new SceneObject("a1", a);
        var b = new SceneObject("b", host.scene.Root, active: false);
        a.AddComponent(new Recorder { id = "a" });
        a1.AddComponent(new Recorder { id = "a1" });
        b.AddComponent(new Recorder { id = "b" });
        // No frame has run yet: adding a component is enough for awake and enable. The inactive b
        // gets awake only; its enable waits for SetActive.
        Assert.Equal(new[] { "a.awake", "a.enable", "a1.awake", "a1.enable", "b.awake" }, Recorder.events);
        Recorder.events.Clear();
        host.Step();
        // Start comes right before an object's own first update, not in a separate pass over the
        // scene, and a parent goes before its child.
        Assert.Equal(new[] { "a.start", "a.update", "a1.start", "a1.update" }, Recorder.events);
        Recorder.events.Clear();
        a.SetActive(false);
        b.SetActive(true);
        host.Step();
        // Switching off a also disables its child a1, and neither updates in this step. For b,
        // awake is not repeated; enable, start and update follow in that order.
        Assert.Equal(new[] { "a.disable", "a1.disable", "b.enable", "b.start", "b.update" }, Recorder.events);
    }

    [Fact]
    public void TasksWaitFramesAndSecondsAndEndWithTheirObject()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("o", host.scene.Root);
        var log = new List<string>();
        GameTask.Run(async () =>
        {
            await GameTask.NextFrame(o);
            log.Add($"frame {Time.frameCount}");
            await GameTask.Seconds(1.5f, o);
            log.Add($"t {Time.time:0.00}");
        });
        var doomed = new SceneObject("doomed", host.scene.Root);
        GameTask.Run(async () =>
        {
            // The wait is tied to doomed, so destroying that object must end the task before its
            // next line.
            await GameTask.Seconds(1f, doomed);
            log.Add("must not run");
        });
        host.Step();
        Assert.Equal(new[] { "frame 1" }, log);
        // Destroyed after one frame, well before its 1 s is up. Advancing 2 s then passes both
        // waits, so a task still alive would have logged its line.
        doomed.Destroy();
        host.Advance(2f);
        // The 1.5 s count from frame 1, not from zero, and end on a frame, so the logged time lies
        // a little above 1.50.
        Assert.Equal(new[] { "frame 1", "t 1.52" }, log);
        Assert.True(doomed.isDestroyed);
    }

    [Fact]
    public void BodiesReportEachNewOverlapOnce()
    {
        var host = new HeadlessHost();
        Recorder.events.Clear();
        var runner = new SceneObject("runner", host.scene.Root) { size = new Vector2(40, 40), localPosition = new Vector3(100, 100, 0) };
        runner.AddComponent<BoxCollider2D>();
        runner.AddComponent<Rigidbody2D>();
        runner.AddComponent(new Recorder { id = "runner" });
        // The bull starts 200 units away while both boxes are 40 wide, so nothing overlaps yet. It
        // has no body and no recorder; the hit is reported on the runner's side.
        var bull = new SceneObject("bull", host.scene.Root) { size = new Vector2(40, 40), localPosition = new Vector3(300, 100, 0) };
        bull.AddComponent<BoxCollider2D>();
        host.Step();
        Recorder.events.Clear();
        // Now the centres are 20 apart, less than the 40 width, so the boxes overlap.
        bull.localPosition = new Vector3(120, 100, 0);
        host.StepFrames(3);
        // The hit comes after the update of the frame that finds the overlap, and the two later
        // frames stay silent although the boxes still overlap.
        Assert.Equal(new[] { "runner.update", "runner.hit bull", "runner.update", "runner.update" }, Recorder.events);
        bull.SetActive(false);
        // This step with the bull inactive lets the pair end, so its return counts as a new
        // overlap.
        host.Step();
        bull.SetActive(true);
        Recorder.events.Clear();
        host.Step();
        Assert.Contains("runner.hit bull", Recorder.events);
    }

    [Fact]
    public void InstantiateCopiesTheTreeAndRemapsInnerReferences()
    {
        var host = new HeadlessHost();
        // The template gets no parent, so it stays outside the scene and is not active in the
        // hierarchy, unlike its copy under Root.
        var template = new SceneObject("enemy");
        var inner = new SceneObject("body", template);
        var holder = template.AddComponent<Holder>();
        holder.child = inner;
        holder.rec = inner.AddComponent(new Recorder { id = "r" });
        var copy = SceneObject.Instantiate(template, host.scene.Root);
        var h2 = copy.GetComponent<Holder>()!;
        Assert.NotSame(inner, h2.child);
        Assert.Same(copy.Find("body"), h2.child);
        // The component reference must point into the copied child, not back at the template's
        // recorder.
        Assert.Same(h2.child!.GetComponent<Recorder>(), h2.rec);
        Assert.True(copy.activeInHierarchy);
        Assert.False(template.activeInHierarchy);
    }

    [Fact]
    public void TapPressesTheTopmostButtonAndBlockedButtonsStayUnpressed()
    {
        var host = new HeadlessHost();
        int clicksBelow = 0, clicksTop = 0;
        var below = new SceneObject("below", host.scene.Root) { localPosition = new Vector3(640, 360, 0), size = new Vector2(200, 100) };
        below.AddComponent<Image>();
        below.AddComponent<Button>().AddListener(() => clicksBelow++);
        host.Tap(640, 360);
        Assert.Equal(1, clicksBelow);
        var top = new SceneObject("top", host.scene.Root) { localPosition = new Vector3(640, 360, 0), size = new Vector2(100, 50), sortingOrder = 10 };
        top.AddComponent<Image>();
        top.AddComponent<Button>().AddListener(() => clicksTop++);
        host.Tap(640, 360);
        // This point is 60 and 35 off the shared centre: outside top's half size of 50 by 25,
        // inside below's 100 by 50, so below gets its second click.
        host.Tap(700, 395);
        Assert.Equal((1, 2), (clicksTop, clicksBelow));
        // A disabled button still takes the tap: neither count changes, so the press does not fall
        // through to the button underneath.
        top.GetComponent<Button>()!.interactable = false;
        host.Tap(640, 360);
        Assert.Equal((1, 2), (clicksTop, clicksBelow));
    }

    [Fact]
    public void InputFieldTakesTypedTextWithinItsLimit()
    {
        var host = new HeadlessHost();
        var f = new SceneObject("name", host.scene.Root) { localPosition = new Vector3(640, 200, 0), size = new Vector2(300, 60) };
        var field = f.AddComponent(new InputField { characterLimit = 5, isPassword = true });
        host.Tap(640, 200);
        Assert.True(field.isFocused);
        host.Type("secret!");
        // Of the seven typed characters the limit keeps "secre"; backspace leaves "secr", shown as
        // four stars.
        host.Key(KeyCode.Backspace);
        host.StepFrames(2);
        Assert.Equal("secr", field.text);
        Assert.Equal("****", field.displayText);
    }

    [Fact]
    public void RichTextParsesColoursAndBold()
    {
        var runs = RichText.Parse("Get <color=green>+500</color> <b>now</b>");
        // Each change of style starts a new run, so the lone space between the two tags is a run
        // of its own and "now" has index 3.
        Assert.Equal(new[] { "Get ", "+500", " ", "now" }, runs.Select(r => r.text));
        Assert.Equal(new Color(60, 220, 90), runs[1].color);
        Assert.True(runs[3].bold);
        Assert.Equal("Get +500 now", RichText.Strip("Get <color=green>+500</color> <b>now</b>"));
    }

    [Theory]
    [InlineData(0, 5, 0, 4)]
    [InlineData(3, 3, 3, 3)]
    public void WholeNumberDrawsExcludeTheUpperBound(int min, int max, int lo, int hi)
    {
        // A fixed seed makes the 500 draws the same on each run. Equal bounds, as in the second
        // case, give the bound itself.
        GameRandom.Seed(7);
        for (int i = 0; i < 500; i++)
        {
            int v = GameRandom.Range(min, max);
            Assert.InRange(v, lo, hi);
        }
    }

    [Fact]
    public void TheLogMasksTheNewestSecretsAndKeepsAtMostItsBound()
    {
        Log.Clear();
        Log.toConsole = false;
        // Four digits keep one secret from being the start of another, as "secret-1" would be of
        // "secret-10".
        for (int i = 0; i < 1000; i++) Log.RegisterSecret("secret-" + i.ToString("D4"));
        Log.RegisterSecret("secret-0900"); // used again: kept
        Assert.Equal(Log.MaxSecrets, Log.secretCount);
        Log.Write("a secret-0999 and a secret-0900 and a secret-0001");
        var line = Log.Recent()[^1];
        // The newest secret and the one registered again are masked; secret-0001 was pushed out by
        // later ones and shows in plain text.
        Assert.Equal("a *** and a *** and a secret-0001", line);
        // a line is cut to its bound, and a secret that crosses the cut does not show in part
        Log.RegisterSecret("crossing-the-cut");
        // The filler stops four characters short of the bound, so the 16-character secret lies
        // across the cut.
        Log.Write(new string('a', Log.MaxLineChars - 4) + "crossing-the-cut" + new string('b', 5000));
        line = Log.Recent()[^1];
        Assert.DoesNotContain("cross", line, StringComparison.Ordinal);
        Assert.InRange(line.Length, Log.MaxLineChars, Log.MaxLineChars + 40);
        Log.Clear();
    }
}
