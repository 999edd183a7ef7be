/*
 * Fills the records panel from two sources. A logged-in player's own values are copied from
 * UserManager, while a guest gets placeholders and a backend read whose reply fills the ten rows
 * through Top10Atama. SatirAta must have assigned a row's text elements before that row can show
 * anything, because Yaz skips missing ones.
 */
using System.Globalization;
using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The records panel: the player's own values and rank, and the top ten.</summary>
public sealed class RankManager : Component
{
    public UIText? kosuSuresiRekoruTxt;
    public UIText? toplamPuanTxt;
    public UIText? tolvarenSiralamasiTxt;
    public UIText? PuanRekoruTxt;
    public UIText? top1Nickname, top1Score;
    public UIText? top2Nickname, top2Score;
    public UIText? top3Nickname, top3Score;
    public UIText? top4Nickname, top4Score;
    public UIText? top5Nickname, top5Score;
    public UIText? top6Nickname, top6Score;
    public UIText? top7Nickname, top7Score;
    public UIText? top8Nickname, top8Score;
    public UIText? top9Nickname, top9Score;
    public UIText? top10Nickname, top10Score;

    /// <summary>
    /// Writes only the player's own four values and leaves the top ten alone. With no user or no
    /// login the panel keeps its texts and a popup asks for a login instead.
    /// </summary>
    public void SiralamaDegerleriAta()
    {
        var user = UserManager.instance;
        if (user != null && user.GirisYapildiMi())
        {
            Yaz(kosuSuresiRekoruTxt, user.kosuSuresi);
            Yaz(toplamPuanTxt, user.toplamPuan.ToString(CultureInfo.InvariantCulture) + " Puan");
            Yaz(tolvarenSiralamasiTxt, user.tolvarenSiralama);
            Yaz(PuanRekoruTxt, user.enYuksekPuan.ToString(CultureInfo.InvariantCulture) + " Puan");
            return;
        }
        var canvas = CanvasManager.instance;
        if (canvas == null) return;
        canvas.SetPopupInfo("Bilgilendirme", "Hesabınıza giriş yapınız.", "Tamam", canvas.PopupKapat);
        canvas.PopupAc();
    }

    /// <summary>A guest's view: dashes for their own values and the top ten read afresh.</summary>
    public void MisafirGoster()
    {
        Yaz(kosuSuresiRekoruTxt, "-");
        Yaz(toplamPuanTxt, "-");
        Yaz(tolvarenSiralamasiTxt, "Giriş yapınca görünür");
        Yaz(PuanRekoruTxt, "-");
        // The reply comes through a callback, made on the first call and reused afterwards. With
        // no client nothing is read and the rows keep what they showed.
        GameBackend.Client?.Read(Endpoints.siralama_siraapi, new Siralama(), _ilkOnGeldi ??= IlkOnGeldi);
    }

    private Action<List<Siralama>>? _ilkOnGeldi;

    private void IlkOnGeldi(List<Siralama> rows)
    {
        // The panel may have been destroyed between the request and its reply.
        if (GameObject.IsDestroyed) return;
        for (int i = 1; i <= 10; i++)
        {
            // Rows are shown in the order received, without sorting here. All ten are rewritten so
            // no old entry remains: with 3 rows received, places 1 to 3 take rows[0] to rows[2],
            // and places 4 to 10 get "-" and an empty score.
            bool has = i <= rows.Count;
            Top10Atama(has ? rows[i - 1].kadi ?? "" : "-", has ? rows[i - 1].toplamPuan.ToString(CultureInfo.InvariantCulture) : "", i);
        }
    }

    /// <summary>
    /// The index counts from 1; outside 1 to 10 both elements are null, so the call changes
    /// nothing.
    /// </summary>
    public void Top10Atama(string nickname, string puan, int index)
    {
        var (ad, skor) = index switch
        {
            1 => (top1Nickname, top1Score),
            2 => (top2Nickname, top2Score),
            3 => (top3Nickname, top3Score),
            4 => (top4Nickname, top4Score),
            5 => (top5Nickname, top5Score),
            6 => (top6Nickname, top6Score),
            7 => (top7Nickname, top7Score),
            8 => (top8Nickname, top8Score),
            9 => (top9Nickname, top9Score),
            10 => (top10Nickname, top10Score),
            _ => (null, null),
        };
        Yaz(ad, nickname);
        Yaz(skor, puan);
    }

    /// <summary>The name and score elements of row 1 to 10, for the scene that builds them.</summary>
    public void SatirAta(int index, UIText nickname, UIText score)
    {
        // An index outside 1 to 10 matches no case and is ignored. The numbering must agree with
        // the switch in Top10Atama, or scores land in the wrong row.
        switch (index)
        {
            case 1: top1Nickname = nickname; top1Score = score; break;
            case 2: top2Nickname = nickname; top2Score = score; break;
            case 3: top3Nickname = nickname; top3Score = score; break;
            case 4: top4Nickname = nickname; top4Score = score; break;
            case 5: top5Nickname = nickname; top5Score = score; break;
            case 6: top6Nickname = nickname; top6Score = score; break;
            case 7: top7Nickname = nickname; top7Score = score; break;
            case 8: top8Nickname = nickname; top8Score = score; break;
            case 9: top9Nickname = nickname; top9Score = score; break;
            case 10: top10Nickname = nickname; top10Score = score; break;
        }
    }

    private static void Yaz(UIText? element, string text)
    {
        // A null text is written as empty, which clears the element rather than leaving its old
        // value.
        if (element != null) element.Text = text ?? "";
    }
}
