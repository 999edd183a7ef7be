using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// What a registering player chooses apart from playing and being ranked: whether the full name may show on public
/// screens (otherwise its initials), and whether the organisers may contact them for prizes; only then does the form ask
/// for e-mail and phone. Both start unchosen for every visitor.
/// </summary>
public sealed class RegistrationChoices : Component
{
    public const string FullNameOn = "Ekranlarda adım: Tam ad";
    public const string FullNameOff = "Ekranlarda adım: Baş harfler";
    public const string ContactOn = "Ödül için iletişim izni: Var";
    public const string ContactOff = "Ödül için iletişim izni: Yok";
    public const string ContactNote = "E-posta ve telefon yalnız ödül için iletişime izin verirsen istenir.";

    public UIText? FullNameText;
    public UIText? ContactText;
    /// <summary>Shown instead of the contact fields while there is no contact approval.</summary>
    public GameObject? NoContactNote;
    public GameObject[] ContactFields = [];

    public bool FullName { get; private set; }
    public bool Contact { get; private set; }

    public void ToggleFullName()
    {
        FullName = !FullName;
        Show();
    }

    public void ToggleContact()
    {
        Contact = !Contact;
        Show();
    }

    /// <summary>Back to nothing chosen, for the next visitor.</summary>
    public void Reset()
    {
        FullName = false;
        Contact = false;
        Show();
    }

    /// <summary>The switches' texts and the contact fields as the choices stand.</summary>
    public void Show()
    {
        if (FullNameText != null) FullNameText.Text = FullName ? FullNameOn : FullNameOff;
        if (ContactText != null) ContactText.Text = Contact ? ContactOn : ContactOff;
        foreach (var field in ContactFields) field.SetActive(Contact);
        NoContactNote?.SetActive(!Contact);
    }
}
