using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The menu's screens built from the UI kit; every control is bound to a menu operation here.</summary>
public static class MenuPanels
{
    public static readonly Color Plum = Color.FromHex(0x5b2a86);
    public static readonly Color Mint = Color.FromHex(0x2bb673);
    public static readonly Color Orange = Color.FromHex(0xf7882f);
    public static readonly Color Sky = Color.FromHex(0x3fa9f5);
    public static readonly Color Rose = Color.FromHex(0xff5c8a);
    public static readonly Color Paper = Color.FromHex(0xfff3d6);

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static void Header(GameRuntime rt, Transform t, CanvasManager canvas)
    {
        UiKit.Panel(rt, "UstSerit", t, Top, new Vector2(0, -38), new Vector2(540, 76), Plum, 0f);
        var prize = UiKit.Button(rt, "OdulDugmesi", t, "Ödüller", new Vector2(0f, 1f), new Vector2(75, -38), new Vector2(130, 54), UiKit.Gold, UiKit.Ink, 24f);
        prize.OnClick.AddListener(canvas.TolvarenOdulleriGoster);
        var news = UiKit.Button(rt, "DuyuruDugmesi", t, "Duyuru", new Vector2(1f, 1f), new Vector2(-215, -38), new Vector2(130, 54), Sky, Color.White, 24f);
        news.OnClick.AddListener(canvas.DuyuruMesajVar);
        var marker = UiKit.Panel(rt, "FirstDuyuru", news.Transform, new Vector2(1f, 1f), new Vector2(-4, -4), new Vector2(26, 26), UiKit.Festival, 13f);
        UiKit.Text(rt, "FirstDuyuruYazi", marker.Transform, "!", Middle, Vector2.Zero, new Vector2(26, 26), 20f, Color.White);
        canvas.FirstDuyuru = marker;
        var settings = UiKit.Button(rt, "AyarlarDugmesi", t, "Ayarlar", new Vector2(1f, 1f), new Vector2(-75, -38), new Vector2(130, 54), Orange, Color.White, 24f);
        settings.OnClick.AddListener(() => canvas.AyarlarPopupAcKapat(true));

        UiKit.Text(rt, "Baslik", t, "VEDOZUROD", Top, new Vector2(0, -130), new Vector2(520, 86), 64f, UiKit.Gold);
        UiKit.Text(rt, "AltBaslik", t, "Şehir Festivali Koşusu", Top, new Vector2(0, -192), new Vector2(520, 44), 28f, UiKit.Cream);
    }

    public static CanvasCharacter Selection(GameRuntime rt, Transform t)
    {
        var holder = new GameObject(rt, "KarakterSecimi", t);
        var sel = holder.AddComponent<CanvasCharacter>();
        var leftArrow = UiKit.Button(rt, "SolOk", t, "<", new Vector2(0f, 0.5f), new Vector2(56, 40), new Vector2(76, 96), Rose, Color.White, 52f);
        var rightArrow = UiKit.Button(rt, "SagOk", t, ">", new Vector2(1f, 0.5f), new Vector2(-56, 40), new Vector2(76, 96), Rose, Color.White, 52f);
        // Each arrow leads to the other preview.
        rightArrow.OnClick.AddListener(sel.ChooseLeftCharacter);
        leftArrow.OnClick.AddListener(sel.ChooseRightCharacter);
        sel.leftArrowBtn = leftArrow.GameObject;
        sel.rightArrowBtn = rightArrow.GameObject;
        var select = UiKit.Button(rt, "KarakterSecDugmesi", t, "", new Vector2(0.5f, 0f), new Vector2(0, 285), new Vector2(280, 62), Mint, Color.White, 28f);
        sel.karakterSeciMi = select.GetComponentInChildren<UIText>(true);
        select.OnClick.AddListener(sel.KarakterSec);
        return sel;
    }

    public static void BottomRow(GameRuntime rt, Transform t, CanvasManager canvas)
    {
        var login = UiKit.Button(rt, "GirisDugmesi", t, "Giriş", new Vector2(0.5f, 0f), new Vector2(-172, 62), new Vector2(160, 64), Sky, Color.White, 28f);
        login.OnClick.AddListener(() => canvas.GirisPanelAcKapat(true));
        var register = UiKit.Button(rt, "KayitDugmesi", t, "Kayıt Ol", new Vector2(0.5f, 0f), new Vector2(0, 62), new Vector2(160, 64), Orange, Color.White, 28f);
        register.OnClick.AddListener(() => canvas.KayitPanelAcKapat(true));
        var records = UiKit.Button(rt, "RekorDugmesi", t, "Rekorlar", new Vector2(0.5f, 0f), new Vector2(172, 62), new Vector2(160, 64), UiKit.Gold, UiKit.Ink, 28f);
        records.OnClick.AddListener(() => canvas.YuksekPuanPanelAcKapat(true));
        var logout = UiKit.Button(rt, "CikisDugmesiAlt", t, "Çıkış", new Vector2(0.5f, 0f), new Vector2(-86, 62), new Vector2(332, 64), UiKit.Festival, Color.White, 28f);
        logout.OnClick.AddListener(canvas.CikisYap);

        // Who is playing: a guest is offered Giriş and Kayıt Ol, a player Çıkış.
        var strip = canvas.GameObject.AddComponent<AccountLine>();
        UiKit.Panel(rt, "HesapSeridiZemin", t, Top, new Vector2(0, -240), new Vector2(500, 40), Color.FromHex(0x2a1d55), 20f);
        strip.StatusText = UiKit.Text(rt, "HesapDurumu", t, AccountLine.GuestLine, Top, new Vector2(0, -240), new Vector2(480, 36), 20f, UiKit.Cream);
        strip.StatusText.Ellipsis = true; // the name is the player's own choice, up to 64 letters
        strip.LoginButton = login.GameObject;
        strip.RegisterButton = register.GameObject;
        strip.LogoutButton = logout.GameObject;
        strip.Refresh();
    }

    public static void Login(GameRuntime rt, Transform t, CanvasManager canvas, AutoLogin autoLogin)
    {
        var p = Window(rt, t, "GirisPanel", new Vector2(400, 400), "Giriş Yap", Sky, () => canvas.GirisPanelAcKapat(false));
        var name = Field(rt, p.Transform, "GirisKullaniciAdi", "Kullanıcı adı", 95, false);
        canvas.kullaniciAdiGirdi = name;
        canvas.kullaniciAdi = Mirror(rt, p.Transform, name, 60);
        canvas.sifre = Field(rt, p.Transform, "GirisSifre", "Şifre", 5, true);
        var go = UiKit.Button(rt, "GirisYapDugmesi", p.Transform, "Giriş Yap", Middle, new Vector2(0, -75), new Vector2(240, 58), Mint, Color.White, 28f);
        go.OnClick.AddListener(autoLogin.FirstLogin);
        name.FocusFirst = true;
        name.SubmitButton = canvas.sifre.SubmitButton = go;
        var toRegister = UiKit.Button(rt, "KayitaGecDugmesi", p.Transform, "Hesabın yok mu? Kayıt Ol", Middle, new Vector2(0, -145), new Vector2(320, 46), Paper, Plum, 20f);
        toRegister.OnClick.AddListener(() => canvas.KayitPanelAcKapat(true));
        canvas.GirisPanel = p;
    }

    public static void Register(GameRuntime rt, Transform t, CanvasManager canvas, UserManager user)
    {
        var p = Window(rt, t, "KayitPanel", new Vector2(400, 500), "Kayıt Ol", Orange, () => canvas.KayitPanelAcKapat(false));
        var name = Field(rt, p.Transform, "KayitKullaniciAdiGirdi", "Kullanıcı adı", 145, false);
        canvas.kayitKullaniciAdiGirdi = name;
        canvas.kayitKullaniciAdi = Mirror(rt, p.Transform, name, 112);
        canvas.kayitSifre = Field(rt, p.Transform, "KayitSifre", "Şifre", 62, true);
        canvas.kayitEposta = Field(rt, p.Transform, "KayitEposta", "E-posta", -8, false);
        canvas.kayitTel = Field(rt, p.Transform, "KayitTel", "Telefon numarası", -78, false);
        var go = UiKit.Button(rt, "KayitOlDugmesi", p.Transform, "Kayıt Ol", Middle, new Vector2(0, -160), new Vector2(240, 58), Mint, Color.White, 28f);
        go.OnClick.AddListener(user.UserRegister);
        name.FocusFirst = true;
        name.SubmitButton = canvas.kayitSifre.SubmitButton = canvas.kayitEposta.SubmitButton = canvas.kayitTel.SubmitButton = go;
        canvas.KayitPanel = p;
    }

    public static RankManager Records(GameRuntime rt, Transform t, CanvasManager canvas)
    {
        var p = Window(rt, t, "YuksekPuanPaneli", new Vector2(500, 780), "Rekorlar", UiKit.Gold, () => canvas.YuksekPuanPanelAcKapat(false));
        var rank = p.AddComponent<RankManager>();
        var pt = p.Transform;
        UIText Own(string caption, float y)
        {
            UiKit.Panel(rt, "Satir" + caption, pt, Middle, new Vector2(0, y), new Vector2(440, 40), Paper, 12f);
            UiKit.Text(rt, "Etiket" + caption, pt, caption, Middle, new Vector2(-100, y), new Vector2(220, 40), 22f, Plum, TextAlign.Left);
            return UiKit.Text(rt, "Deger" + caption, pt, "-", Middle, new Vector2(110, y), new Vector2(200, 40), 22f, UiKit.Ink, TextAlign.Right);
        }
        rank.kosuSuresiRekoruTxt = Own("Son koşu süresi", 270);
        rank.toplamPuanTxt = Own("Toplam puan", 224);
        rank.tolvarenSiralamasiTxt = Own("Sıralaman", 178);
        rank.PuanRekoruTxt = Own("En yüksek puan", 132);
        UiKit.Text(rt, "IlkOn", pt, "İlk 10", Middle, new Vector2(0, 86), new Vector2(440, 40), 28f, Plum);
        for (int i = 1; i <= 10; i++)
        {
            float y = 50 - (i - 1) * 40;
            UiKit.Panel(rt, "SiraSatiri" + i, pt, Middle, new Vector2(0, y), new Vector2(440, 36), i % 2 == 0 ? Paper : Color.FromHex(0xffe2a8), 10f);
            UiKit.Text(rt, "SiraNo" + i, pt, i + ".", Middle, new Vector2(-190, y), new Vector2(50, 36), 20f, UiKit.Festival);
            var nick = UiKit.Text(rt, "top" + i + "Nickname", pt, "-", Middle, new Vector2(-40, y), new Vector2(250, 36), 20f, UiKit.Ink, TextAlign.Left);
            nick.Ellipsis = true;
            var score = UiKit.Text(rt, "top" + i + "Score", pt, "", Middle, new Vector2(160, y), new Vector2(110, 36), 20f, UiKit.Ink, TextAlign.Right);
            rank.SatirAta(i, nick, score);
        }
        canvas.YuksekPuanPaneli = p;
        return rank;
    }

    // Built large: the panel opens at a scale of 0.5625.
    public static void Settings(GameRuntime rt, Transform t, CanvasManager canvas)
    {
        var p = Window(rt, t, "AyarlarPanel", new Vector2(760, 1200), "Ayarlar", Orange, () => canvas.AyarlarPopupAcKapat(false), 2f);
        var pt = p.Transform;
        var panel = p.AddComponent<SettingsPanel>();
        panel.FilledColour = Sky;
        panel.EmptyColour = Color.FromHex(0xd9cbb3);
        var sound = UiKit.Button(rt, "SesDugmesi", pt, "", Middle, new Vector2(0, 400), new Vector2(560, 110), Sky, Color.White, 46f);
        canvas.sesText = sound.GetComponentInChildren<UIText>(true);
        sound.OnClick.AddListener(canvas.sesDegis);
        sound.FocusFirst = true;
        var off = UiKit.Panel(rt, "SesKapatIcon", sound.Transform, new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(80, 80), UiKit.Festival, 40f);
        UiKit.Text(rt, "SesKapatIconYazi", off.Transform, "X", Middle, Vector2.Zero, new Vector2(80, 80), 52f, Color.White);
        canvas.sesKapatIcon = off;
        (panel.MusicBars, panel.MusicValueText) = Volume(rt, pt, "Muzik", "Müzik", 255, panel.MusicDown, panel.MusicUp);
        (panel.EffectsBars, panel.EffectsValueText) = Volume(rt, pt, "Efekt", "Efektler", 105, panel.EffectsDown, panel.EffectsUp);
        var motion = UiKit.Button(rt, "AzHareketDugmesi", pt, "", Middle, new Vector2(0, -40), new Vector2(560, 110), Plum, Color.White, 42f);
        panel.ReducedMotionText = motion.GetComponentInChildren<UIText>(true);
        motion.OnClick.AddListener(panel.ToggleReducedMotion);
        var buffer = UiKit.Button(rt, "KaydirmaTamponuDugmesi", pt, "", Middle, new Vector2(0, -158), new Vector2(560, 96), Plum, Color.White, 38f);
        panel.SwipeBufferText = buffer.GetComponentInChildren<UIText>(true);
        buffer.OnClick.AddListener(panel.ToggleSwipeBuffer);
        var rate = UiKit.Button(rt, "PuanlaDugmesi", pt, "Bizi Puanla", Middle, new Vector2(0, -276), new Vector2(560, 96), UiKit.Gold, UiKit.Ink, 44f);
        rate.OnClick.AddListener(canvas.puanla);
        var consent = UiKit.Button(rt, "KvkkMetniDugmesi", pt, "KVKK Metni", Middle, new Vector2(0, -394), new Vector2(560, 96), Mint, Color.White, 44f);
        consent.OnClick.AddListener(canvas.KVKKMetni);
        var logout = UiKit.Button(rt, "CikisDugmesi", pt, "Çıkış Yap", Middle, new Vector2(0, -512), new Vector2(560, 96), UiKit.Festival, Color.White, 44f);
        logout.OnClick.AddListener(canvas.CikisYap);
        if (canvas.GetComponent<AccountLine>() is { } strip)
        {
            strip.SettingsLogoutButton = logout.GameObject;
            strip.Refresh();
        }
        canvas.AyarlarPanel = p;
    }

    // One volume row: caption and percentage above, then "-", ten steps, "+".
    private static (UIImage[] Bars, UIText Value) Volume(GameRuntime rt, Transform pt, string name, string caption, float y, Action down, Action up)
    {
        UiKit.Text(rt, name + "Etiket", pt, caption, Middle, new Vector2(-140, y + 45), new Vector2(280, 50), 36f, UiKit.Ink, TextAlign.Left);
        var value = UiKit.Text(rt, name + "Deger", pt, "", Middle, new Vector2(140, y + 45), new Vector2(280, 50), 36f, Plum, TextAlign.Right);
        var minus = UiKit.Button(rt, name + "Azalt", pt, "-", Middle, new Vector2(-235, y - 20), new Vector2(90, 76), Rose, Color.White, 52f);
        minus.OnClick.AddListener(down);
        var plus = UiKit.Button(rt, name + "Arttir", pt, "+", Middle, new Vector2(235, y - 20), new Vector2(90, 76), Mint, Color.White, 52f);
        plus.OnClick.AddListener(up);
        var bars = new UIImage[PlayerSettings.VolumeSteps];
        for (int i = 0; i < bars.Length; i++)
        {
            float h = 24 + i * 4;
            var bar = UiKit.Panel(rt, name + "Cubuk" + i, pt, Middle, new Vector2(-153 + i * 34, y - 20 - (64 - h) / 2), new Vector2(26, h), Color.White, 6f);
            bars[i] = bar.GetComponent<UIImage>()!;
        }
        return (bars, value);
    }

    public static void Prize(GameRuntime rt, Transform t, CanvasManager canvas)
    {
        var p = Window(rt, t, "OdulPopup", new Vector2(460, 520), "Festival Ödülleri", Rose, canvas.OdulPopupKapat);
        var body = UiKit.Text(rt, "OdulMetni", p.Transform,
            "Festivalin sonunda toplam puanı en yüksek ilk üç koşucu ödül kazanır.\n\n1. Bisiklet\n2. Konser bileti\n3. Festival tişörtü\n\nSıralamanı Rekorlar panelinden izle!",
            Middle, new Vector2(0, -20), new Vector2(400, 360), 24f, UiKit.Ink);
        body.Wrap = true;
        canvas.OdulPopup = p;
    }

    public static void Consent(GameRuntime rt, Transform t, CanvasManager canvas)
    {
        var p = UiKit.Panel(rt, "kvkk", t, Middle, Vector2.Zero, new Vector2(480, 620), Paper, 28f);
        p.GetComponent<UIImage>()!.BlocksPointer = true;
        var pt = p.Transform;
        UiKit.Panel(rt, "KvkkBaslikSeridi", pt, Top, new Vector2(0, -40), new Vector2(480, 80), Plum, 28f);
        UiKit.Text(rt, "KvkkBaslik", pt, "Kişisel Verilerin Korunması", Top, new Vector2(0, -40), new Vector2(460, 70), 28f, Color.White);
        UiKit.Text(rt, "KvkkMetin", pt,
            "Hesap açarsan kullanıcı adın, e-posta adresin, telefon numaran ve koşu rekorların festival sıralaması için saklanır. Ayrıntılar için metni okuyabilirsin.",
            Middle, new Vector2(0, 90), new Vector2(420, 240), 23f, UiKit.Ink);
        var read = UiKit.Button(rt, "KvkkMetniOku", pt, "Metni Oku", Middle, new Vector2(0, -80), new Vector2(300, 58), Sky, Color.White, 26f);
        read.OnClick.AddListener(canvas.KVKKMetni);
        var ok = UiKit.Button(rt, "KvkkTamam", pt, "Onaylıyorum", Middle, new Vector2(0, -155), new Vector2(300, 58), Mint, Color.White, 26f);
        ok.OnClick.AddListener(canvas.KVKKTamam);
        ok.FocusFirst = true;
        var later = UiKit.Button(rt, "KvkkKapat", pt, "Daha Sonra", Middle, new Vector2(0, -230), new Vector2(300, 52), Color.FromHex(0xd9cbb3), UiKit.Ink, 24f);
        later.OnClick.AddListener(canvas.KVKKKapat);
        p.Transform.LocalScale = Vector3.Zero;
        p.SetActive(false);
        canvas.kvkk = p;
    }

    public static void Popup(GameRuntime rt, Transform t, CanvasManager canvas)
    {
        var p = UiKit.Panel(rt, "PopupPanel", t, Middle, Vector2.Zero, new Vector2(360, 230), Paper, 22f);
        p.GetComponent<UIImage>()!.BlocksPointer = true;
        var pt = p.Transform;
        UiKit.Panel(rt, "PopupSerit", pt, Top, new Vector2(0, -26), new Vector2(360, 52), Rose, 22f);
        canvas.PopupBaslik = UiKit.Text(rt, "PopupBaslik", pt, "", Top, new Vector2(0, -26), new Vector2(340, 48), 24f, Color.White);
        canvas.PopupBilgi = UiKit.Text(rt, "PopupBilgi", pt, "", Middle, new Vector2(0, 12), new Vector2(330, 100), 20f, UiKit.Ink);
        canvas.PopupButton = UiKit.Button(rt, "PopupButton", pt, "", new Vector2(0.5f, 0f), new Vector2(0, 38), new Vector2(180, 50), Mint, Color.White, 22f);
        canvas.PopupButonBilgi = canvas.PopupButton.GetComponentInChildren<UIText>(true);
        canvas.PopupButton.FocusFirst = true;
        Hide(p);
        canvas.PopupPanel = p;
        canvas.panels.Message = p;
    }

    /// <summary>The dimmer under the top panel; it also keeps clicks from reaching what lies beneath.</summary>
    public static void Backdrop(GameRuntime rt, Transform t, CanvasManager canvas)
    {
        var dim = UiKit.FullScreen(rt, "Karartma", t, Color.FromHex(0x0b0820, 150));
        dim.GetComponent<UIImage>()!.BlocksPointer = true;
        dim.SetActive(false);
        canvas.panels.Backdrop = dim;
    }

    // A titled window with a close button, off and at zero scale until its panel operation opens it.
    private static GameObject Window(GameRuntime rt, Transform t, string name, Vector2 size, string title, Color band, Action close, float k = 1f)
    {
        var p = UiKit.Panel(rt, name, t, Middle, Vector2.Zero, size, Paper, 26f * k);
        p.GetComponent<UIImage>()!.BlocksPointer = true;
        var pt = p.Transform;
        UiKit.Panel(rt, name + "Serit", pt, Top, new Vector2(0, -34 * k), new Vector2(size.X, 68 * k), band, 26f * k);
        UiKit.Text(rt, name + "Baslik", pt, title, Top, new Vector2(0, -34 * k), new Vector2(size.X - 120 * k, 60 * k), 30f * k, Color.White);
        var x = UiKit.Button(rt, name + "Kapat", pt, "X", new Vector2(1f, 1f), new Vector2(-34 * k, -34 * k), new Vector2(48 * k, 48 * k), UiKit.Festival, Color.White, 26f * k);
        x.OnClick.AddListener(close);
        Hide(p);
        return p;
    }

    private static UIInputField Field(GameRuntime rt, Transform parent, string name, string placeholder, float y, bool password)
    {
        var go = UiKit.Panel(rt, name, parent, Middle, new Vector2(0, y), new Vector2(320, 52), Color.White, 14f);
        var f = go.AddComponent<UIInputField>();
        f.Placeholder = placeholder;
        f.IsPassword = password;
        f.CharacterLimit = 64;
        f.FontSize = 24f;
        return f;
    }

    // The label that carries what was typed; the login and registration read it.
    private static UIText Mirror(GameRuntime rt, Transform parent, UIInputField field, float y)
    {
        var label = UiKit.Text(rt, field.GameObject.Name + "Yazi", parent, "", Middle, new Vector2(0, y), new Vector2(320, 22), 16f, Plum, TextAlign.Left);
        label.Ellipsis = true;
        field.OnValueChanged.AddListener(v => label.Text = v);
        return label;
    }

    private static void Hide(GameObject p)
    {
        p.Transform.LocalScale = Vector3.Zero;
        p.SetActive(false);
    }
}
