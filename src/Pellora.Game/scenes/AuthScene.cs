/*
 * Builds the account screen and hands its parts to AuthUI. Build adds AuthUI to the canvas before
 * the forms, because Form takes its methods as click handlers, then makes two cards of the same
 * layout and one Animator that slides them past each other according to a visibility and a
 * direction flag. The failure lines and the cancel button share the place under the cards, the
 * button on a layer of its own. At the end the collected parts are assigned to AuthUI's fields and
 * AuthState is created on a separate object.
 */
using System.Numerics;
using Pellora.Auth;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>
/// The account screen: two cards side by side on a slide (sign-in in front, sign-up to its right),
/// the social button under them, the back button, and the busy indicator that stands in for the
/// forms while a kept login loads the profile.
/// </summary>
public static class AuthScene
{
    public const string NAME = "Auth";

    private static readonly Vector2 CardSize = new(920f, 1040f);
    private static readonly Vector2 FieldSize = new(780f, 130f);
    /// <summary>
    /// Wider than the 920 of a card, so a parked card clears the centred one by 1080 - 920 = 160.
    /// </summary>
    private const float SlideDistance = 1080f;
    private const float SlideSeconds = 0.35f;

    public static void Build(Scene scene)
    {
        var root = Ui.Layer(scene.Root, "Canvas");
        var input = root.AddComponent<FadeGroup>();
        Ui.Background(root);
        Ui.KeyText(root, "Title", Ui.Top, new Vector2(0f, 250f), new Vector2(760f, 140f), "AUTH_TITLE", Theme.TitleSize, Theme.Light, title: true);

        var forms = Ui.Layer(root, "Forms");
        // Starts invisible; the SignIn and SignUp clips set the opacity to 1, so the forms do not
        // appear until the animator has entered one of them.
        var formsGroup = forms.AddComponent<FadeGroup>(g => g.Alpha = 0f);
        var ui = root.AddComponent<AuthUI>();

        // The name given here is also the path by which the clips below find the card, so a rename
        // must be made in both places.
        var signIn = Form(forms, "SignInCard", Vector2.Zero, "AUTH_SIGN_IN", Theme.GoldFill, Theme.GoldInk, ui.OnClickSignIn,
            "AUTH_TO_SIGN_UP", ui.OnClickToSignUpPanel, ui.OnClickFacebookConnect);
        var signUp = Form(forms, "SignUpCard", new Vector2(SlideDistance, 0f), "AUTH_SIGN_UP", Theme.TealFill, Theme.Light, ui.OnClickSignUp,
            "AUTH_TO_SIGN_IN", ui.OnClickToSignInPanel, ui.OnClickFacebookConnect);

        // The clips live on the parent of both cards so that one state moves the two together; an
        // empty path means the Forms node itself and the other paths name its children.
        var formsAnimator = forms.AddComponent<Animator>(a =>
        {
            a.AddClip(new AnimationClip("Hidden").Opacity("", (0f, 1f), (0.25f, 0f)));
            // The cards swap: sign-in comes from 1080 left of the centre while sign-up leaves the
            // centre for 1080 to the right, both in 0.35 seconds. The first keys fix the starting
            // places, wherever the cards were before; SignUp is the exact reverse.
            a.AddClip(new AnimationClip("SignIn")
                .Opacity("", (0f, 1f))
                .Position("SignInCard", (0f, new Vector2(-SlideDistance, 0f)), (SlideSeconds, Vector2.Zero))
                .Position("SignUpCard", (0f, Vector2.Zero), (SlideSeconds, new Vector2(SlideDistance, 0f))));
            a.AddClip(new AnimationClip("SignUp")
                .Opacity("", (0f, 1f))
                .Position("SignInCard", (0f, Vector2.Zero), (SlideSeconds, new Vector2(-SlideDistance, 0f)))
                .Position("SignUpCard", (0f, new Vector2(SlideDistance, 0f)), (SlideSeconds, Vector2.Zero)));
            // The source is null, so a transition is not tied to a particular clip. The conditions
            // exclude one another: not visible gives Hidden whatever the direction flag says;
            // visible gives SignIn for false and SignUp for true.
            a.AddTransition(null, "Hidden", AnimatorCondition.Bool(AuthUI.IS_VISIBLE, false));
            a.AddTransition(null, "SignIn", AnimatorCondition.Bool(AuthUI.IS_VISIBLE, true), AnimatorCondition.Bool(AuthUI.TO_RIGHT, false));
            a.AddTransition(null, "SignUp", AnimatorCondition.Bool(AuthUI.IS_VISIBLE, true), AnimatorCondition.Bool(AuthUI.TO_RIGHT, true));
        });

        // The centre lies 520 + 130 = 650 below the screen's middle, so the box, 200 high, spans
        // 550 to 750 and starts 30 below the cards.
        var failures = Ui.Node(root, "Failures", Ui.Center, new Vector2(0f, CardSize.Y / 2f + 130f), new Vector2(CardSize.X, 200f));
        // The three lines made with this lie on top of one another in the same box, so no more
        // than one should be active at a time.
        GameObject Failure(string name, string key) =>
            Ui.KeyText(failures, name, Ui.Center, Vector2.Zero, new Vector2(CardSize.X, 200f), key, Theme.SmallSize, Theme.Light).GameObject;

        var back = Ui.RoundButton(root, "ButtonBack", Ui.TopLeft, new Vector2(110f, 110f), 120f, Icons.Back, Theme.GrapeFill, ui.BackHome);
        var busy = Ui.Busy(root, "Trobber", Ui.Center, Vector2.Zero, 180f);

        // Outside the screen's input group, which takes no taps while a sign-in is under way; shown in the
        // failure lines' place, which are hidden for as long as an attempt runs.
        var waiting = Ui.Layer(scene.Root, "SocialWait");
        var cancel = Ui.Button(waiting, "ButtonCancel", Ui.Center, new Vector2(0f, CardSize.Y / 2f + 130f), new Vector2(600f, Theme.ButtonHeight),
            Theme.GrapeFill, ui.OnClickCancelSocial, key: "CANCEL");
        cancel.GameObject.SetActive(false);

        ui.cnvGroup = input;
        ui.formsGroup = formsGroup;
        ui.formsAnimator = formsAnimator;
        ui.signIn_username = signIn.Username;
        ui.signIn_password = signIn.Password;
        ui.signUp_username = signUp.Username;
        ui.signUp_password = signUp.Password;
        ui.signInError = signIn.Shake;
        ui.signUpError = signUp.Shake;
        ui.trobber = busy;
        ui.buttonBack = back;
        ui.socialCancel = cancel.GameObject;
        ui.signInFailedText = Failure("SignInFailed", "AUTH_FAILED_SIGN_IN");
        ui.signUpFailedText = Failure("SignUpFailed", "AUTH_FAILED_SIGN_UP");
        ui.socialFailedText = Failure("SocialFailed", "AUTH_FAILED_SOCIAL");

        // Created after the AuthUI fields above are assigned, so that the state object does not
        // meet a half-wired screen.
        scene.Create(nameof(AuthState)).AddComponent<AuthState>();
    }

    /// <summary>A card with the two fields, the submit button, the link to the other form and the social button.</summary>
    private static FormParts Form(GameObject parent, string name, Vector2 position, string submitKey, ColorGradient submitFill, Color submitInk,
        Action onSubmit, string switchKey, Action onSwitch, Action onSocial)
    {
        var card = Ui.Node(parent, name, Ui.Center, position, CardSize);
        // The shake moves the card's body, so it never fights the slide that moves the card.
        var body = Ui.Card(card, "Body", Ui.Center, Vector2.Zero, CardSize);
        Ui.KeyText(body, "Heading", Ui.Top, new Vector2(0f, 90f), new Vector2(780f, 110f), submitKey, Theme.HeadingSize, Theme.Ink, title: true);
        var username = Field(body, "Username", new Vector2(0f, 250f), "AUTH_USERNAME", password: false);
        var password = Field(body, "Password", new Vector2(0f, 420f), "AUTH_PASSWORD", password: true);
        // Submitting the user name moves on to the password, and submitting the password does the
        // same as the button.
        username.Submitted.AddListener(_ => password.Focus());
        password.Submitted.AddListener(_ => onSubmit());
        Ui.Button(body, "ButtonSubmit", Ui.Top, new Vector2(0f, 600f), new Vector2(600f, Theme.ButtonHeight), submitFill, onSubmit,
            key: submitKey, textColor: submitInk);
        Ui.Button(body, "ButtonSocial", Ui.Top, new Vector2(0f, 760f), new Vector2(780f, 120f), Theme.GrapeFill, onSocial,
            key: "AUTH_SOCIAL", fontSize: Theme.BodySize, icon: Icons.Globe);
        var link = Ui.Node(body, "ButtonSwitch", Ui.Bottom, new Vector2(0f, -40f), new Vector2(800f, 80f));
        link.AddComponent<Shape>(s => s.Fill = Color.Clear);
        Ui.ApplyKey(link.AddComponent<Label>(l =>
        {
            l.FontSize = Theme.SmallSize;
            l.Color = Theme.GrapeDeep;
            l.Alignment = TextAlignment.Center;
            l.Overflow = TextOverflow.Shrink;
        }), switchKey, Theme.SmallSize);
        link.AddComponent<Button>().Clicked.AddListener(onSwitch);

        // Swings left and right by 36, 32, 24 and 16 within 0.3 seconds. The last key returns to
        // zero; otherwise the body would stay beside its card after the shake.
        var shake = body.AddComponent<Animator>(a =>
        {
            a.AddClip(new AnimationClip("Shake").Position("",
                (0f, Vector2.Zero), (0.06f, new Vector2(-36f, 0f)), (0.12f, new Vector2(32f, 0f)), (0.18f, new Vector2(-24f, 0f)),
                (0.24f, new Vector2(16f, 0f)), (0.3f, Vector2.Zero)));
            a.AddTransition(null, "Shake", AnimatorCondition.Trigger(AuthUI.ERROR));
        });
        return new FormParts(username, password, shake);
    }

    private static TextField Field(GameObject parent, string name, Vector2 position, string placeholderKey, bool password)
    {
        var node = Ui.Node(parent, name, Ui.Top, position, FieldSize);
        node.AddComponent<Shape>(s =>
        {
            s.Fill = Color.White;
            s.CornerRadius = 36f;
            s.BorderColor = Theme.Grape.WithAlpha(0.6f);
            s.BorderWidth = 4f;
        });
        // Both texts use the field's size less 60 by 20, thus 720 by 110, so typed text takes the
        // placeholder's place.
        var placeholder = Ui.KeyText(node, "Placeholder", Ui.Center, Vector2.Zero, FieldSize - new Vector2(60f, 20f), placeholderKey,
            Theme.BodySize, Theme.InkSoft, alignment: TextAlignment.Left);
        var text = Ui.Text(node, "Text", Ui.Center, Vector2.Zero, FieldSize - new Vector2(60f, 20f), "", Theme.BodySize, Theme.Ink,
            Theme.FontRegular, TextAlignment.Left);
        var caret = Ui.Node(node, "Caret", Ui.Center, Vector2.Zero, new Vector2(4f, Theme.BodySize * 1.2f));
        caret.AddComponent<Shape>(s =>
        {
            s.Fill = Theme.GrapeDeep;
            s.CornerRadius = 2f;
        });
        return node.AddComponent<TextField>(f =>
        {
            f.TextLabel = text;
            f.Placeholder = placeholder.GameObject;
            f.Caret = caret;
            f.IsPassword = password;
            f.MaxLength = 32;
        });
    }

    private sealed record FormParts(TextField Username, TextField Password, Animator Shake);
}
