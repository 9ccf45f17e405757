using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// A sign-in provider on this machine: a test dialog in the game window, clearly titled as a test, in which the
/// player picks or types a test identity (id and name). Its buttons answer through the same callback a real
/// provider would: "Sign in" with the identity, "Cancel" with a cancelled failure, "Fail" with a provider error.
/// </summary>
public sealed class SandboxSignIn : Component, ISignInProvider
{
    public string providerName { get; private set; } = "";
    public string title = "";

    /// <summary>The identity of the last successful sign-in while signed in (a real provider remembers it too).</summary>
    public SignInResult? current { get; private set; }
    public bool isSignedIn => current != null;

    private Action<SignInResult>? pending;
    public InputField? idInput;
    public InputField? nameInput;
    public Label? message;

    /// <summary>True while the dialog waits for the player.</summary>
    public bool isOpen => pending != null;

    public void SignIn(Action<SignInResult> onResult)
    {
        if (pending != null)
        {
            onResult(new SignInResult(false, "", "", "", "another sign-in is open"));
            return;
        }
        pending = onResult;
        if (message != null) message.text = "";
        gameObject.SetActive(true);
        idInput?.Focus();
    }

    public void SignOut() => current = null;

    /// <summary>Fills the fields with one of the offered test identities.</summary>
    public void Pick(string id, string name)
    {
        idInput?.SetText(id);
        nameInput?.SetText(name);
    }

    /// <summary>"Sign in": answers with the typed identity (both fields are needed).</summary>
    public void Confirm()
    {
        var id = idInput?.text.Trim() ?? "";
        var name = nameInput?.text.Trim() ?? "";
        if (id.Length == 0 || name.Length == 0)
        {
            if (message != null) message.text = "Pick a test account or type an id and a name.";
            return;
        }
        var result = new SignInResult(true, id, name, "", "");
        current = result;
        Answer(result);
    }

    public void Cancel() => Answer(new SignInResult(false, "", "", "", "cancelled by the player"));

    /// <summary>"Fail": the provider's own error, as when its service cannot be reached.</summary>
    public void Fail() => Answer(new SignInResult(false, "", "", "", "the test provider reported an error"));

    private void Answer(SignInResult r)
    {
        var p = pending;
        pending = null;
        gameObject.SetActive(false);
        p?.Invoke(r);
    }

    /// <summary>Builds the dialog (hidden) as a child of the root, above everything else.</summary>
    public static SandboxSignIn Build(SceneObject root, string provider, string providerTitle, Color accent,
        (string id, string name)[] presets)
    {
        var prefix = provider + "Sandbox";
        var screen = Ui.Screen(prefix + "Dialog", root, DrawLayers.Sandbox, false);
        Ui.Dimmer(screen, new Color(2, 2, 12, 200));
        var s = screen.AddComponent(new SandboxSignIn { providerName = provider, title = "TEST SIGN-IN – no real " + providerTitle + " account" });
        screen.AddComponent(new BackAction { onBack = s.Cancel });

        var card = Ui.Node(prefix + "Card", screen, 0, 0, 720, 560);
        card.AddComponent(new PanelFrame { top = new Color(40, 44, 58), bottom = new Color(22, 24, 34), edge = accent });
        var stripe = Ui.Node(prefix + "Stripe", card, 0, -236, 680, 52);
        stripe.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 12, new Color(255, 186, 40));
            r.PushClip(rect.Inset(2));
            for (float x = rect.x - rect.height; x < rect.xMax; x += 36)
                r.Triangle(new Vector2(x, rect.yMax), new Vector2(x + 18, rect.y), new Vector2(x + 36, rect.y), new Color(30, 30, 30, 70));
            r.PopClip();
        }));
        Ui.Text(stripe, prefix + "Title", s.title, 0, 0, 660, 46, 28, new Color(24, 20, 10), bold: true);
        var mark = Ui.Node(prefix + "Mark", card, -300, -168, 56, 56);
        mark.AddComponent(new Painter((r, rect) => AccountsUi.PaintProviderMark(r, rect, provider)));
        Ui.Text(card, prefix + "Note", "Sandbox sign-in: choose a test account or type one. Nothing leaves this machine.",
            30, -168, 580, 60, 22, Theme.TextDim, TextAlign.Left);

        for (int i = 0; i < presets.Length; i++)
        {
            var (id, name) = presets[i];
            Ui.Button(card, prefix + "Preset" + i, name, -170 + i * 340, -90, 310, 62, Theme.NavyLight, () => s.Pick(id, name), 24);
        }
        s.idInput = AccountsUi.Field(card, prefix + "IdInput", "TEST USER ID", "for example 1029384756", -160, 20, 300, 40);
        s.nameInput = AccountsUi.Field(card, prefix + "NameInput", provider == "facebook" ? "FIRST NAME" : "USER NAME", "name", 170, 20, 300, 32);
        InputField.Chain(s.Confirm, s.idInput, s.nameInput);
        s.message = AccountsUi.Message(card, prefix + "Message", 0, 78, 640);
        Ui.Button(card, prefix + "SignInButton", "Sign in", -220, 170, 200, 72, Theme.Gain.Darker(0.85f), s.Confirm);
        Ui.Button(card, prefix + "CancelButton", "Cancel", 0, 170, 200, 72, Theme.NavyLight, s.Cancel);
        Ui.Button(card, prefix + "FailButton", "Fail", 220, 170, 200, 72, Theme.Loss.Darker(0.9f), s.Fail);
        return s;
    }
}
