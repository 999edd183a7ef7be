using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The settings panel's own controls beside the sound toggle: music and effects volumes in ten
/// steps, and reduced motion. Every change is stored at once and applied to the live audio.
/// </summary>
public sealed class SettingsPanel : Component
{
    public UIImage[] musicBars = Array.Empty<UIImage>();
    public UIImage[] effectsBars = Array.Empty<UIImage>();
    public UIText? musicValueText;
    public UIText? effectsValueText;
    public UIText? reducedMotionText;
    public UIText? swipeBufferText;
    public Color filledColour = Color.White;
    public Color emptyColour = Color.White;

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
        Bars(musicBars, s.MusicVolume);
        Bars(effectsBars, s.EffectsVolume);
        if (musicValueText != null) musicValueText.Text = Percent[s.MusicVolume];
        if (effectsValueText != null) effectsValueText.Text = Percent[s.EffectsVolume];
        if (reducedMotionText != null) reducedMotionText.Text = s.ReducedMotion ? "Az Hareket: Açık" : "Az Hareket: Kapalı";
        if (swipeBufferText != null) swipeBufferText.Text = s.SwipeBuffer ? "Kaydırma Tamponu: Açık" : "Kaydırma Tamponu: Kapalı";
    }

    private void Bars(UIImage[] bars, int level)
    {
        for (int i = 0; i < bars.Length; i++) bars[i].Color = i < level ? filledColour : emptyColour;
    }

    private static string[] MakePercent()
    {
        var texts = new string[PlayerSettings.VolumeSteps + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = "%" + (i * 100 / PlayerSettings.VolumeSteps).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }
}
