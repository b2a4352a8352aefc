using Holdout.Backend.Client;
using Holdout.Engine;
using Holdout.Engine.Content;

namespace Holdout.Game;

/// <summary>
/// The launcher's account screen: asks for the leaderboard, logs in with the credentials kept on the
/// device or offers registration, shows the account figures and sells bullets for gold.
/// </summary>
public sealed class Register : Component
{
    public const string UserNameKey = "UserName";
    public const string PasswordKey = "Password";
    public const string RegisterFailed = "The Password must be at least 6 characters or try another User Name";

    private static readonly WorldSlot<Register> slot = new();

    /// <summary>The launcher's account screen.</summary>
    public static Register? register { get => slot.Value; set => slot.Value = value; }

    public InputField? userNameInput;
    public InputField? passwordInput;
    public InputField? email;
    public InputField? loginUser;
    public InputField? loginPassword;
    public SceneObject? panelRegister;
    [NotAuthored] public string userName = "";
    [NotAuthored] public string password = "";
    public Text? textCurrency;
    public Text? textBullets;
    public Text? textXp;
    public Text? textKills;
    public int bullets;
    public Button? enterGame;
    public SceneObject? panelResultBuy;
    public Text? textResultBuy;
    public Text? textResultLogin;
    public SceneObject? loginPanel;
    public InputField? userNameError;
    public InputField? passwordError;
    public List<BoardPlayer> boardsPlayers = new();

    private static LedgerAuth? Ledger => LedgerAuth.ledgerAuth;

    protected override void OnCreated()
    {
        if (register is null || register.IsDestroyed) register = this;
    }

    protected override void OnStarted()
    {
        Ledger?.GetLeaderBoard();
        if (!Prefs.HasKey(UserNameKey))
        {
            panelRegister?.SetActive(true);
            return;
        }
        // A store that lost or cannot give the password starts the screen as on a new device.
        if (CredentialStore.Current?.Get(PasswordKey) is not { } stored)
        {
            panelRegister?.SetActive(true);
            return;
        }
        userName = Prefs.GetString(UserNameKey);
        password = stored;
        LoginPlayer();
    }

    public void LoginPlayer()
    {
        if (!Prefs.HasKey(UserNameKey))
        {
            loginPanel?.SetActive(true);
            return;
        }
        var request = new LoginWithUserNameRequest { UserName = userName, Password = password };
        LedgerAuth.Send(c => c.LoginWithUserName(request, LoginResultLedger, LoginError), LoginError);
    }

    public void LoginResultLedger(LoginResult result)
    {
        panelRegister?.SetActive(false);
        loginPanel?.SetActive(false);
        var ledger = Ledger;
        if (ledger is null) return;
        ledger.ledgerId = result.PlayerId;
        Log.Info("Login In Ledger");
        ledger.ShowCurrency();
        ledger.userNameId = userName;
        ledger.GetStats();
        LockCursor();
    }

    public void LoginError(BackendError error) => loginPanel?.SetActive(true);

    /// <summary>The registration panel's way to the login panel, for a player who has an account.</summary>
    public void ShowLoginPanel()
    {
        panelRegister?.SetActive(false);
        loginPanel?.SetActive(true);
    }

    /// <summary>The login panel's way back to the registration form.</summary>
    public void ShowRegisterPanel()
    {
        loginPanel?.SetActive(false);
        panelRegister?.SetActive(true);
    }

    /// <summary>The login panel's button: a login for this visit with what was typed; nothing is stored.</summary>
    public void LoginErrorPlayer()
    {
        userName = userNameError?.text ?? "";
        password = passwordError?.text ?? "";
        LoginPlayer();
    }

    /// <summary>The registration form's button. The e-mail field is never read.</summary>
    public void CreateAccount()
    {
        string name = userNameInput?.text ?? "";
        var request = new RegisterUserRequest
        {
            UserName = name,
            Password = passwordInput?.text ?? "",
            DisplayName = name,
            RequireEmail = false,
        };
        LedgerAuth.Send(c => c.RegisterUser(request, OnPlayerRegister, OnErrorLogin), OnErrorLogin);
    }

    public void OnPlayerRegister(LoginResult result)
    {
        LedgerAuth.SetText(textResultLogin, "Succes Create Account");
        panelRegister?.SetActive(false);
        string name = userNameInput?.text ?? "";
        string secret = passwordInput?.text ?? "";
        Prefs.SetString(UserNameKey, name);
        if (CredentialStore.Current is not { } store || !store.Set(PasswordKey, secret))
            Log.Warning("The password could not be kept on this device; the next start offers registration again");
        userName = name;
        password = secret;
        var ledger = Ledger;
        if (ledger is not null)
        {
            ledger.ledgerId = result.PlayerId;
            ledger.ShowCurrency();
            ledger.SetListStats(LedgerAuth.Bullets, 500);
            ledger.SetListStats(LedgerAuth.XpPlayer, 0);
            ledger.SetListStats(LedgerAuth.TotalKills, 0);
            ledger.SetStats();
        }
        LoginPlayer();
    }

    public void OnErrorLogin(BackendError error)
    {
        Log.Info(error.GenerateErrorReport());
        LedgerAuth.SetText(textResultLogin, RegisterFailed);
    }

    /// <summary>Releases the pointer lock and shows the pointer.</summary>
    public void LockCursor() => Input.LockPointer(false);

    /// <summary>A purchase button: <paramref name="amount"/> is the price in gold for 200 bullets.</summary>
    public void OnBuyBullets(int amount)
    {
        var ledger = Ledger;
        if (ledger is null) return;
        if (ledger.amountCurrency < amount)
        {
            LedgerAuth.SetText(textResultBuy, "You Dont have Money");
        }
        else
        {
            // A free purchase takes nothing; the backend refuses a change of 0.
            if (amount > 0) ledger.SubstractCurrency(amount);
            ledger.bullets += 200;
            ledger.SetListStats(LedgerAuth.Bullets, ledger.bullets);
            ledger.SetStats();
            LedgerAuth.SetText(textBullets, LedgerAuth.Number(ledger.bullets));
            LedgerAuth.SetText(textResultBuy, "You Have It");
        }
        panelResultBuy?.SetActive(true);
    }
}
