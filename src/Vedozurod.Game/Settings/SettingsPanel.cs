using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The settings panel's own controls beside the sound toggle: music and effects volumes in ten
/// steps, and reduced motion. Every change is stored at once and applied to the live audio.
/// </summary>
public sealed class SettingsPanel : Component
{
    public UIImage[] muzikCubuklari = Array.Empty<UIImage>();
    public UIImage[] efektCubuklari = Array.Empty<UIImage>();
    public UIText? muzikDeger;
    public UIText? efektDeger;
    public UIText? azHareketText;
    public UIText? tamponText;
    public Color doluRenk = Color.White;
    public Color bosRenk = Color.White;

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
        Bars(muzikCubuklari, s.MusicVolume);
        Bars(efektCubuklari, s.EffectsVolume);
        if (muzikDeger != null) muzikDeger.Text = Percent[s.MusicVolume];
        if (efektDeger != null) efektDeger.Text = Percent[s.EffectsVolume];
        if (azHareketText != null) azHareketText.Text = s.ReducedMotion ? "Az Hareket: Açık" : "Az Hareket: Kapalı";
        if (tamponText != null) tamponText.Text = s.SwipeBuffer ? "Kaydırma Tamponu: Açık" : "Kaydırma Tamponu: Kapalı";
    }

    private void Bars(UIImage[] bars, int level)
    {
        for (int i = 0; i < bars.Length; i++) bars[i].Color = i < level ? doluRenk : bosRenk;
    }

    private static string[] MakePercent()
    {
        var texts = new string[PlayerSettings.VolumeSteps + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = "%" + (i * 100 / PlayerSettings.VolumeSteps).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }
}
