/*
 * Lets the player browse two runner previews and stores the pick as 0 or 1 in "Characters". The
 * arrow handlers swap the previews and set isLeft, which both storing methods read: true stores 0,
 * false stores 1. The label compares the shown preview with the stored value, so browsing alone
 * changes no preference.
 */
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The character selection screen: one preview at a time, arrows between them, and the select
/// button that stores the choice in "Characters" for the run scene's loader.
/// </summary>
public sealed class CanvasCharacter : Component
{
    public GameObject? leftArrowBtn;
    public GameObject? rightArrowBtn;
    public GameObject? LeftCharacter;
    public GameObject? RightCharacter;
    public UIText? karakterSeciMi;
    public Animator? karakter1;
    public Animator? karakter2;
    public bool isLeft;

    protected override void Start()
    {
        leftArrowBtn?.SetActive(false);
        isLeft = true;
        Yazi(Prefs.GetInt("Characters") == 0 ? "Karakter Seçildi" : "Karakter Seç");
    }

    public void KarakterSec()
    {
        Yazi("Karakter Seçildi");
        Animator? secilen;
        if (isLeft)
        {
            Prefs.SetInt("Characters", 0);
            secilen = karakter1;
        }
        else
        {
            Prefs.SetInt("Characters", 1);
            secilen = karakter2;
        }
        // The flag is only pulsed: AnimKapat clears it 0.1 s later, so the next selection can
        // raise it again.
        secilen?.SetBool("isSelect", true);
        Invoke(nameof(AnimKapat), 0.1f);
    }

    /// <summary>OYNA plays the runner on show, chosen with "Karakter Seç" or not.</summary>
    public void ChooseShownCharacter() => Prefs.SetInt("Characters", isLeft ? 0 : 1);

    public void AnimKapat()
    {
        karakter1?.SetBool("isSelect", false);
        karakter2?.SetBool("isSelect", false);
    }

    /// <summary>
    /// Shows the preview stored as 1, so isLeft turns false here although the object is
    /// LeftCharacter; ChooseRightCharacter mirrors this for 0.
    /// </summary>
    public void ChooseLeftCharacter()
    {
        isLeft = false;
        StartTextStatus(true);
        RightCharacter?.SetActive(false);
        LeftCharacter?.SetActive(true);
    }

    public void ChooseRightCharacter()
    {
        StartTextStatus(false);
        LeftCharacter?.SetActive(false);
        RightCharacter?.SetActive(true);
        isLeft = true;
    }

    public void StartTextStatus(bool left)
    {
        leftArrowBtn?.SetActive(left);
        rightArrowBtn?.SetActive(!left);
        int stored = Prefs.GetInt("Characters");
        if (stored is not (0 or 1)) return;
        // With left true the shown preview is number 1: a stored 1 gives "Karakter Seçildi", a
        // stored 0 gives "Karakter Seç".
        bool shownIsStored = left ? stored == 1 : stored == 0;
        Yazi(shownIsStored ? "Karakter Seçildi" : "Karakter Seç");
    }

    private void Yazi(string text)
    {
        if (karakterSeciMi != null) karakterSeciMi.Text = text;
    }
}
