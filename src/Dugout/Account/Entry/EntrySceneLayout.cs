using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Account.Entry;

/// <summary>
/// Scene 0: the splash, the session object, the sign-in listener with its e-mail form, the start
/// button the routing shows, and the status text of the external sign-in.
/// </summary>
public static class EntrySceneLayout
{
    const float W = Screen.CanvasWidth;

    public static Widget Build(Shell shell)
    {
        var root = Kit.Page("EntryScene", Theme.Page);

        // the splash fills the page until routing decides; then it shrinks to a header
        var splash = root.Add(new Panel("_splash", new Rect(0, 0, W, Screen.CanvasHeight), Theme.Accent) { RaycastTarget = false });
        var brand = splash.Add(new Widget("_brand", new Rect(0, 250, W, 160)));
        var names = new Stack(0, 0, W);
        var logoTile = brand.Add(new Panel("_logoTile", names.Next(80, 12).Align(80, 80), Colour.White) { Radius = 22, RaycastTarget = false });
        logoTile.Add(new Image("_logo", logoTile.Rect.Local().Inset(12), Pictures.Logo) { PictureTint = Theme.Accent });
        Kit.Label(brand, "_appName", names.Next(40, 2), "더그아웃", 30, Colour.White, bold: true, align: TextAlign.Center);
        Kit.Label(brand, "_tagline", names.Next(22).Inset(24, 0), "함께 뛸 열여덟 명, 동네 야구를 여기서 찾아요", Theme.BodySize, Theme.AccentSoft, align: TextAlign.Center);

        // the e-mail form in a card that overlaps the header
        var card = Kit.Card(root, "_loginCard", new Rect(Theme.Margin, 206, W - 2 * Theme.Margin, 356));
        var form = Stack.In(card.Rect.Local().Inset(18));
        Kit.Label(card, "_loginTitle", form.Next(24, 2), "이메일로 시작하기", Theme.HeadingSize, Theme.TextGrey, bold: true);
        Kit.Label(card, "_loginHint", form.Next(38, 10),
            "이메일로 가입하거나 로그인한 뒤, 아래 시작하기 버튼을 눌러 주세요.", Theme.SmallSize, Theme.SecondaryGrey, wrap: true);
        // typed as it is: a blank or an invisible character is refused on sign-up and sign-in with its message, never dropped
        var email = Kit.Input(card, "inputTextEmail", form.Next(48, 10), "이메일 주소", ContentType.Standard);
        var password = Kit.Input(card, "inputTextPassword", form.Next(48, 14), "비밀번호 (6자 이상)", ContentType.Password);
        var buttons = form.Next(46, 12).Row(10, Layout.Rest, Layout.Rest);
        var join = Kit.SecondaryButton(card, "joinButton", buttons[0], "회원가입");
        var signIn = Kit.PrimaryButton(card, "loginButton", buttons[1], "로그인");
        var result = Kit.Label(card, "loginResult", form.Next(24, 2), "", Theme.BodySize, Theme.TextGrey, bold: true, align: TextAlign.Center);
        var reason = Kit.Label(card, "loginReason", form.Next(44), "", Theme.SmallSize, Theme.SecondaryGrey, align: TextAlign.Center, wrap: true);

        var start = Kit.PrimaryButton(root, "_accountLoginButton", card.Rect.Below(52, 20), "시작하기");
        var status = root.Add(new Widget("_statusArea", start.Rect.Below(100, 10).Inset(4, 0)) { ClipChildren = true });
        var info = Kit.Label(status, "infoText", status.Rect.Local(), "", Theme.TinySize, Theme.SecondaryGrey, align: TextAlign.Center, wrap: true);
        info.VAlign = TextVAlign.Bottom;

        // the listener survives scene loads; it exists before the session object starts reading
        var listener = root.Add(new Widget("_loginListener"));
        var login = listener.AddBehaviour(new Login
        {
            inputTextEmail = email,
            inputTextPassword = password,
            loginResult = result,
            loginReason = reason,
            joinButton = join,
            loginButton = signIn,
        });
        join.OnClick(login.JoinBtnOnClick);
        signIn.OnClick(login.LoginBtnOnClick);
        password.Submit += _ => signIn.PerformClick();

        var session = root.Add(new Widget("_sessionObject"));
        session.AddBehaviour(new SingleTon());

        var accountLogin = root.AddBehaviour(new AccountLogin { infoText = info });
        start.OnClick(() =>
        {
            // a user signed in on this screen is read afresh, so routing finds a profile made earlier
            if (Login.user != null) ReloadUserInformation();
            accountLogin.SignInWithAccount();
        });
        start.SetActive(false);

        root.AddBehaviour(new SplashSceneManager { _accountLoginButton = start });
        root.AddBehaviour(new SplashReveal
        {
            startButton = start,
            splash = splash,
            brand = brand,
            revealed = [card, status],
        });
        card.SetActive(false);
        status.SetActive(false);
        return root;
    }

    static void ReloadUserInformation() => SingleTon.Instance?._pushLogin();
}
