/*
 * Builds four account forms on one canvas and stores each form's root object in the MetaGameUI,
 * whose methods also serve as most of the button handlers. The chooser is laid out on its own,
 * while registration, sign-in and password reset share the frame made by Form. Screen gives each
 * root its UiScope, and Page later finds that scope or adds a nested one to set the Enter button
 * and first focus. The registration and sign-in inputs are kept in an items component on the
 * form's root. Nothing is validated or sent here.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The account forms laid over everything: the sign-in chooser, registration, e-mail sign-in, lost password.</summary>
public static class AccountScreens
{
    /// <summary>
    /// Shared by Field's row height and its row spacing, so a change moves every later row; the
    /// buttons below the rows have fixed offsets and do not follow.
    /// </summary>
    const float FieldHeight = 130f;

    /// <summary>
    /// The handlers taken from ui are only handed over during the build, not called, so a form may
    /// link to one that is built after it.
    /// </summary>
    public static void Build(MetaGameUI ui)
    {
        var canvas = AppTheme.Canvas("AccountCanvas", sortOrder: 10);
        ui.authUI = BuildChooser(canvas, ui);
        ui.registerUI = BuildRegister(canvas, ui);
        ui.loginUI = BuildLogin(canvas, ui);
        ui.resetPasswordUI = BuildReset(canvas, ui);
    }

    // Each form is a blocking scope over everything (Tab stays in it) and fades in when it opens.
    static RectTransform Screen(Canvas canvas, string name)
    {
        var root = Ui.Node(canvas, name, Place.Fill);
        AppTheme.Backdrop(root).RaycastTarget = true; // nothing under a form takes the pointer
        root.AddComponent<UiScope>();
        root.AddComponent<FadeIn>();
        return root;
    }

    // A form, or a page of one (a scope inside the form's): Enter presses its main button, and it opens with
    // its first field focused.
    static UiScope Page(UiParent page, Button submit, Selectable first, Button? back = null)
    {
        // The root of a form already has the scope from Screen, which is reused and keeps its
        // blocking. A register page is a plain node, so it gets a scope of its own that must not
        // block, being nested in the form's.
        if (page.Object.GetComponent<UiScope>() is not { } scope)
        {
            scope = page.Object.AddComponent<UiScope>();
            scope.Blocking = false;
        }
        scope.DefaultButton = submit;
        scope.FirstFocus = first;
        // Without a back button the scope's present one stays: for a form's root that is the Back
        // icon set by Form.
        if (back is not null) scope.CancelButton = back;
        return scope;
    }

    /// <summary>
    /// The chooser does not go through Form or Page, so it has no Back icon and its scope gets no
    /// default button, first focus or cancel button here.
    /// </summary>
    static SceneObject BuildChooser(Canvas canvas, MetaGameUI ui)
    {
        var root = Screen(canvas, "SignInChooser");
        AppTheme.Wordmark(root, Place.Top(300, 230));
        var card = Ui.Panel(root, "Card", Place.Center(940, 1020, 0, -170), AppTheme.Card, 48f);
        card.OutlineColor = AppTheme.Line;
        card.OutlineWidth = 2f;
        Ui.Text(card, "Heading", "Welcome", Place.Top(100, 60).Inset(70, 0, 70, 0), UiTheme.TitleSize, TextAnchor.MiddleLeft);
        Ui.Text(card, "Lead", "Sign in to meet your friends at live concerts.", Place.Top(110, 160).Inset(70, 0, 70, 0),
            UiTheme.SmallSize + 2f, TextAnchor.UpperLeft, AppTheme.Muted);
        MenuKit.Primary(card, "Register", "Create account", Place.Top(UiTheme.ControlHeight, 300).Inset(70, 0, 70, 0), ui.OpenRegister);
        var email = MenuKit.Secondary(card, "EmailSignIn", "Sign in with e-mail", Place.Top(UiTheme.ControlHeight, 450).Inset(70, 0, 70, 0), ui.OpenLogin);
        MenuKit.Icon(email, "Icon", IconPainter.Mail, Place.Left(60, 40).Inset(0, 30, 0, 30), AppTheme.Muted);

        // No handler is passed because the click belongs to the GoogleSignInButton, which can only
        // be added once the button exists; it is attached below.
        var google = Ui.Button(card, "GoogleSignIn", "Continue with Google", Place.Top(UiTheme.ControlHeight, 600).Inset(70, 0, 70, 0), null, Color.White);
        // The button is white, so its label needs a dark colour. The label is looked up by the
        // child name "Label", and a different name would make the build throw.
        google.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Color = Color.FromHex("#1F1B2E");
        MenuKit.Icon(google, "Icon", IconPainter.Google, Place.Left(64, 40).Inset(0, 28, 0, 28), Color.FromHex("#4285F4"));
        // Placed on the root, outside the card, and starts empty; GoogleSignInButton receives it
        // as infoText. Text too tall for the 150 high strip is cut off.
        var info = Ui.Text(root, "GoogleInfo", "", Place.Bottom(150, 40).Inset(80, 0, 80, 0), 28f, TextAnchor.LowerCenter, AppTheme.Muted);
        info.VerticalOverflow = VerticalWrapMode.Truncate;
        var googleFlow = google.AddComponent<GoogleSignInButton>();
        googleFlow.infoText = info;
        google.OnClick.AddListener(googleFlow.SignInWithGoogle);

        MenuKit.Link(card, "Forgot", "Forgot your password?", Place.Top(100, 760).Inset(70, 0, 70, 0), ui.OpenForgot);
        Ui.Text(card, "Terms", "By continuing you accept the terms of use.", Place.Bottom(90, 40).Inset(70, 0, 70, 0), 28f,
            TextAnchor.MiddleCenter, AppTheme.Muted.WithAlpha(0.7f));
        return root.SceneObject;
    }

    /// <summary>
    /// Returns the root for components and scope, and the card for content. The card is centred at
    /// a fixed offset, so extra height grows it both ways: its top edge lies 1240 / 2 - 200 = 420
    /// above the canvas centre for registration, but 800 / 2 - 200 = 200 for reset.
    /// </summary>
    static (RectTransform Root, Image Card) Form(Canvas canvas, string name, string title, string lead, MetaGameUI ui, float height = 1180f)
    {
        var root = Screen(canvas, name);
        // Relies on Screen having added the scope. Cancelling a form thus does the same as its
        // Back icon.
        root.GetComponent<UiScope>()!.CancelButton =
            MenuKit.IconButton(root, "Back", IconPainter.Back, Place.At(new(0, 1), 110, 110, new(100, -110)), ui.OpenMain, AppTheme.Card, Color.White, 26f);
        AppTheme.Wordmark(root, Place.Top(200, 150), 110f);
        var card = Ui.Panel(root, "Card", Place.Center(940, height, 0, -200), AppTheme.Card, 48f);
        card.OutlineColor = AppTheme.Line;
        card.OutlineWidth = 2f;
        Ui.Text(card, "Heading", title, Place.Top(100, 50).Inset(70, 0, 70, 0), UiTheme.TitleSize, TextAnchor.MiddleLeft);
        Ui.Text(card, "Lead", lead, Place.Top(110, 150).Inset(70, 0, 70, 0), UiTheme.SmallSize + 2f, TextAnchor.UpperLeft, AppTheme.Muted);
        return (root, card);
    }

    /// <summary>
    /// Both pages hang on one pager node inside a masked viewport, so moving the pager moves them
    /// together.
    /// </summary>
    static SceneObject BuildRegister(Canvas canvas, MetaGameUI ui)
    {
        var (root, card) = Form(canvas, "RegisterForm", "Create account", "Two quick steps and you are in.", ui, 1240f);
        var items = root.AddComponent<RegisterItems>();
        // The 270 keeps the pages clear of the heading and lead, which end 150 + 110 = 260 below
        // the card's top.
        var viewport = Ui.Node(card, "Pages", Place.Fill.Inset(0, 40, 0, 270));
        viewport.AddComponent<RectMask>();
        var pager = Ui.Node(viewport, "Pager", Place.Fill);
        var swipe = pager.AddComponent<PanelClickSwipe>();
        items.pager = swipe;

        var first = Ui.Node(pager, "Page1", Place.Fill);
        // The viewport is as wide as the card, 940, so a shift of 1080 puts this page fully
        // outside the mask, 140 past its edge.
        var second = Ui.Node(pager, "Page2", Place.Fill.Shift(1080f, 0f));

        Step(first, "Step 1 of 2 - your sign-in");
        items.userEmail = MenuKit.Field(first, "Email", Field(0), "E-mail address", IconPainter.Mail, InputContentType.Email, 254);
        items.password = MenuKit.PasswordField(first, "Password", Field(1), "Password (6 characters or more)");
        items.passwordConfirm = MenuKit.PasswordField(first, "PasswordConfirm", Field(2), "Retype password");
        var next = MenuKit.Primary(first, "Next", "Next", Place.Bottom(UiTheme.ControlHeight, 30).Inset(70, 0, 70, 0), swipe.SwipeForDisplayName);
        MenuKit.Icon(next, "Arrow", IconPainter.Next, Place.Right(70, 30).Inset(0, 36, 0, 36));
        // No back button is given, so this page's scope has no cancel button of its own, whereas
        // page 2 names its Back button.
        Page(first, next, items.userEmail!);

        Step(second, "Step 2 of 2 - how others see you");
        items.displayName = MenuKit.Field(second, "DisplayName", Field(0), "Display name", IconPainter.Person, InputContentType.Standard, 64);
        items.optin = Ui.Toggle(second, "Optin", "Tell me about upcoming concerts", Place.Top(100, 330).Inset(75, 0, 70, 0), isOn: true);
        var create = MenuKit.Primary(second, "CreateAccount", "Create account", Place.Bottom(UiTheme.ControlHeight, 180).Inset(70, 0, 70, 0), ui.RegisterEnter);
        var pageBack = MenuKit.Secondary(second, "PageBack", "Back", Place.Bottom(UiTheme.ControlHeight, 30).Inset(70, 0, 70, 0), swipe.SwipeBack);
        Page(second, create, items.displayName!, pageBack);
        return root.SceneObject;
    }

    /// <summary>
    /// Rows are 130 + 34 = 164 apart: row 0 starts at 90, row 1 at 254 and row 2 at 418, ending at
    /// 548.
    /// </summary>
    static Place Field(int row) => Place.Top(FieldHeight, 90 + row * (FieldHeight + 34)).Inset(70, 0, 70, 0);

    static void Step(UiParent page, string text) =>
        Ui.Text(page, "Step", text, Place.Top(60, 10).Inset(70, 0, 70, 0), 28f, TextAnchor.MiddleLeft, AppTheme.Glow);

    static SceneObject BuildLogin(Canvas canvas, MetaGameUI ui)
    {
        var (root, card) = Form(canvas, "LoginForm", "Sign in", "Welcome back! Use the e-mail you signed up with.", ui, 1100f);
        var items = root.AddComponent<LoginItems>();
        var body = Ui.Node(card, "Body", Place.Fill.Inset(0, 40, 0, 270));
        items.userEmail = MenuKit.Field(body, "Email", Field(0), "E-mail address", IconPainter.Mail, InputContentType.Email, 254);
        items.password = MenuKit.PasswordField(body, "Password", Field(1), "Password");
        var signIn = MenuKit.Primary(body, "SignIn", "Sign in", Place.Top(UiTheme.ControlHeight, 430).Inset(70, 0, 70, 0), ui.LogInEnter);
        // Passes the root rather than the body, so the form's blocking scope itself gets the
        // default button and focus.
        Page(root, signIn, items.userEmail!);
        MenuKit.Link(body, "Forgot", "Forgot your password?", Place.Top(90, 580).Inset(70, 0, 70, 0), ui.OpenForgot);
        MenuKit.Link(body, "ToRegister", "New here? Create an account", Place.Top(90, 670).Inset(70, 0, 70, 0), ui.OpenRegister, AppTheme.Muted);
        return root.SceneObject;
    }

    /// <summary>
    /// One field ends at 90 + 130 = 220, so the button can start at 270; sign-in has two, ending at
    /// 384, and starts its button at 430.
    /// </summary>
    static SceneObject BuildReset(Canvas canvas, MetaGameUI ui)
    {
        var (root, card) = Form(canvas, "ResetPasswordForm", "Reset password", "We will e-mail you a code to choose a new password.", ui, 800f);
        var body = Ui.Node(card, "Body", Place.Fill.Inset(0, 40, 0, 270));
        var email = MenuKit.Field(body, "Email", Field(0), "E-mail address", IconPainter.Mail, InputContentType.Email, 254);
        var send = MenuKit.Primary(body, "Send", "Send reset e-mail", Place.Top(UiTheme.ControlHeight, 270).Inset(70, 0, 70, 0), ui.LostPasswordEnter);
        Page(root, send, email);
        return root.SceneObject;
    }
}
