/*
 * Rebinds a steering key through the settings pages, then builds a second game over the same
 * settings folder to show that the binding came back from disk. DesktopPrefs.store and
 * DesktopPrefs.current are static, so both must be pointed at the folder and loaded for each game
 * before its keys are used. The folder is temporary and is deleted even when an assertion fails.
 */
using Karvex.Desktop;
using Karvex.Platform;
using Karvex.Tests.Run;

namespace Karvex.Tests.Menus;

/// <summary>Keys bound in the settings: refused when they clash, saved to the settings file, steering after a restart.</summary>
[Collection("game")]
public class KeyBindingTests
{
    private static void Key(TestGame g, KeyCode k)
    {
        g.host.Key(k);
        g.Step(2);
    }

    private static string Message(TestGame g) => g.Find("keyBindMessage").GetComponent<Label>()!.plainText;

    [Fact]
    public void AReboundKeySteersAfterARestartAndClashesAreRefused()
    {
        var dir = Directory.CreateTempSubdirectory("karvex-keys-").FullName;
        try
        {
            var g = TestGame.Create(() =>
            {
                DesktopPrefs.store = new DesktopPrefsFile(dir);
                DesktopPrefs.current = DesktopPrefs.store.Load();
            });
            g.Step();
            g.engine.SetMenuUI();
            g.Step(2);
            g.Click("settingButton");
            g.Click("keysButton");
            g.Click("changeKeysButton");
            g.Click("bindLeftButton");
            Key(g, KeyCode.J);
            Assert.Equal("J now does steer left.", Message(g));

            // a key another action has, or one with a fixed meaning, is refused and nothing changes
            g.Click("bindRightButton");
            // A refusal leaves the page waiting: Left is tried next without another click on the
            // bind button. The first Esc then ends the wait, and only the second closes the page.
            Key(g, KeyCode.J);
            Assert.Equal("J already does steer left.", Message(g));
            Key(g, KeyCode.Left);
            Assert.Contains("cannot be bound", Message(g));
            Key(g, KeyCode.Escape);
            Assert.True(g.IsActive("keyBindings"), "Esc while a key is awaited only stops waiting");
            Assert.Equal(KeyCode.D, KeyBindings.Get(RunAction.Right));
            Key(g, KeyCode.Escape);
            Assert.False(g.IsActive("keyBindings"));
            Assert.True(g.IsActive("keyList"));
            Assert.Contains(g.Find("keyListCard").GetComponentsInChildren<Label>(), l => l.text == "Left / Right,  J / D");

            // the restart: the settings file is read again by a new game
            var f = new RunFixture();
            DesktopPrefs.store = new DesktopPrefsFile(dir);
            DesktopPrefs.current = DesktopPrefs.store.Load();
            f.Start().NoSpawns();
            float x0 = f.player.gameObject.localPosition.X;
            // A, the key that steered left before the change, must now do nothing; J has to move
            // the runner by more than 1 unit in the same 30 frames.
            f.host.Key(KeyCode.A);
            f.host.StepFrames(30);
            Assert.Equal(x0, f.player.gameObject.localPosition.X, 3);
            f.host.Key(KeyCode.J);
            f.host.StepFrames(30);
            Assert.True(f.player.gameObject.localPosition.X < x0 - 1, "J steers left after the restart");

            KeyBindings.ResetAll();
            // Reads the file afresh after the reset: a stored entry for Left must be A, and if the
            // file has none, the binding in memory must be A.
            Assert.Equal(KeyCode.A, new DesktopPrefsFile(dir).Load().keys.TryGetValue("Left", out var k) ? k : KeyBindings.Get(RunAction.Left));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
