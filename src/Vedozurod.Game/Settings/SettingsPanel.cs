using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The settings panel's own controls beside the sound toggle: music and effects volumes in ten
/// steps, and reduced motion. Every change is stored at once and applied to the live audio.
/// </summary>
public sealed class SettingsPanel : Component
{
    public UIImage[] MuzikCubuklari = Array.Empty<UIImage>();
    public UIImage[] EfektCubuklari = Array.Empty<UIImage>();
    public UIText? MuzikDeger;
    public UIText? EfektDeger;
    public UIText? AzHareketText;
    public UIText? TamponText;
    public Color DoluRenk = Color.White;
    public Color BosRenk = Color.White;

    private static readonly string[] Percent = MakePercent();

    protected override void OnEnable() => Goster();

    public void MuzikArttir() => Muzik(+1);
    public void MuzikAzalt() => Muzik(-1);
    public void EfektArttir() => Efekt(+1);
    public void EfektAzalt() => Efekt(-1);

    public void AzHareketDegis()
    {
        var s = PlayerSettings.Of(Runtime);
        s.ReducedMotion = !s.ReducedMotion;
        Goster();
    }

    public void KaydirmaTamponuDegis()
    {
        var s = PlayerSettings.Of(Runtime);
        s.SwipeBuffer = !s.SwipeBuffer;
        Goster();
    }

    private void Muzik(int step)
    {
        var s = PlayerSettings.Of(Runtime);
        s.MusicVolume += step;
        AudioManager.Of(Runtime)?.ApplyVolumes();
        Goster();
    }

    private void Efekt(int step)
    {
        var s = PlayerSettings.Of(Runtime);
        s.EffectsVolume += step;
        var audio = AudioManager.Of(Runtime);
        audio?.ApplyVolumes();
        audio?.PlaySoundEffect(1); // the gold chime, so the new level is heard
        Goster();
    }

    /// <summary>Shows the stored values; also right after a logout cleared them.</summary>
    public void Goster()
    {
        var s = PlayerSettings.Of(Runtime);
        Bars(MuzikCubuklari, s.MusicVolume);
        Bars(EfektCubuklari, s.EffectsVolume);
        if (MuzikDeger != null) MuzikDeger.Text = Percent[s.MusicVolume];
        if (EfektDeger != null) EfektDeger.Text = Percent[s.EffectsVolume];
        if (AzHareketText != null) AzHareketText.Text = s.ReducedMotion ? "Az Hareket: Açık" : "Az Hareket: Kapalı";
        if (TamponText != null) TamponText.Text = s.SwipeBuffer ? "Kaydırma Tamponu: Açık" : "Kaydırma Tamponu: Kapalı";
    }

    private void Bars(UIImage[] bars, int level)
    {
        for (int i = 0; i < bars.Length; i++) bars[i].Color = i < level ? DoluRenk : BosRenk;
    }

    private static string[] MakePercent()
    {
        var texts = new string[PlayerSettings.VolumeSteps + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = "%" + (i * 100 / PlayerSettings.VolumeSteps).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }
}
