using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The settings panel's own controls beside the sound toggle: music and effects volumes in ten
/// steps, and reduced motion. Every change is stored at once and applied to the live audio.
/// </summary>
public sealed class SettingsPanel : Component
{
    public UIImage[] MusicBars = Array.Empty<UIImage>();
    public UIImage[] EffectsBars = Array.Empty<UIImage>();
    public UIText? MusicValueText;
    public UIText? EffectsValueText;
    public UIText? ReducedMotionText;
    public UIText? SwipeBufferText;
    public Color FilledColour = Color.White;
    public Color EmptyColour = Color.White;

    private static readonly string[] Percent = MakePercent();

    protected override void OnEnable() => Refresh();

    public void MusicUp() => StepMusic(+1);
    public void MusicDown() => StepMusic(-1);
    public void EffectsUp() => StepEffects(+1);
    public void EffectsDown() => StepEffects(-1);

    public void ToggleReducedMotion()
    {
        var s = PlayerSettings.Of(Runtime);
        s.ReducedMotion = !s.ReducedMotion;
        Refresh();
    }

    public void ToggleSwipeBuffer()
    {
        var s = PlayerSettings.Of(Runtime);
        s.SwipeBuffer = !s.SwipeBuffer;
        Refresh();
    }

    private void StepMusic(int step)
    {
        var s = PlayerSettings.Of(Runtime);
        s.MusicVolume += step;
        AudioManager.Of(Runtime)?.ApplyVolumes();
        Refresh();
    }

    private void StepEffects(int step)
    {
        var s = PlayerSettings.Of(Runtime);
        s.EffectsVolume += step;
        var audio = AudioManager.Of(Runtime);
        audio?.ApplyVolumes();
        audio?.PlaySoundEffect(1); // the gold chime, so the new level is heard
        Refresh();
    }

    /// <summary>Shows the stored values; also right after a logout cleared them.</summary>
    public void Refresh()
    {
        var s = PlayerSettings.Of(Runtime);
        Bars(MusicBars, s.MusicVolume);
        Bars(EffectsBars, s.EffectsVolume);
        if (MusicValueText != null) MusicValueText.Text = Percent[s.MusicVolume];
        if (EffectsValueText != null) EffectsValueText.Text = Percent[s.EffectsVolume];
        if (ReducedMotionText != null) ReducedMotionText.Text = s.ReducedMotion ? "Az Hareket: Açık" : "Az Hareket: Kapalı";
        if (SwipeBufferText != null) SwipeBufferText.Text = s.SwipeBuffer ? "Kaydırma Tamponu: Açık" : "Kaydırma Tamponu: Kapalı";
    }

    private void Bars(UIImage[] bars, int level)
    {
        for (int i = 0; i < bars.Length; i++) bars[i].Color = i < level ? FilledColour : EmptyColour;
    }

    private static string[] MakePercent()
    {
        var texts = new string[PlayerSettings.VolumeSteps + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = "%" + (i * 100 / PlayerSettings.VolumeSteps).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }
}
