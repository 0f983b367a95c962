/*
 * Collects the data for a new account, checks it and asks the online service to create the
 * account. Build makes the hierarchy and fills the private references, so it has to run before
 * Initialization, which hooks the inputs, and OnEnter, which empties them and connects the
 * buttons. A press on the register button goes through OnSigninClick to SigninAsync, which
 * validates, shows the wait screen and sends the request; the service then answers through
 * OnSignSuccess or OnSignFailed. _isTryToSignin spans the time between request and answer and
 * keeps the close button from leaving the screen meanwhile.
 */
using System.Net;
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Online;
using Game.Profile;
using Game.Services;

namespace Game.Menu;

/// <summary>Creates an account with an e-mail, a phone number and a password typed twice; a new account earns 100 coins.</summary>
public class RegisterationScreen : FUIElement
{
    public const string SCREEN_NAME = "RegisterationScreen";
    public const string NAME_ANIMATION = "GoPlayScreen";
    public const string SCREEN_DIALOG = "DialogScreen";
    /// <summary>
    /// A localization term rather than a status: OnSignFailed shows it as a toast when the service
    /// answers 208.
    /// </summary>
    public const string USER_ALREADY_USED = "ThisEmailHasAlreadyBeenRegistered";
    public const string WAIT_SCREEN = "WaitScreen";
    /// <summary>
    /// Coins added in OnSignSuccess. The dialog's terms carry the number 100 in their keys, so a
    /// different amount here also needs different terms there.
    /// </summary>
    public const int REGISTER_REWARD = 100;
    /// <summary>
    /// Given both to the clip player in Build and to the wait in OnExit, so that the two stay in
    /// step.
    /// </summary>
    private const float EXIT_WAIT = 0.2f;

    private Button? _closeButton;
    private Button? _registerButton;
    private InputField? _email;
    private InputField? _phone;
    private InputField? _password;
    private InputField? _repeatPassword;
    private ClipPlayer? _animationScreen;
    private GameObject? _rtlLables;
    private GameObject? _ltrLables;
    private IOnlineService? _onlineService;
    private IRefreshProgress? _refreshProgress;
    private IMainMenuManagement? _mainMenuManagement;
    private IPlayerProfile? _playerProfile;
    private IFAnalytics? _analytics;
    private IEventManager? _eventManager;
    /// <summary>
    /// True from just before the request until either callback starts; CloseThisScreen does nothing
    /// while it is set.
    /// </summary>
    private bool _isTryToSignin;
    private ILocalizeDetect? _localizeDetect;

    public InputField? Email => _email;
    public InputField? Phone => _phone;
    public InputField? Password => _password;
    public InputField? RepeatPassword => _repeatPassword;
    public Button? RegisterButton => _registerButton;
    public Button? CloseButton => _closeButton;
    public bool IsTryToSignin => _isTryToSignin;

    public override void Initialization()
    {
        _onlineService = CServiceLocator.Resolve<IOnlineService>();
        _refreshProgress = CServiceLocator.Resolve<IRefreshProgress>();
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _analytics = CServiceLocator.Resolve<IFAnalytics>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        foreach (var field in new[] { _email, _phone, _password, _repeatPassword })
        {
            // Each handler captures its own variable, so selecting one input clears the colour of
            // that input and not of the last one in the array.
            var f = field;
            f?.OnSelect.AddListener(() => InputClearColor(f));
        }
        if (_analytics == null) CLog.Error("analytics is null");
    }

    public override Task OnEnter()
    {
        ClearAllFields();
        _closeButton?.OnClick.AddListener(CloseThisScreen);
        _isTryToSignin = false;
        if (_registerButton != null)
        {
            // Clearing the listeners before adding one leaves a single handler however often the
            // screen is entered; two handlers would send two registrations for one press.
            _registerButton.Interactable = true;
            _registerButton.OnClick.RemoveAllListeners();
            _registerButton.OnClick.AddListener(OnSigninClick);
        }
        return Task.CompletedTask;
    }

    public override async Task OnExit()
    {
        // The handler goes before the exit clip plays, so a press during the animation cannot
        // start another registration.
        _registerButton?.OnClick.RemoveAllListeners();
        _animationScreen?.Play(NAME_ANIMATION);
        await LevelScreenKit.Wait(EXIT_WAIT);
    }

    private void ClearAllFields()
    {
        // The captions exist twice, once for each reading direction, and exactly one set is
        // switched on.
        bool rtl = LocalizeDetect.IsRight2Left;
        _ltrLables?.SetActive(!rtl);
        _rtlLables?.SetActive(rtl);
        foreach (var field in new[] { _email, _password, _repeatPassword, _phone })
        {
            if (field == null) continue;
            field.Text = "";
            // Puts the ink colour back along with the empty text, so colouring from an earlier
            // attempt does not carry over to a new opening.
            field.TextColor = AccountKit.FieldInk;
        }
    }

    public void InputClearColor(InputField? field) => AccountKit.InputClearColor(field);

    /// <summary>
    /// Stops at the first rule that fails, so one press gives one toast and one marked field.
    /// Emptiness is tested before format, which lets an empty input get its own message instead of
    /// a format error. SigninAsync sends nothing unless this returns true.
    /// </summary>
    public bool IsInputDataValid()
    {
        AccountKit.Black(_email, _phone, _password, _repeatPassword);
        var email = AccountKit.Text(_email);
        var phone = AccountKit.Text(_phone);
        var password = AccountKit.Text(_password);
        if (string.IsNullOrWhiteSpace(email)) return Fail(_email, "EmptyFields", MessagePopUpPlace.Down);
        if (!CUtilities.IsValidEmail(email)) return Fail(_email, "EmailFormatWrong", MessagePopUpPlace.Down);
        if (CPersianConverter.isFarsi(email)) return Fail(_email, "ThatHeHasPersian", MessagePopUpPlace.Down);
        if (string.IsNullOrWhiteSpace(phone)) return Fail(_phone, "EmptyFields", MessagePopUpPlace.Down);
        // The length decides here: seven characters fail and eight pass. Build caps the input at
        // 20.
        if (phone.Length < 8) return Fail(_phone, "PhoneFormatWrong", MessagePopUpPlace.Down);
        if (string.IsNullOrWhiteSpace(password)) return Fail(_password, "EmptyFields", MessagePopUpPlace.Down);
        // Five characters fail and six pass; the later checks look at the content of a password
        // that is long enough.
        if (password.Length < 6) return Fail(_password, "PassTheLengthOfPassword", MessagePopUpPlace.Mid);
        if (CPersianConverter.isFarsi(password)) return Fail(_password, "ChangeInenglish", MessagePopUpPlace.Mid);
        if (CUtilities.IsInvalidPassword(password)) return Fail(_password, "ThePasswordIsUnauthorized", MessagePopUpPlace.Mid);
        // An ordinal comparison needs the same characters in the same case, so "Secret1" and
        // "secret1" do not match. The mark goes on the repeated input, since the first one has
        // passed its own checks by now.
        if (!string.Equals(password, AccountKit.Text(_repeatPassword), StringComparison.Ordinal)) return Fail(_repeatPassword, "RepeatIncorrectCode", MessagePopUpPlace.Mid);
        return true;
    }

    /// <summary>
    /// Returns false in all cases, so a check can mark the field, show the toast and leave with a
    /// single return statement.
    /// </summary>
    private bool Fail(InputField? field, string term, MessagePopUpPlace place)
    {
        AccountKit.MarkRed(field);
        AccountKit.Toast(_mainMenuManagement, _localizeDetect, term, place);
        return false;
    }

    public void OnSigninClick() => AccountKit.Run(SigninAsync, nameof(OnSigninClick));

    private async Task SigninAsync()
    {
        // Local checks come first, so faulty input is reported even without a connection and
        // causes no traffic.
        if (!IsInputDataValid()) return;
        // Registration needs a player session that is already authenticated. Without one the
        // player sees the popup, and a new authentication is started unless one is running; the
        // registration is not repeated by itself, so the player has to press again.
        if (_onlineService == null || !_onlineService.IsPlayerAuthenticted())
        {
            _mainMenuManagement?.ShowNoInternetPopup();
            if (_refreshProgress is { IsAuthenticating: false }) _refreshProgress.ForceRefreshProgress();
            return;
        }
        await AccountKit.Show(WAIT_SCREEN, false);
        _isTryToSignin = true;
        // The order is password, phone, e-mail. All three are strings, so the compiler would not
        // notice a swap.
        _onlineService.TryToSigninPlayer(AccountKit.Text(_password), AccountKit.Text(_phone), AccountKit.Text(_email), OnSignSuccess, OnSignFailed);
    }

    public void OnSignSuccess(string email, string hashPassword) => AccountKit.Run(async () =>
    {
        // Cleared first in both callbacks; left set, it would make the close button ignore presses
        // until the next OnEnter.
        _isTryToSignin = false;
        // The reward is paid with the account, not with the dialog's button: an app closed or a refresh
        // that closes every screen before the player confirms would lose it, and the e-mail is taken by then.
        _playerProfile?.AddCoin(REGISTER_REWARD);
        // Tells listeners about the change in currency. The header's count has an event of its
        // own, which waits for the dialog's button in CloseSuccessScreen.
        _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Coin", REGISTER_REWARD, "Reward", "Login");
        await AccountKit.Close(WAIT_SCREEN);
        // The wait screen and this form close before the dialog opens, so the dialog does not
        // appear above a form that has done its work.
        await AccountKit.Close(SCREEN_NAME);
        var message = AccountKit.Raw(_localizeDetect, "YouAreRegistered!") + "\n" + AccountKit.Raw(_localizeDetect, "Award100Coin");
        await AccountKit.Dialog(AccountKit.Term(_localizeDetect, "Register"), message, AccountKit.Term(_localizeDetect, "Get100coins"), CloseSuccessScreen);
        _analytics?.SendUserRegister();
    }, nameof(OnSignSuccess));

    /// <summary>The success dialog's button: the header counts up to the coins already paid, and every screen closes.</summary>
    public void CloseSuccessScreen()
    {
        _eventManager?.BroadcastEvent(ETypeEvent.UpdateCoinCountInHeader);
        UIManagement?.CloseAllElement();
    }

    public void OnSignFailed(HttpStatusCode statusCode) => AccountKit.Run(async () =>
    {
        _isTryToSignin = false;
        // The wait screen goes before the mark is set. If closing it brings this screen back
        // through OnEnter, ClearAllFields resets the text colours, and a mark set earlier would be
        // lost.
        await AccountKit.Close(WAIT_SCREEN);
        // The cast to int lets the cases be plain numbers. 208 lies in the success range of HTTP
        // but arrives here through the failure callback, meaning that the e-mail is taken; a code
        // without a case, such as 500, gets the popup to try again.
        switch ((int)statusCode)
        {
            case 208:
                AccountKit.Toast(_mainMenuManagement, _localizeDetect, USER_ALREADY_USED, MessagePopUpPlace.Down);
                AccountKit.MarkRed(_email);
                break;
            case 404: _mainMenuManagement?.ShowNoServerPopup(); break;
            case 503: _mainMenuManagement?.ShowNoInternetPopup(); break;
            default: _mainMenuManagement?.ShowTryAgianPopup(); break;
        }
    }, nameof(OnSignFailed));

    public void CloseThisScreen()
    {
        if (_isTryToSignin) return;
        _ = AccountKit.Close(SCREEN_NAME);
    }

    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, Build);

    /// <summary>
    /// Creates the objects and stores the references but connects no buttons; that is left to
    /// Initialization and OnEnter.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<RegisterationScreen>(SCREEN_NAME, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", new Vector2(0, 20), new Vector2(940, 1400), withLeagueLook: false);
        AccountKit.Title(box.transform, new Vector2(0, 670), "Register");
        (string, Vector2)[] fields = [("Email", new Vector2(0, 420)), ("Phone", new Vector2(0, 190)), ("Password", new Vector2(0, -40)), ("RepeatPassword", new Vector2(0, -270))];
        // Both caption sets and the four inputs read the same array, so moving an entry moves its
        // caption and its input together. The inputs pick entries by index, so the order e-mail,
        // phone, password, repeat has to stay.
        screen._rtlLables = AccountKit.Captions(box.transform, "RtlLabels", true, fields);
        screen._ltrLables = AccountKit.Captions(box.transform, "LtrLabels", false, fields);
        screen._email = AccountKit.Field(box.transform, "EmailField", fields[0].Item2);
        screen._phone = AccountKit.Field(box.transform, "PhoneField", fields[1].Item2);
        screen._phone.CharacterLimit = 20;
        screen._password = AccountKit.Field(box.transform, "PasswordField", fields[2].Item2, password: true);
        screen._repeatPassword = AccountKit.Field(box.transform, "RepeatPasswordField", fields[3].Item2, password: true);
        screen._registerButton = AccountKit.Button(box.transform, "RegisterButton", new Vector2(0, -500), new Vector2(520, 140), LevelScreenKit.Green, "Register");
        screen._closeButton = LevelScreenKit.CloseButton(box.transform, "CloseButton", new Vector2(420, 650), withLeagueLook: false);
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", "RegisterOpen", NAME_ANIMATION, EXIT_WAIT);
        return screen.gameObject;
    }
}
