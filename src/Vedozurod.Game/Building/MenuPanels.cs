/*
 * Builds the main menu's controls and windows under a given transform and leaves references to
 * them on the CanvasManager, whose operations the clicks call. MenuScene.Build runs the public
 * methods in a set order: BottomRow has to come before Settings, because Settings looks up the
 * AccountLine that BottomRow adds to the canvas object. The titled windows share one path: Window
 * makes the frame and hides it, the calling method adds fields and buttons and binds them, then
 * stores the panel on the canvas. The private helpers at the end turn a UiPlace from the layout
 * tables into UiKit calls.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The menu's screens built from the UI kit; every control is bound to a menu operation here.
/// Where each control sits is in the panel's layout table (MenuLayout.cs).
/// </summary>
public static class MenuPanels
{
    public static readonly Color Plum = Color.FromHex(0x5b2a86);
    public static readonly Color Mint = Color.FromHex(0x2bb673);
    public static readonly Color Orange = Color.FromHex(0xf7882f);
    public static readonly Color Sky = Color.FromHex(0x3fa9f5);
    public static readonly Color Rose = Color.FromHex(0xff5c8a);
    /// <summary>
    /// Paper fills the windows as well as some rows and buttons inside them, so a new value here
    /// shifts the contrast of both.
    /// </summary>
    public static readonly Color Paper = Color.FromHex(0xfff3d6);

    /// <summary>The band with its buttons and the title, on the canvas's portrait frame <paramref name="t"/>.</summary>
    public static void Header(GameRuntime rt, Transform t, CanvasManager canvas)
    {
        // The band takes its width from the parent through Fit, not from the table, and has square
        // corners because it runs from edge to edge.
        Panel(rt, "UstSerit", t, HeaderLayout.Band, Plum, 0f).GetComponent<RectTransform>()!.Fit = RectFit.ParentWidth;
        var prize = Button(rt, "OdulDugmesi", t, "Ödüller", HeaderLayout.PrizeButton, UiKit.Gold, UiKit.Ink);
        prize.OnClick.AddListener(canvas.TolvarenOdulleriGoster);
        var news = Button(rt, "DuyuruDugmesi", t, "Duyuru", HeaderLayout.NewsButton, Sky, Color.White);
        news.OnClick.AddListener(canvas.DuyuruMesajVar);
        // The badge is a child of the news button, so its place in the table is relative to that
        // button and it moves along when the button is moved.
        var marker = Panel(rt, "FirstDuyuru", news.Transform, HeaderLayout.NewsBadge, UiKit.Festival, Round(HeaderLayout.NewsBadge));
        Text(rt, "FirstDuyuruYazi", marker.Transform, "!", HeaderLayout.NewsBadgeMark, Color.White);
        canvas.FirstDuyuru = marker;
        var settings = Button(rt, "AyarlarDugmesi", t, "Ayarlar", HeaderLayout.SettingsButton, Orange, Color.White);
        // The same operation opens and closes the settings: true here, false from the window's own
        // X button in Settings.
        settings.OnClick.AddListener(() => canvas.AyarlarPopupAcKapat(true));

        Text(rt, "Baslik", t, "VEDOZUROD", HeaderLayout.Title, UiKit.Gold);
        Text(rt, "AltBaslik", t, "Şehir Festivali Koşusu", HeaderLayout.Subtitle, UiKit.Cream);
        // The line's keeper stays on while the line itself is hidden.
        var course = new GameObject(rt, "GununParkuruYazici", t).AddComponent<CourseLine>();
        course.Line = Text(rt, "GununParkuru", t, "", HeaderLayout.Course, UiKit.Gold);
        // The line starts empty and switched off. CourseLine sits on a separate object, so
        // switching this one off does not stop it.
        course.Line.GameObject.SetActive(false);
    }

    /// <summary>
    /// The result is only half wired: the caller still has to set LeftCharacter, RightCharacter,
    /// karakter1 and karakter2, as MenuScene.Build does right after the call.
    /// </summary>
    public static CanvasCharacter Selection(GameRuntime rt, Transform t)
    {
        var holder = new GameObject(rt, "KarakterSecimi", t);
        var sel = holder.AddComponent<CanvasCharacter>();
        var leftArrow = Button(rt, "SolOk", t, "<", SelectionLayout.LeftArrow, Rose, Color.White);
        var rightArrow = Button(rt, "SagOk", t, ">", SelectionLayout.RightArrow, Rose, Color.White);
        // Each arrow leads to the other preview.
        rightArrow.OnClick.AddListener(sel.ChooseLeftCharacter);
        leftArrow.OnClick.AddListener(sel.ChooseRightCharacter);
        // The arrows are handed over as GameObjects, not as buttons, so that a whole arrow with
        // its caption can be switched on or off.
        sel.leftArrowBtn = leftArrow.GameObject;
        sel.rightArrowBtn = rightArrow.GameObject;
        var select = Button(rt, "KarakterSecDugmesi", t, "", SelectionLayout.SelectButton, Mint, Color.White);
        // UiKit.Button returns only the button, so its caption label is fetched from the children.
        // The caption is created empty and its words are left to the CanvasCharacter.
        sel.karakterSeciMi = select.GetComponentInChildren<UIText>(true);
        select.OnClick.AddListener(sel.KarakterSec);
        return sel;
    }

    /// <summary>
    /// Adds the AccountLine component to the canvas's own object, where Settings later finds it
    /// with GetComponent. Run this first, or the logout button in the settings stays unknown to the
    /// strip.
    /// </summary>
    public static void BottomRow(GameRuntime rt, Transform t, CanvasManager canvas)
    {
        var login = Button(rt, "GirisDugmesi", t, "Giriş", BottomRowLayout.LoginButton, Sky, Color.White);
        login.OnClick.AddListener(() => canvas.GirisPanelAcKapat(true));
        var register = Button(rt, "KayitDugmesi", t, "Kayıt Ol", BottomRowLayout.RegisterButton, Orange, Color.White);
        register.OnClick.AddListener(() => canvas.KayitPanelAcKapat(true));
        var records = Button(rt, "RekorDugmesi", t, "Rekorlar", BottomRowLayout.RecordsButton, UiKit.Gold, UiKit.Ink);
        records.OnClick.AddListener(() => canvas.YuksekPuanPanelAcKapat(true));
        var logout = Button(rt, "CikisDugmesiAlt", t, "Çıkış", BottomRowLayout.LogoutButton, UiKit.Festival, Color.White);
        logout.OnClick.AddListener(canvas.CikisYap);

        // Who is playing: a guest is offered Giriş and Kayıt Ol, a player Çıkış.
        var strip = canvas.GameObject.AddComponent<AccountLine>();
        Panel(rt, "HesapSeridiZemin", t, BottomRowLayout.AccountStrip, Color.FromHex(0x2a1d55), Round(BottomRowLayout.AccountStrip));
        strip.StatusText = Text(rt, "HesapDurumu", t, AccountLine.GuestLine, BottomRowLayout.AccountText, UiKit.Cream);
        strip.StatusText.Ellipsis = true; // the name is the player's own choice, up to 64 letters
        strip.LoginButton = login.GameObject;
        strip.RegisterButton = register.GameObject;
        strip.LogoutButton = logout.GameObject;
        // Refresh follows the assignments above because it works on these labels and buttons. At
        // this moment SettingsLogoutButton is still unset, so Refresh must cope with its absence;
        // Settings fills it in and calls Refresh again.
        strip.Refresh();
    }

    /// <summary>
    /// The login handler comes from autoLogin, while the typed values are reached through the
    /// canvas: the name both as a field and as a mirrored label, the password as the field only.
    /// </summary>
    public static void Login(GameRuntime rt, Transform t, CanvasManager canvas, AutoLogin autoLogin)
    {
        var p = Window(rt, t, "GirisPanel", LoginPanelLayout.Size, "Giriş Yap", Sky, () => canvas.GirisPanelAcKapat(false));
        var name = Field(rt, p.Transform, "GirisKullaniciAdi", "Kullanıcı adı", LoginPanelLayout.NameField, false);
        canvas.kullaniciAdiGirdi = name;
        canvas.kullaniciAdi = Mirror(rt, name);
        canvas.sifre = Field(rt, p.Transform, "GirisSifre", "Şifre", LoginPanelLayout.PasswordField, true);
        var go = Button(rt, "GirisYapDugmesi", p.Transform, "Giriş Yap", LoginPanelLayout.SendButton, Mint, Color.White);
        go.OnClick.AddListener(autoLogin.FirstLogin);
        name.FocusFirst = true;
        // Both fields get the same SubmitButton, so submitting from the name or from the password
        // leads to the one FirstLogin handler bound above.
        name.SubmitButton = canvas.sifre.SubmitButton = go;
        LimitNote(rt, p, name, canvas.sifre);
        var toRegister = Button(rt, "KayitaGecDugmesi", p.Transform, "Hesabın yok mu? Kayıt Ol", LoginPanelLayout.RegisterLink, Paper, Plum);
        // This click only asks the canvas to open the registration. It does not close the login
        // window itself; that is left to KayitPanelAcKapat.
        toRegister.OnClick.AddListener(() => canvas.KayitPanelAcKapat(true));
        // The panel is stored last, yet the close action given to Window already refers to the
        // canvas. That works because the lambda reads the canvas when clicked, not when it is
        // created.
        canvas.GirisPanel = p;
    }

    /// <summary>
    /// Besides the name and password, the form has two switches kept by RegistrationChoices and two
    /// contact fields that depend on the second switch. The send button runs user.UserRegister,
    /// which takes no arguments, so the input travels through the fields stored on the canvas.
    /// </summary>
    public static void Register(GameRuntime rt, Transform t, CanvasManager canvas, UserManager user)
    {
        var p = Window(rt, t, "KayitPanel", RegisterPanelLayout.Size, "Kayıt Ol", Orange, () => canvas.KayitPanelAcKapat(false));
        var name = Field(rt, p.Transform, "KayitKullaniciAdiGirdi", "Kullanıcı adı", RegisterPanelLayout.NameField, false);
        canvas.kayitKullaniciAdiGirdi = name;
        canvas.kayitKullaniciAdi = Mirror(rt, name);
        canvas.kayitSifre = Field(rt, p.Transform, "KayitSifre", "Şifre", RegisterPanelLayout.PasswordField, true);
        // Added before the switches are made, since their clicks are bound to methods of this
        // instance.
        var choices = p.AddComponent<RegistrationChoices>();
        // The switches in the records' row colour: pressable, and apart from the fields.
        var switchColour = Color.FromHex(0xffe2a8);
        var fullName = Button(rt, "TamAdSecimi", p.Transform, "", RegisterPanelLayout.FullNameSwitch, switchColour, Plum);
        fullName.OnClick.AddListener(choices.ToggleFullName);
        choices.FullNameText = fullName.GetComponentInChildren<UIText>(true);
        var contact = Button(rt, "IletisimSecimi", p.Transform, "", RegisterPanelLayout.ContactSwitch, switchColour, Plum);
        contact.OnClick.AddListener(choices.ToggleContact);
        choices.ContactText = contact.GetComponentInChildren<UIText>(true);
        canvas.kayitEposta = Field(rt, p.Transform, "KayitEposta", "E-posta", RegisterPanelLayout.EmailField, false);
        canvas.kayitTel = Field(rt, p.Transform, "KayitTel", "Telefon numarası", RegisterPanelLayout.PhoneField, false);
        var note = Text(rt, "IletisimNotu", p.Transform, RegistrationChoices.ContactNote, RegisterPanelLayout.NoContactNote, Plum);
        choices.NoContactNote = note.GameObject;
        // Field puts its UIInputField on the box itself, so these GameObjects are the complete
        // fields, background included, and can be switched as a whole.
        choices.ContactFields = [canvas.kayitEposta.GameObject, canvas.kayitTel.GameObject];
        // Show comes after both captions, the note and the contact fields are assigned. The
        // switches were created with empty captions, so this call gives the form its first state.
        choices.Show();
        var go = Button(rt, "KayitOlDugmesi", p.Transform, "Kayıt Ol", RegisterPanelLayout.SendButton, Mint, Color.White);
        go.OnClick.AddListener(user.UserRegister);
        name.FocusFirst = true;
        // One chained assignment gives the four fields the same button. A field added to this form
        // has to join the chain here and the LimitNote call below.
        name.SubmitButton = canvas.kayitSifre.SubmitButton = canvas.kayitEposta.SubmitButton = canvas.kayitTel.SubmitButton = go;
        LimitNote(rt, p, name, canvas.kayitSifre, canvas.kayitEposta, canvas.kayitTel);
        canvas.KayitPanel = p;
    }

    /// <summary>
    /// Fills one RankManager with its labels: four for the player's own figures and a name and
    /// score pair for each of ten ranks. It is returned because the UserManager needs it too;
    /// MenuScene.Build stores it in user.rankManager.
    /// </summary>
    public static RankManager Records(GameRuntime rt, Transform t, CanvasManager canvas)
    {
        var p = Window(rt, t, "YuksekPuanPaneli", RecordsPanelLayout.Size, "Rekorlar", UiKit.Gold, () => canvas.YuksekPuanPanelAcKapat(false));
        var rank = p.AddComponent<RankManager>();
        var pt = p.Transform;
        // Makes one row at height y and returns only its value label, which shows "-" until a
        // figure arrives. The caption is also part of the object names, as in "SatirToplam puan",
        // so two rows need different captions and rewording one renames its objects.
        UIText Own(string caption, float y)
        {
            Panel(rt, "Satir" + caption, pt, RecordsPanelLayout.OwnRow.Moved(0, y), Paper, 12f);
            Text(rt, "Etiket" + caption, pt, caption, RecordsPanelLayout.OwnCaption.Moved(0, y), Plum, TextAlign.Left);
            return Text(rt, "Deger" + caption, pt, "-", RecordsPanelLayout.OwnValue.Moved(0, y), UiKit.Ink, TextAlign.Right);
        }
        rank.kosuSuresiRekoruTxt = Own("Son koşu süresi", RecordsPanelLayout.LastRunRowY);
        rank.toplamPuanTxt = Own("Toplam puan", RecordsPanelLayout.TotalRowY);
        rank.tolvarenSiralamasiTxt = Own("Sıralaman", RecordsPanelLayout.RankRowY);
        rank.PuanRekoruTxt = Own("En yüksek puan", RecordsPanelLayout.BestRowY);
        Text(rt, "IlkOn", pt, "İlk 10", RecordsPanelLayout.TopTenTitle, Plum);
        for (int i = 1; i <= 10; i++)
        {
            // Ranks count from 1 but the first row has no offset, hence i - 1: rank 1 sits at
            // FirstRankY and rank 4 at FirstRankY minus three pitches.
            float y = RecordsPanelLayout.FirstRankY - (i - 1) * RecordsPanelLayout.RankPitch;
            // Even ranks use Paper, the window's own background, so only ranks 1, 3, 5, 7 and 9
            // stand out as stripes.
            Panel(rt, "SiraSatiri" + i, pt, RecordsPanelLayout.RankRow.Moved(0, y), i % 2 == 0 ? Paper : Color.FromHex(0xffe2a8), 10f);
            Text(rt, "SiraNo" + i, pt, i + ".", RecordsPanelLayout.RankNumber.Moved(0, y), UiKit.Festival);
            var nick = Text(rt, "top" + i + "Nickname", pt, "-", RecordsPanelLayout.RankName.Moved(0, y), UiKit.Ink, TextAlign.Left);
            nick.Ellipsis = true;
            var score = Text(rt, "top" + i + "Score", pt, "", RecordsPanelLayout.RankScore.Moved(0, y), UiKit.Ink, TextAlign.Right);
            // The row is registered under its rank, 1 to 10, not under an index from zero.
            rank.SatirAta(i, nick, score);
        }
        canvas.YuksekPuanPaneli = p;
        return rank;
    }

    // Built large: the panel opens at a scale of 0.5625.
    public static void Settings(GameRuntime rt, Transform t, CanvasManager canvas)
    {
        // Scale is passed to Window to enlarge the frame parts, which would otherwise shrink with
        // the panel: at 0.5625 a length of 160 shows as 90. The size and the rows below are not
        // multiplied by it, so their tables must already hold the large measures.
        var p = Window(rt, t, "AyarlarPanel", SettingsPanelLayout.Size, "Ayarlar", Orange, () => canvas.AyarlarPopupAcKapat(false), SettingsPanelLayout.Scale);
        var pt = p.Transform;
        var panel = p.AddComponent<SettingsPanel>();
        // Volume creates its steps in white; these two colours are what the panel has for telling
        // filled steps from empty ones, so they are set before the rows are built.
        panel.FilledColour = Sky;
        panel.EmptyColour = Color.FromHex(0xd9cbb3);
        var sound = Button(rt, "SesDugmesi", pt, "", SettingsPanelLayout.SoundButton, Sky, Color.White);
        canvas.sesText = sound.GetComponentInChildren<UIText>(true);
        sound.OnClick.AddListener(canvas.sesDegis);
        sound.FocusFirst = true;
        // The muted icon is a child of the sound button and is placed relative to it. The canvas
        // gets the icon's object, which carries the "X" with it when switched.
        var off = Panel(rt, "SesKapatIcon", sound.Transform, SettingsPanelLayout.MutedIcon, UiKit.Festival, Round(SettingsPanelLayout.MutedIcon));
        Text(rt, "SesKapatIconYazi", off.Transform, "X", SettingsPanelLayout.MutedIconMark, Color.White);
        canvas.sesKapatIcon = off;
        (panel.MusicBars, panel.MusicValueText) = Volume(rt, pt, "Muzik", "Müzik", SettingsPanelLayout.MusicRowY, panel.MusicDown, panel.MusicUp);
        (panel.EffectsBars, panel.EffectsValueText) = Volume(rt, pt, "Efekt", "Efektler", SettingsPanelLayout.EffectsRowY, panel.EffectsDown, panel.EffectsUp);
        var motion = Button(rt, "AzHareketDugmesi", pt, "", SettingsPanelLayout.ReducedMotionButton, Plum, Color.White);
        panel.ReducedMotionText = motion.GetComponentInChildren<UIText>(true);
        motion.OnClick.AddListener(panel.ToggleReducedMotion);
        var buffer = Button(rt, "KaydirmaTamponuDugmesi", pt, "", SettingsPanelLayout.SwipeBufferButton, Plum, Color.White);
        panel.SwipeBufferText = buffer.GetComponentInChildren<UIText>(true);
        buffer.OnClick.AddListener(panel.ToggleSwipeBuffer);
        var rate = Button(rt, "PuanlaDugmesi", pt, "Bizi Puanla", SettingsPanelLayout.RateButton, UiKit.Gold, UiKit.Ink);
        rate.OnClick.AddListener(canvas.puanla);
        var consent = Button(rt, "KvkkMetniDugmesi", pt, "KVKK Metni", SettingsPanelLayout.ConsentButton, Mint, Color.White);
        consent.OnClick.AddListener(canvas.KVKKMetni);
        var logout = Button(rt, "CikisDugmesi", pt, "Çıkış Yap", SettingsPanelLayout.LogoutButton, UiKit.Festival, Color.White);
        logout.OnClick.AddListener(canvas.CikisYap);
        // Without an AccountLine on the canvas this step is skipped silently and the logout button
        // keeps the state it was created with. The second Refresh brings the new button in line
        // with the current account at once, not at the next change.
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
        // The name prefix, "Muzik" or "Efekt", keeps the objects of the two rows apart, and y
        // shifts the whole row, so both rows share one layout table.
        Text(rt, name + "Etiket", pt, caption, VolumeRowLayout.Caption.Moved(0, y), UiKit.Ink, TextAlign.Left);
        var value = Text(rt, name + "Deger", pt, "", VolumeRowLayout.Value.Moved(0, y), Plum, TextAlign.Right);
        var minus = Button(rt, name + "Azalt", pt, "-", VolumeRowLayout.DownButton.Moved(0, y), Rose, Color.White);
        minus.OnClick.AddListener(down);
        var plus = Button(rt, name + "Arttir", pt, "+", VolumeRowLayout.UpButton.Moved(0, y), Mint, Color.White);
        plus.OnClick.AddListener(up);
        // The number of steps follows PlayerSettings.VolumeSteps, so a change there changes the
        // row's width as well; index 0 is the leftmost and lowest step.
        var bars = new UIImage[PlayerSettings.VolumeSteps];
        for (int i = 0; i < bars.Length; i++)
        {
            float h = VolumeRowLayout.FirstStepHeight + i * VolumeRowLayout.StepGrowth;
            // Lowering the centre by half the missing height keeps the bottoms level while the
            // steps grow. In a box 40 high, a step of 20 is centred 10 below StepsY and reaches
            // from -20 to 0, and a step of 40 reaches from -20 to 20.
            var at = new Vector2(VolumeRowLayout.FirstStepX + i * VolumeRowLayout.StepPitch, y + VolumeRowLayout.StepsY - (VolumeRowLayout.StepsBoxHeight - h) / 2);
            var bar = UiKit.Panel(rt, name + "Cubuk" + i, pt, UiAnchor.Middle, at, new Vector2(VolumeRowLayout.StepWidth, h), Color.White, 6f);
            bars[i] = bar.GetComponent<UIImage>()!;
        }
        return (bars, value);
    }

    public static void Prize(GameRuntime rt, Transform t, CanvasManager canvas)
    {
        var p = Window(rt, t, "OdulPopup", PrizePanelLayout.Size, "Festival Ödülleri", Rose, canvas.OdulPopupKapat);
        var body = Text(rt, "OdulMetni", p.Transform,
            "Festivalin sonunda toplam puanı en yüksek ilk üç koşucu ödül kazanır.\n\n1. Bisiklet\n2. Konser bileti\n3. Festival tişörtü\n\nSıralamanı Rekorlar panelinden izle!",
            PrizePanelLayout.Body, UiKit.Ink);
        // The text brings its own line breaks; Wrap adds the ones needed where a sentence is wider
        // than the box.
        body.Wrap = true;
        canvas.OdulPopup = p;
    }

    /// <summary>
    /// Built from Panel instead of Window, so it has no X button: the player leaves it through the
    /// accept or the later button, and each has its own operation on the canvas. The read button
    /// only calls KVKKMetni, the same operation as in the settings.
    /// </summary>
    public static void Consent(GameRuntime rt, Transform t, CanvasManager canvas)
    {
        var p = Panel(rt, "kvkk", t, ConsentPanelLayout.Panel, Paper, 28f);
        p.GetComponent<UIImage>()!.BlocksPointer = true;
        var pt = p.Transform;
        Panel(rt, "KvkkBaslikSeridi", pt, ConsentPanelLayout.Band, Plum, 28f);
        Text(rt, "KvkkBaslik", pt, "Kişisel Verilerin Korunması", ConsentPanelLayout.Title, Color.White);
        Text(rt, "KvkkMetin", pt,
            "Hesap açarsan kullanıcı adın ve koşu rekorların festival sıralaması için saklanır. E-posta adresin ve telefon numaran yalnızca ödül için iletişime ayrıca izin verirsen saklanır. Ayrıntılar için metni okuyabilirsin.",
            ConsentPanelLayout.Body, UiKit.Ink);
        var read = Button(rt, "KvkkMetniOku", pt, "Metni Oku", ConsentPanelLayout.ReadButton, Sky, Color.White);
        read.OnClick.AddListener(canvas.KVKKMetni);
        var ok = Button(rt, "KvkkTamam", pt, "Onaylıyorum", ConsentPanelLayout.AcceptButton, Mint, Color.White);
        ok.OnClick.AddListener(canvas.KVKKTamam);
        ok.FocusFirst = true;
        var later = Button(rt, "KvkkKapat", pt, "Daha Sonra", ConsentPanelLayout.LaterButton, Color.FromHex(0xd9cbb3), UiKit.Ink);
        later.OnClick.AddListener(canvas.KVKKKapat);
        // The same starting state as Hide gives the other panels: zero scale and inactive.
        p.Transform.LocalScale = Vector3.Zero;
        p.SetActive(false);
        canvas.kvkk = p;
    }

    /// <summary>
    /// One panel serves different messages, so title, text and button caption start empty and are
    /// handed to the canvas to be filled. No click is bound here either; the canvas receives the
    /// button itself.
    /// </summary>
    public static void Popup(GameRuntime rt, Transform t, CanvasManager canvas)
    {
        var p = Panel(rt, "PopupPanel", t, PopupLayout.Panel, Paper, 22f);
        p.GetComponent<UIImage>()!.BlocksPointer = true;
        var pt = p.Transform;
        Panel(rt, "PopupSerit", pt, PopupLayout.Band, Rose, 22f);
        canvas.PopupBaslik = Text(rt, "PopupBaslik", pt, "", PopupLayout.Title, Color.White);
        canvas.PopupBilgi = Text(rt, "PopupBilgi", pt, "", PopupLayout.Message, UiKit.Ink);
        canvas.PopupButton = Button(rt, "PopupButton", pt, "", PopupLayout.Button, Mint, Color.White);
        canvas.PopupButonBilgi = canvas.PopupButton.GetComponentInChildren<UIText>(true);
        canvas.PopupButton.FocusFirst = true;
        Hide(p);
        canvas.PopupPanel = p;
        // The canvas and its panels object must refer to the same popup, so replace both
        // references together.
        canvas.panels.Message = p;
    }

    /// <summary>The dimmer under the top panel; it also keeps clicks from reaching what lies beneath.</summary>
    public static void Backdrop(GameRuntime rt, Transform t, CanvasManager canvas)
    {
        var dim = UiKit.FullScreen(rt, "Karartma", t, Color.FromHex(0x0b0820, 150));
        dim.GetComponent<UIImage>()!.BlocksPointer = true;
        // Only switched off, not scaled to zero as the windows are, so activating it is enough to
        // show it.
        dim.SetActive(false);
        canvas.panels.Backdrop = dim;
    }

    // A titled window with a close button, off and at zero scale until its panel operation opens it.
    private static GameObject Window(GameRuntime rt, Transform t, string name, Vector2 size, string title, Color band, Action close, float k = 1f)
    {
        // The factor k multiplies the frame's own measures (corners, band, title, close button)
        // but not size. With k = 2 the band is twice as high while the window keeps its width.
        var p = UiKit.Panel(rt, name, t, UiAnchor.Middle, Vector2.Zero, size, Paper, WindowLayout.CornerRadius * k);
        p.GetComponent<UIImage>()!.BlocksPointer = true;
        var pt = p.Transform;
        var bandAt = new Vector2(0, WindowLayout.BandY * k);
        UiKit.Panel(rt, name + "Serit", pt, UiAnchor.Top, bandAt, new Vector2(size.X, WindowLayout.BandHeight * k), band, WindowLayout.CornerRadius * k);
        // The title shares the band's anchor and position, which centres it on the band; its box
        // is narrower by TitleInset, half of that on either side.
        UiKit.Text(rt, name + "Baslik", pt, title, UiAnchor.Top, bandAt, new Vector2(size.X - WindowLayout.TitleInset * k, WindowLayout.TitleHeight * k),
                   WindowLayout.TitleFont * k, Color.White);
        var c = WindowLayout.CloseButton;
        var x = UiKit.Button(rt, name + "Kapat", pt, "X", c.Anchor, c.Position * k, c.Size * k, UiKit.Festival, Color.White, c.FontSize * k);
        x.OnClick.AddListener(close);
        Hide(p);
        return p;
    }

    private static UIInputField Field(GameRuntime rt, Transform parent, string name, string placeholder, UiPlace at, bool password)
    {
        var go = Panel(rt, name, parent, at, Color.White, 14f);
        var f = go.AddComponent<UIInputField>();
        f.Placeholder = placeholder;
        f.IsPassword = password;
        // The limit holds for names, passwords, e-mail addresses and phone numbers alike, because
        // the login and registration fields come from this one method.
        f.CharacterLimit = 64;
        f.FontSize = at.FontSize;
        return f;
    }

    // The label that carries what was typed, which the login and registration read. The field draws
    // its own text, so the label lives inside the field and is never drawn.
    private static UIText Mirror(GameRuntime rt, UIInputField field)
    {
        var go = new GameObject(rt, field.GameObject.Name + "Yazi", field.Transform);
        go.AddComponent<RectTransform>().StretchToParent = true;
        var label = go.AddComponent<UIText>();
        label.Enabled = false;
        // The label changes only when the field raises OnValueChanged. Code that sets the field's
        // text without that event leaves the login and registration reading the old name.
        // Disabling the label stops its drawing, not this update.
        field.OnValueChanged.AddListener(v => label.Text = v);
        return label;
    }

    // A form's note under the field that holds all it takes; off until one does.
    private static void LimitNote(GameRuntime rt, GameObject panel, params UIInputField[] fields)
    {
        // The component goes on the form's panel and not on the note, so it is still active while
        // the note is switched off.
        var note = panel.AddComponent<FieldLimitNote>();
        note.Note = Text(rt, panel.Name + "LimitNote", panel.Transform, "", FormLayout.LimitNote, UiKit.Festival);
        note.Note.GameObject.SetActive(false);
        note.Below = FormLayout.LimitNoteBelow;
        note.Fields.AddRange(fields);
    }

    /// <summary>
    /// Panel, Text and Button unpack a UiPlace into the separate arguments of UiKit. A panel has no
    /// use for the place's FontSize and drops it.
    /// </summary>
    private static GameObject Panel(GameRuntime rt, string name, Transform parent, UiPlace at, Color colour, float radius)
        => UiKit.Panel(rt, name, parent, at.Anchor, at.Position, at.Size, colour, radius);

    private static UIText Text(GameRuntime rt, string name, Transform parent, string text, UiPlace at, Color colour, TextAlign align = TextAlign.Center)
        => UiKit.Text(rt, name, parent, text, at.Anchor, at.Position, at.Size, at.FontSize, colour, align);

    private static UIButton Button(GameRuntime rt, string name, Transform parent, string caption, UiPlace at, Color colour, Color textColour)
        => UiKit.Button(rt, name, parent, caption, at.Anchor, at.Position, at.Size, colour, textColour, at.FontSize);

    // Corners of half the height: a badge or an icon stays round, a strip has round ends, at any size.
    private static float Round(UiPlace at) => at.Size.Y / 2f;

    /// <summary>
    /// Leaves a panel both inactive and at zero scale. Whatever opens it has to undo both:
    /// activating it alone would show nothing.
    /// </summary>
    private static void Hide(GameObject p)
    {
        p.Transform.LocalScale = Vector3.Zero;
        p.SetActive(false);
    }
}
