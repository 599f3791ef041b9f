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
        var logoTile = brand.Add(new Panel("_logoTile", new Rect(W / 2 - 40, 0, 80, 80), Colour.White) { Radius = 22, RaycastTarget = false });
        logoTile.Add(new Image("_logo", new Rect(12, 12, 56, 56), Pictures.Logo) { PictureTint = Theme.Accent });
        Kit.Label(brand, "_appName", new Rect(0, 92, W, 40), "더그아웃", 30, Colour.White, bold: true, align: TextAlign.Center);
        Kit.Label(brand, "_tagline", new Rect(24, 134, W - 48, 22), "함께 뛸 열여덟 명, 동네 야구를 여기서 찾아요", Theme.BodySize, Theme.AccentSoft, align: TextAlign.Center);

        // the e-mail form in a card that overlaps the header
        var card = Kit.Card(root, "_loginCard", new Rect(Theme.Margin, 206, W - 2 * Theme.Margin, 356));
        float cw = card.W, pad = 18;
        Kit.Label(card, "_loginTitle", new Rect(pad, 18, cw - 2 * pad, 24), "이메일로 시작하기", Theme.HeadingSize, Theme.TextGrey, bold: true);
        Kit.Label(card, "_loginHint", new Rect(pad, 44, cw - 2 * pad, 38),
            "이메일로 가입하거나 로그인한 뒤, 아래 시작하기 버튼을 눌러 주세요.", Theme.SmallSize, Theme.SecondaryGrey, wrap: true);
        // typed as it is: a blank or an invisible character is refused on sign-up and sign-in with its message, never dropped
        var email = Kit.Input(card, "inputTextEmail", new Rect(pad, 92, cw - 2 * pad, 48), "이메일 주소", ContentType.Standard);
        var password = Kit.Input(card, "inputTextPassword", new Rect(pad, 150, cw - 2 * pad, 48), "비밀번호 (6자 이상)", ContentType.Password);
        float bw = (cw - 2 * pad - 10) / 2;
        var join = Kit.SecondaryButton(card, "joinButton", new Rect(pad, 212, bw, 46), "회원가입");
        var signIn = Kit.PrimaryButton(card, "loginButton", new Rect(pad + bw + 10, 212, bw, 46), "로그인");
        var result = Kit.Label(card, "loginResult", new Rect(pad, 270, cw - 2 * pad, 24), "", Theme.BodySize, Theme.TextGrey, bold: true, align: TextAlign.Center);
        var reason = Kit.Label(card, "loginReason", new Rect(pad, 296, cw - 2 * pad, 44), "", Theme.SmallSize, Theme.SecondaryGrey, align: TextAlign.Center, wrap: true);

        var start = Kit.PrimaryButton(root, "_accountLoginButton", new Rect(Theme.Margin, 582, W - 2 * Theme.Margin, 52), "시작하기");
        var status = root.Add(new Widget("_statusArea", new Rect(Theme.Margin + 4, 644, W - 2 * Theme.Margin - 8, 100)) { ClipChildren = true });
        var info = Kit.Label(status, "infoText", new Rect(0, 0, status.W, status.H), "", Theme.TinySize, Theme.SecondaryGrey, align: TextAlign.Center, wrap: true);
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
