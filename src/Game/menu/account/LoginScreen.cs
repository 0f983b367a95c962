/*
 * Runs three flows from one form: signing in, asking for a password reset, and moving on to
 * registration. Build creates the controls, Initialization wires them, and OnEnter clears the form
 * for each showing. Signing in checks the fields, then the session, then raises a busy flag and
 * shows the wait screen until the service calls back with success or failure. The reset flow
 * passes through a yes/no question and so keeps the checked address in its own field. Both flows
 * turn failures into messages through ShowFailure, and their callbacks must close the wait screen.
 */
using System.Net;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Online;
using Game.Services;

namespace Game.Menu;

/// <summary>Signs the player in with an e-mail and a password, asks for a new password, or leads to the registration.</summary>
public class LoginScreen : FUIElement
{
    public const string SCREEN_NAME = "LoginScreen";
    public const string SCREEN_DIALOG = "DialogScreen";
    public const string INCORRECT_EMAIL_OR_PASSWORD = "InvalidEmailPassword";
    public const string USER_NOT_EXIST = "NotFountEmail";
    public const string SCREEN_MESSAGEYESNO = "MessageYesNoScreen";
    public const string ON_ALREADY = "AreYourSure";
    public const string Confirm_Send_ResetPassword = "ConfirmSendResetPassword";
    public const string WAIT_SCREEN = "WaitScreen";
    private const float EXIT_WAIT = 0.2f;

    private Button? _closeButton;
    private Button? _registerButton;
    private Button? _loginButton;
    private Button? _forgetPasswordButton;
    private InputField? _email;
    private InputField? _password;
    /// <summary>
    /// Two caption sets lie over the same fields, and ClearAllFields shows the one that matches the
    /// writing direction.
    /// </summary>
    private GameObject? _rtlLables;
    private GameObject? _ltrLables;
    private IOnlineService? _onlineService;
    private IRefreshProgress? _refreshProgress;
    private IMainMenuManagement? _mainMenuManagement;
    private IUIManagement? _uiManagement;
    private IFAnalytics? _analytics;
    /// <summary>
    /// True from the start of a login request until its callback; meanwhile it blocks a second
    /// request and keeps OnClose from closing the screen.
    /// </summary>
    private bool _isTryToLogin;
    private ILocalizeDetect? _localizeDetect;

    public InputField? Email => _email;
    public InputField? Password => _password;
    public Button? LoginButton => _loginButton;
    public Button? CloseButton => _closeButton;
    public Button? RegisterButton => _registerButton;
    public Button? ForgetPasswordButton => _forgetPasswordButton;
    public GameObject? RtlLabels => _rtlLables;
    public GameObject? LtrLabels => _ltrLables;
    public bool IsTryToLogin => _isTryToLogin;

    /// <summary>
    /// Reads the buttons that Build stored in the fields, so it must run after Build; a button
    /// still null here would get no handler.
    /// </summary>
    public override void Initialization()
    {
        _onlineService = CServiceLocator.Resolve<IOnlineService>();
        _refreshProgress = CServiceLocator.Resolve<IRefreshProgress>();
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _uiManagement = UIManagement;
        _analytics = CServiceLocator.Resolve<IFAnalytics>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _loginButton?.OnClick.AddListener(OnLoginButtonClick);
        _closeButton?.OnClick.AddListener(OnClose);
        _registerButton?.OnClick.AddListener(OnSigninClick);
        _forgetPasswordButton?.OnClick.AddListener(OnForgetPassClick);
    }

    public override Task OnEnter()
    {
        // Login needs an authenticated session, so one is requested early unless an authentication
        // is already running. The pattern also fails for a null service, which makes the call
        // below it safe from null.
        if (_onlineService != null && !_onlineService.IsPlayerAuthenticted() && _refreshProgress is { IsAuthenticating: false })
            _refreshProgress.ForceRefreshProgress();
        ClearAllFields();
        LevelScreenKit.SetInteractable(true, _registerButton, _loginButton);
        _isTryToLogin = false;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Holds the exit open for 0.2 seconds before it counts as finished.
    /// </summary>
    public override async Task OnExit() => await LevelScreenKit.Wait(EXIT_WAIT);

    private void ClearAllFields()
    {
        bool rtl = LocalizeDetect.IsRight2Left;
        _ltrLables?.SetActive(!rtl);
        _rtlLables?.SetActive(rtl);
        foreach (var field in new[] { _email, _password })
        {
            if (field == null) continue;
            // Neither the address nor the password survives from one showing to the next.
            field.Text = "";
            field.TextColor = AccountKit.FieldInk;
            var f = field;
            field.OnSelect.AddListener(() => InputClearColor(f));
        }
    }

    public void InputClearColor(InputField field) => AccountKit.InputClearColor(field);

    /// <summary>
    /// Clears old marks, then stops at the first failing rule, so at most one field turns red. With
    /// both fields empty, only the e-mail is marked and one message appears; the password is
    /// examined once the e-mail passes.
    /// </summary>
    public bool IsInputDataValid()
    {
        AccountKit.Black(_email, _password);
        var email = AccountKit.Text(_email);
        var password = AccountKit.Text(_password);
        if (email.Length == 0) return Fail(_email, "EmptyFields", MessagePopUpPlace.Down);
        // Tested before the general format, so that Persian letters get their own message instead
        // of the wrong-format one.
        if (CPersianConverter.isFarsi(email)) return Fail(_email, "ThatHeHasPersian", MessagePopUpPlace.Down);
        if (!CUtilities.IsValidEmail(email)) return Fail(_email, "EmailFormatWrong", MessagePopUpPlace.Down);
        if (password.Length == 0) return Fail(_password, "EmptyFields", MessagePopUpPlace.Down);
        if (CPersianConverter.isFarsi(password)) return Fail(_password, "ChangeInenglish", MessagePopUpPlace.Mid);
        return true;
    }

    /// <summary>
    /// Returns false in every case, which lets the validation mark, report and leave in a single
    /// statement.
    /// </summary>
    private bool Fail(InputField? field, string term, MessagePopUpPlace place)
    {
        AccountKit.MarkRed(field);
        Toast(term, place);
        return false;
    }

    private void Toast(string term, MessagePopUpPlace place) => AccountKit.Toast(_mainMenuManagement, _localizeDetect, term, place);

    public void OnLoginButtonClick() => AccountKit.Run(LoginAsync, nameof(OnLoginButtonClick));

    private async Task LoginAsync()
    {
        // Input errors are reported first, so a player with a bad field sees that message even
        // while offline.
        if (!IsInputDataValid()) return;
        if (_onlineService == null || !_onlineService.IsPlayerAuthenticted())
        {
            _mainMenuManagement?.ShowNoInternetPopup();
            // Asks for a new session but does not resume the login; the player has to press the
            // button again.
            if (_refreshProgress is { IsAuthenticating: false }) _refreshProgress.ForceRefreshProgress();
            return;
        }
        if (_isTryToLogin) return;
        // Set before the first await, so a second press while the wait screen is opening returns
        // at the check above.
        _isTryToLogin = true;
        // Opened without closing the previous screen, because the fields are read after this await
        // and must still hold the typed values.
        await AccountKit.Show(WAIT_SCREEN, false);
        _onlineService.TryToLoginPlayer(AccountKit.Text(_email), AccountKit.Text(_password), OnLogInSuccess, OnLoginFialed);
    }

    /// <summary>
    /// Lifts the busy flag and the wait screen; this handler does not itself close the login
    /// screen.
    /// </summary>
    public void OnLogInSuccess() => AccountKit.Run(async () =>
    {
        _isTryToLogin = false;
        await AccountKit.Close(WAIT_SCREEN);
        _analytics?.SendLoginInUserStartedGame();
    }, nameof(OnLogInSuccess));

    public void OnLoginFialed(HttpStatusCode statusCode) => AccountKit.Run(async () =>
    {
        // The wait screen is removed before the message is shown, and the busy flag falls in
        // between, so the player can correct the fields and retry.
        await AccountKit.Close(WAIT_SCREEN);
        _isTryToLogin = false;
        ShowFailure(statusCode);
    }, nameof(OnLoginFialed));

    /// <summary>
    /// Serves both login and password reset. The cast to int lets the cases be plain numbers; 204,
    /// though a success code in HTTP, is treated here as an unknown user. For example, 401 gives
    /// the wrong e-mail or password toast, while 500 falls to the default popup.
    /// </summary>
    private void ShowFailure(HttpStatusCode statusCode)
    {
        switch ((int)statusCode)
        {
            case 204: Toast(USER_NOT_EXIST, MessagePopUpPlace.Mid); break;
            case 401: Toast(INCORRECT_EMAIL_OR_PASSWORD, MessagePopUpPlace.Mid); break;
            case 404: _mainMenuManagement?.ShowNoServerPopup(); break;
            case 503: _mainMenuManagement?.ShowNoInternetPopup(); break;
            default: _mainMenuManagement?.ShowTryAgianPopup(); break;
        }
    }

    // Escape leaves the panel as its close button does
    public override void OnCancelButtonClick() => OnClose();

    public void OnClose()
    {
        // Ignored during a login request, which also covers the back key since it leads here.
        if (_isTryToLogin) return;
        _ = AccountKit.Close(SCREEN_NAME);
    }

    public void OnSigninClick() => _ = AccountKit.Show(RegisterationScreen.SCREEN_NAME, true);

    public void OnForgetPassClick() => AccountKit.Run(ForgetPasswordAsync, nameof(OnForgetPassClick));

    private async Task ForgetPasswordAsync()
    {
        AccountKit.Black(_email);
        var email = AccountKit.Text(_email);
        // A blank address opens an explaining dialog and marks nothing red, unlike a malformed
        // one, which is marked and answered with a toast.
        if (string.IsNullOrWhiteSpace(email))
        {
            await AccountKit.Dialog(AccountKit.Term(_localizeDetect, "Email"), AccountKit.Raw(_localizeDetect, "Enteryouremail"), AccountKit.Term(_localizeDetect, "Continue"), null);
            return;
        }
        if (CPersianConverter.isFarsi(email) || !CUtilities.IsValidEmail(email))
        {
            AccountKit.MarkRed(_email);
            Toast("EnterInvalidEmail", MessagePopUpPlace.Mid);
            return;
        }
        // Stored before the question opens, because that closes this screen and a later OnEnter
        // would empty the field.
        _resetEmail = email;
        // ConfirmResetPassword is passed as the action for yes, and no action is given for no, so
        // nothing is sent on a refusal.
        var screen = await AccountKit.Show(SCREEN_MESSAGEYESNO, true);
        (screen as MessageYesNoScreen)?.Init(AccountKit.Term(_localizeDetect, ON_ALREADY), AccountKit.Raw(_localizeDetect, Confirm_Send_ResetPassword),
            AccountKit.Term(_localizeDetect, "Yes"), AccountKit.Term(_localizeDetect, "No"), ConfirmResetPassword, null!);
    }

    // The address checked before the question, whatever the fields hold once it is answered.
    private string _resetEmail = "";

    public void ConfirmResetPassword() => AccountKit.Run(async () =>
    {
        // Copied into a local before the await, so the request uses the address as it was when the
        // player confirmed.
        var email = _resetEmail;
        await AccountKit.Show(WAIT_SCREEN, false);
        if (_onlineService != null) _onlineService.TryToResetPassword(email, OnResetPassSuccess, OnResetPassFailed);
        else OnResetPassFailed(HttpStatusCode.ServiceUnavailable);
    }, nameof(ConfirmResetPassword));

    public void OnResetPassSuccess() => AccountKit.Run(async () =>
    {
        await AccountKit.Close(WAIT_SCREEN);
        // Continuing from this dialog closes all UI elements, so the player does not return to the
        // login form.
        await AccountKit.Dialog(AccountKit.Term(_localizeDetect, "Forgetting"), AccountKit.Raw(_localizeDetect, "WeHaveSentPassword"), AccountKit.Term(_localizeDetect, "Ok"),
            () => _uiManagement?.CloseAllElement());
    }, nameof(OnResetPassSuccess));

    public void OnResetPassFailed(HttpStatusCode statusCode) => AccountKit.Run(async () =>
    {
        // The wait screen must go first, as ShowFailure only adds a toast or popup and closes
        // nothing.
        await AccountKit.Close(WAIT_SCREEN);
        ShowFailure(statusCode);
    }, nameof(OnResetPassFailed));

    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, Build);

    /// <summary>
    /// Creates and stores the controls without any behaviour; the listeners are added in
    /// Initialization.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<LoginScreen>(SCREEN_NAME, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", new Vector2(0, 40), new Vector2(940, 1180), withLeagueLook: false);
        AccountKit.Title(box.transform, new Vector2(0, 560), "Login");
        var emailAt = new Vector2(0, 260);
        var passwordAt = new Vector2(0, 20);
        // Both caption sets take the same positions as the fields below, so moving emailAt or
        // passwordAt moves a field together with its captions.
        screen._rtlLables = AccountKit.Captions(box.transform, "RtlLabels", true, ("Email", emailAt), ("Password", passwordAt));
        screen._ltrLables = AccountKit.Captions(box.transform, "LtrLabels", false, ("Email", emailAt), ("Password", passwordAt));
        screen._email = AccountKit.Field(box.transform, "EmailField", emailAt);
        screen._password = AccountKit.Field(box.transform, "PasswordField", passwordAt, password: true);
        screen._forgetPasswordButton = AccountKit.Button(box.transform, "ForgetPasswordButton", new Vector2(0, -110), new Vector2(560, 100), LevelScreenKit.Gold, "ForgetPassword");
        screen._loginButton = AccountKit.Button(box.transform, "LoginButton", new Vector2(0, -260), new Vector2(520, 140), LevelScreenKit.Green, "Login");
        screen._registerButton = AccountKit.Button(box.transform, "RegisterButton", new Vector2(0, -420), new Vector2(520, 140), LevelScreenKit.Purple, "Register");
        screen._closeButton = LevelScreenKit.CloseButton(box.transform, "CloseButton", new Vector2(420, 540), withLeagueLook: false);
        return screen.gameObject;
    }
}
