using System.Globalization;
using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Credits to wallet tokens: the amount entry, the launch of the partner wallet, the confirmation of the wallet's
/// approval when it opens the game again, and the success view. The server checks the wallet's signed approval
/// and moves the credits itself; the game shows success only when the server has recorded the conversion.
/// </summary>
public sealed class DeepLinkingUIManager : Component
{
    public static DeepLinkingUIManager share = null!;

    public SceneObject? alert;
    public SceneObject? convertUI;
    public SceneObject? confirmUI;
    public SceneObject? successUI;

    /// <summary>Shown when the server refuses the conversion, with its reason in <see cref="state"/>.</summary>
    public SceneObject? refusedUI;
    public Label? refusedReason;
    public Label? myBalance;
    public InputField? convertAmount;
    public Label? confirmMyCoins;
    public Label? confirmMyTockens;
    public Label? myAddress;
    public Label? nCreditsText;
    public Label? nApprovedText;
    public Label? nPassphraseText;
    public Label? successText;
    public Button? confirmButton;

    public string nUsername = "";
    public string nAddress = "";
    public string nCredit = "";
    public string nPass = "";
    public string nKey = "";
    public string nApprove = "";
    public string nMethod = "";
    public Label? state;

    /// <summary>The conversion this game started and is waiting for the wallet to approve ("" when none).</summary>
    public string pendingMethod = "";

    /// <summary>True from the wallet's approval until it is reported: each approval is sent once, however often
    /// confirm is pressed.</summary>
    public bool awaitingConfirm;

    protected override void Awake() => share = this;

    public void OpenConversion() => InitConvertionUI();

    public void InitConvertionUI()
    {
        gameObject.SetActive(true);
        convertUI?.SetActive(true);
        if (myBalance != null) myBalance.text = Engine.GetCoinFormat(PlayerInfoController.coins);
        if (convertAmount != null) convertAmount.text = "";
        confirmUI?.SetActive(false);
        successUI?.SetActive(false);
        refusedUI?.SetActive(false);
        SetState("");
    }

    public void ConvertbuttonClicked(int stateb)
    {
        if (stateb == 0)
        {
            gameObject.SetActive(false);
            return;
        }
        var typed = convertAmount?.text ?? "";
        if (!int.TryParse(typed.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount)) return;
        if (amount < UIVelmoraConverter.MinimumAmount || PlayerInfoController.coins < UIVelmoraConverter.MinimumAmount)
        {
            Engine.share?.minConversionAlert?.SetActive(true);
            return;
        }
        if (!PartnerLaunch.Start("credits_vt", typed))
        {
            alert?.SetActive(true);
            return;
        }
        pendingMethod = "credits_vt";
        SetState("Waiting for the wallet to approve...");
    }

    /// <summary>The token-to-credits request was sent to the wallet.</summary>
    internal void ExpectTokenToCredits() => pendingMethod = "vt_credits";

    public void OpenConfirmUI(string userName, string address, string credit, string approve, string pass, string key) =>
        OpenConfirmUI(userName, address, credit, approve, pass, key, "");

    /// <summary>The player refused the conversion in the wallet.</summary>
    public void WalletRefused()
    {
        if (pendingMethod.Length == 0)
        {
            Log.Write("::_DeepLinkingUIManager a refusal for a conversion that was not started here is ignored");
            return;
        }
        pendingMethod = "";
        gameObject.SetActive(true);
        convertUI?.SetActive(false);
        confirmUI?.SetActive(false);
        successUI?.SetActive(false);
        refusedUI?.SetActive(true);
        SetState("The wallet refused the conversion. Nothing was converted.");
        if (refusedReason != null) refusedReason.text = "The wallet refused the conversion.\nNothing was converted.";
    }

    /// <summary>The wallet's approval arrived: keeps it and shows what will be converted.</summary>
    public void OpenConfirmUI(string userName, string address, string credit, string approve, string pass, string key, string method)
    {
        if (method.Length == 0) method = pendingMethod.Length > 0 ? pendingMethod : "credits_vt";
        if (pendingMethod.Length == 0 || method != pendingMethod)
        {
            Log.Write("::_DeepLinkingUIManager an approval for a conversion that was not started here is ignored");
            return;
        }
        nUsername = userName;
        nAddress = address;
        nCredit = credit;
        nApprove = approve;
        nPass = pass;
        nKey = key;
        nMethod = method;
        awaitingConfirm = true;
        gameObject.SetActive(true);
        convertUI?.SetActive(false);
        confirmUI?.SetActive(true);
        successUI?.SetActive(false);
        refusedUI?.SetActive(false);
        // credits to tokens convert the amount typed here; tokens to credits the amount the wallet approved
        var amount = method == "credits_vt" ? convertAmount?.text ?? "" : credit;
        if (confirmMyCoins != null) confirmMyCoins.text = amount + " Credit";
        if (confirmMyTockens != null) confirmMyTockens.text = amount + " VT";
        if (nCreditsText != null) nCreditsText.text = credit;
        if (nApprovedText != null) nApprovedText.text = approve;
        if (myAddress != null) myAddress.text = address;
        if (nPassphraseText != null) nPassphraseText.text = new string('*', Math.Min(pass.Length, 24));
        SetState(method == "credits_vt" ? "Confirm to send your credits to the wallet." : "Confirm to receive credits from the wallet.");
    }

    public void ConfirmButtonClicked(int stateb)
    {
        if (stateb == 0)
        {
            CloseUI();
            return;
        }
        if (!awaitingConfirm) return;
        var amount = nMethod == "vt_credits" ? nCredit : convertAmount?.text ?? "";
        awaitingConfirm = false;
        if (confirmButton != null) confirmButton.interactable = false;
        SetState("Sending the conversion...");
        GameTask.Run(() => SendConvertRequest(amount), "DeepLinkingUIManager SendConvertRequest");
    }

    /// <summary>The conversion report to the REST service's "credits" path; the answer decides what is shown.</summary>
    public async Task SendConvertRequest(string amount)
    {
        var form = new RestApi.Form()
            .Add("username", Engine.GetDeepLinkName(nUsername))
            .Add("address", nAddress)
            .Add("credits", amount)
            .Add("passphrase", nPass)
            .Add("approved", (nApprovedText?.text ?? nApprove).ToLowerInvariant())
            .Add("keys", nKey)
            .Add("method", nMethod);
        var r = await RestApi.PostForm(RestApi.Url("credits"), form);
        if (confirmButton != null) confirmButton.interactable = true;
        pendingMethod = "";
        if (!r.ok)
        {
            Log.Write("::_DeepLinkingUIManager SendConvertRequest " + RestApi.ErrorText(r));
            Refused(r.isNetworkError ? "The game server cannot be reached. Nothing was converted." : ServerReason(r.text));
            return;
        }
        SuccessRecieved(JsonRead.ParseObject(r.text));
    }

    /// <summary>The server recorded the conversion: the new balance and the success view.</summary>
    public void SuccessRecieved(JsonObject? reply = null)
    {
        if (reply != null && JsonRead.TryInt(reply, "balance", out var balance))
        {
            PlayerInfoController.coins = balance;
            PlayerInfoController.save();
        }
        convertUI?.SetActive(false);
        confirmUI?.SetActive(false);
        successUI?.SetActive(true);
        if (successText != null)
        {
            var amount = reply != null ? JsonRead.Str(reply, "credits", nCredit) : nCredit;
            successText.text = nMethod == "vt_credits"
                ? amount + " VT came back as " + amount + " credits."
                : amount + " credits are on their way to your wallet as " + amount + " VT.";
        }
        SetState("");
        Engine.share?.GetCreditFromAPI();
    }

    private void Refused(string reason)
    {
        confirmUI?.SetActive(false);
        refusedUI?.SetActive(true);
        SetState(reason);
        if (refusedReason != null) refusedReason.text = reason;
    }

    private static string ServerReason(string text)
    {
        if (JsonRead.Str(JsonRead.ParseObject(text), "error", "") is { Length: > 0 and < 200 } e)
            return "The conversion was refused: " + e + ". Nothing was converted.";
        return "The conversion was refused. Nothing was converted.";
    }

    private void SetState(string text)
    {
        if (state != null) state.text = text;
    }

    public void CloseUI() => CloseSuccessUI();

    public void CloseSuccessUI()
    {
        InitConvertionUI();
        gameObject.SetActive(false);
    }
}
