using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.Social;
using Pellora.Sound;

namespace Pellora.Auth;

/// <summary>
/// The account screen: the sign-in and sign-up forms, the social button and the back button. While
/// a kept token loads the profile the forms stay hidden behind the busy indicator; a failure shows
/// them (or shakes the form in front), and a line under the forms says what went wrong, since a
/// shake alone is over before a player has read anything. While a social login waits for the
/// browser, a cancel button in that line's place (or Escape) gives it up.
/// </summary>
public class AuthUI : Component
{
    /// <summary>Animator flag: the forms are shown.</summary>
    public const string IS_VISIBLE = "IsVisiable";

    /// <summary>Animator flag: the sign-up form is in front.</summary>
    public const string TO_RIGHT = "ToRight";

    /// <summary>Animator trigger of a form's shake.</summary>
    public const string ERROR = "Error";

    /// <summary>Input group of the whole screen.</summary>
    public FadeGroup? cnvGroup;

    public TextField? signIn_username;
    public TextField? signIn_password;
    public TextField? signUp_username;
    public TextField? signUp_password;

    public Trobber? trobber;

    /// <summary>Animator of the two forms ("IsVisiable", "ToRight").</summary>
    public Animator? formsAnimator;

    /// <summary>Opacity group of the two forms; it takes no taps while they are hidden.</summary>
    public FadeGroup? formsGroup;

    public Animator? signInError;
    public Animator? signUpError;

    public FormState currentForm;

    public Button? buttonBack;

    /// <summary>The failure lines, one per kind of attempt; at most one is shown.</summary>
    public GameObject? signInFailedText;
    public GameObject? signUpFailedText;
    public GameObject? socialFailedText;

    /// <summary>The button that gives up a social login still waiting for the browser; Escape does the same.</summary>
    public GameObject? socialCancel;

    private bool listening;

    /// <summary>The player gave up the social login; its cancelled end is not a failure to show.</summary>
    private bool cancellingSocial;

    /// <summary>What the last attempt was, so a failure names the right thing; none before the first.</summary>
    private Attempt lastAttempt;

    private static AuthManager? Manager => ProfileManager.authManager;

    private bool FormsShown => formsAnimator?.GetBool(IS_VISIBLE) ?? false;

    public void OnClickSignIn()
    {
        if (Manager?.SignIn(signIn_username?.Text ?? "", signIn_password?.Text ?? "") == true)
        {
            StartAttempt(Attempt.SignIn);
            updateLoadingUI(false);
        }
    }

    public void OnClickSignUp()
    {
        if (Manager?.SignUp(signUp_username?.Text ?? "", signUp_password?.Text ?? "") == true)
        {
            StartAttempt(Attempt.SignUp);
            updateLoadingUI(false);
        }
    }

    public void OnClickFacebookConnect()
    {
        StartAttempt(Attempt.Social);
        updateLoadingUI(false);
        Manager?.FacebookConnect();
    }

    /// <summary>Gives up the social login that waits for the browser; the screen is back as before it.</summary>
    public void OnClickCancelSocial()
    {
        if (!SocialLogin.IsLoginPending)
        {
            return;
        }

        cancellingSocial = true;
        socialCancel?.SetActive(false);
        SocialLogin.CancelLogin();
    }

    public void OnClickToSignUpPanel()
    {
        ShowFailure(Attempt.None);
        formsAnimator?.SetBool(TO_RIGHT, true);
        SoundManager.FadeInSound();
        currentForm = FormState.SignUp;
    }

    public void OnClickToSignInPanel()
    {
        ShowFailure(Attempt.None);
        formsAnimator?.SetBool(TO_RIGHT, false);
        SoundManager.FadeInSound();
        currentForm = FormState.SignIn;
    }

    public void BackHome() => Engine.Scenes.LoadScene("ModeSelection");

    /// <summary>The screen takes input only while active; with the forms hidden, the busy indicator shows the wait.</summary>
    public void updateLoadingUI(bool active)
    {
        if (cnvGroup is not null)
        {
            cnvGroup.Interactable = active;
        }

        if (FormsShown)
        {
            return;
        }

        if (active)
        {
            trobber?.TurnOff();
        }
        else
        {
            trobber?.TurnOn();
        }
    }

    protected override void OnStart()
    {
        var kept = AuthManager.HasToken;
        SetFormsVisible(!kept);
        buttonBack?.GameObject.SetActive(!kept);
        if (kept)
        {
            trobber?.TurnOn();
        }

        AuthManager.onAuthSuccessful += onAuthSuccessful;
        AuthManager.onAuthFailed += onAuthFailed;
        listening = true;
        currentForm = FormState.SignIn;
        ShowFailure(Attempt.None);
    }

    protected override void OnUpdate()
    {
        // Without this, a player who closed the browser would wait for the login's timeout, minutes later.
        var waiting = SocialLogin.IsLoginPending && !cancellingSocial;
        if (socialCancel is not null && socialCancel.ActiveSelf != waiting)
        {
            socialCancel.SetActive(waiting);
        }

        if (waiting && Engine.Input.GetKeyDown(Key.Escape) && !DialogOnScreen())
        {
            OnClickCancelSocial();
        }
    }

    /// <summary>An open dialog keeps the Escape key for itself.</summary>
    private bool DialogOnScreen() =>
        Engine.PersistentRoot.Children.Any(c => c.IsAlive && c.Name == NativeDialog.OBJECT_NAME);

    protected override void OnDestroy()
    {
        if (listening)
        {
            AuthManager.onAuthSuccessful -= onAuthSuccessful;
            AuthManager.onAuthFailed -= onAuthFailed;
        }
    }

    private void SetFormsVisible(bool visible)
    {
        formsAnimator?.SetBool(IS_VISIBLE, visible);
        if (formsGroup is not null)
        {
            formsGroup.Interactable = visible;
            formsGroup.BlocksRaycasts = visible;
        }
    }

    private void onAuthFailed()
    {
        if (cancellingSocial)
        {
            // The player's own choice: the screen comes back as it was, without a failure line or a shake.
            cancellingSocial = false;
            updateLoadingUI(true);
            ShowFailure(Attempt.None);
            if (!FormsShown)
            {
                SetFormsVisible(true);
                buttonBack?.GameObject.SetActive(true);
            }

            return;
        }

        updateLoadingUI(true);
        ShowFailure(lastAttempt);
        if (FormsShown)
        {
            (currentForm == FormState.SignUp ? signUpError : signInError)?.SetTrigger(ERROR);
        }
        else
        {
            SetFormsVisible(true);
            buttonBack?.GameObject.SetActive(true);
        }
    }

    private void StartAttempt(Attempt attempt)
    {
        lastAttempt = attempt;
        ShowFailure(Attempt.None);
    }

    private void ShowFailure(Attempt attempt)
    {
        signInFailedText?.SetActive(attempt == Attempt.SignIn);
        signUpFailedText?.SetActive(attempt == Attempt.SignUp);
        socialFailedText?.SetActive(attempt == Attempt.Social);
    }

    private void onAuthSuccessful(UserProfile profile)
    {
        ShowFailure(Attempt.None);
        SetFormsVisible(false);
        updateLoadingUI(false);
    }

    private enum Attempt
    {
        None,
        SignIn,
        SignUp,
        Social,
    }
}
