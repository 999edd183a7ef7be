using System.Numerics;
using static Vedozurod.Game.UiAnchor;

namespace Vedozurod.Game;

// The menu's layout, one table per screen part or panel. Positions are offsets from the anchor in
// canvas pixels (the canvas is 540 × 960, y up); a panel's controls are placed inside the panel.
// The main screen (header, selection, play, account row) hangs from the canvas's portrait frame,
// 540 × 960 in a portrait window and up to 720 wide in a landscape one, so its corners and sides
// are the frame's, beside the scene, never the window's. MenuPanels builds from these tables
// only, so moving a control is an edit here.

/// <summary>The band across the top with its three buttons, and the game's title under it.</summary>
public static class HeaderLayout
{
    /// <summary>As wide as the frame (the width here is not used), 76 high.</summary>
    public static readonly UiPlace Band = new(Top, new(0, -38), new(0, 76));
    public static readonly UiPlace PrizeButton = new(TopLeft, new(75, -38), new(130, 54), 24);
    public static readonly UiPlace NewsButton = new(TopRight, new(-215, -38), new(130, 54), 24);
    /// <summary>The "!" on the news button's corner while there is an unread announcement; a round badge.</summary>
    public static readonly UiPlace NewsBadge = new(TopRight, new(-4, -4), new(26, 26));
    public static readonly UiPlace NewsBadgeMark = new(Middle, Vector2.Zero, new(26, 26), 20);
    public static readonly UiPlace SettingsButton = new(TopRight, new(-75, -38), new(130, 54), 24);
    public static readonly UiPlace Title = new(Top, new(0, -130), new(520, 86), 64);
    public static readonly UiPlace Subtitle = new(Top, new(0, -192), new(520, 44), 28);
    /// <summary>Today's course, under the strip that names who is playing.</summary>
    public static readonly UiPlace Course = new(Top, new(0, -284), new(480, 32), 22);
}

/// <summary>The arrows either side of the character preview, the button that picks the one shown, and OYNA.</summary>
public static class SelectionLayout
{
    public static readonly UiPlace PlayButton = new(Bottom, new(0, 175), new(300, 88), 46);
    public static readonly UiPlace LeftArrow = new(Left, new(56, 40), new(76, 96), 52);
    public static readonly UiPlace RightArrow = new(Right, new(-56, 40), new(76, 96), 52);
    public static readonly UiPlace SelectButton = new(Bottom, new(0, 285), new(280, 62), 28);
}

/// <summary>The account row at the bottom and the strip that says who is playing.</summary>
public static class BottomRowLayout
{
    public static readonly UiPlace LoginButton = new(Bottom, new(-172, 62), new(160, 64), 28);
    public static readonly UiPlace RegisterButton = new(Bottom, new(0, 62), new(160, 64), 28);
    public static readonly UiPlace RecordsButton = new(Bottom, new(172, 62), new(160, 64), 28);
    /// <summary>Shown instead of the login and register buttons, covering both.</summary>
    public static readonly UiPlace LogoutButton = new(Bottom, new(-86, 62), new(332, 64), 28);
    public static readonly UiPlace AccountStrip = new(Top, new(0, -240), new(500, 40));
    public static readonly UiPlace AccountText = new(Top, new(0, -240), new(480, 36), 20);
}

/// <summary>
/// The frame every titled window shares: the coloured band along its top with the title, and the
/// close button. Given at a scale of 1; a window built larger multiplies them by its scale.
/// </summary>
public static class WindowLayout
{
    public const float CornerRadius = 26f;
    /// <summary>The band's centre below the window's top edge, and its height.</summary>
    public const float BandY = -34f, BandHeight = 68f;
    /// <summary>The title is as wide as the window less this, so it keeps clear of the close button.</summary>
    public const float TitleInset = 120f;
    public const float TitleHeight = 60f, TitleFont = 30f;
    public static readonly UiPlace CloseButton = new(TopRight, new(-34, -34), new(48, 48), 26);
}

/// <summary>
/// The text fields of the login and registration (each draws its own text), and the note that shows
/// under a field once it holds all it takes. Fields stand far enough apart for the note to fit between them.
/// </summary>
public static class FormLayout
{
    public static readonly Vector2 FieldSize = new(320, 52);
    public const float FieldFont = 24f;
    /// <summary>The note's centre sits this far below the centre of the field it speaks of.</summary>
    public const float LimitNoteBelow = 37f;
    public static readonly UiPlace LimitNote = new(Middle, Vector2.Zero, new(340, 20), 16);

    public static UiPlace Field(float y) => new(Middle, new(0, y), FieldSize, FieldFont);
}

public static class LoginPanelLayout
{
    public static readonly Vector2 Size = new(400, 400);
    public static readonly UiPlace NameField = FormLayout.Field(95);
    public static readonly UiPlace PasswordField = FormLayout.Field(5);
    public static readonly UiPlace SendButton = new(Middle, new(0, -75), new(240, 58), 28);
    public static readonly UiPlace RegisterLink = new(Middle, new(0, -145), new(320, 46), 20);
}

/// <summary>
/// Name and password, the two choices (full name on public screens, contact for prizes), then e-mail and phone, which
/// show only with the contact approval (the note stands in their place otherwise).
/// </summary>
public static class RegisterPanelLayout
{
    public static readonly Vector2 Size = new(400, 640);
    public static readonly UiPlace NameField = FormLayout.Field(206);
    public static readonly UiPlace PasswordField = FormLayout.Field(130);
    public static readonly UiPlace FullNameSwitch = new(Middle, new(0, 58), new(320, 44), 19);
    public static readonly UiPlace ContactSwitch = new(Middle, new(0, 8), new(320, 44), 19);
    public static readonly UiPlace EmailField = FormLayout.Field(-52);
    public static readonly UiPlace PhoneField = FormLayout.Field(-128);
    public static readonly UiPlace NoContactNote = new(Middle, new(0, -90), new(320, 90), 18);
    public static readonly UiPlace SendButton = new(Middle, new(0, -246), new(240, 58), 28);
}

/// <summary>The player's own four figures, then the top ten; each row's columns are placed at y = 0 and moved to the row.</summary>
public static class RecordsPanelLayout
{
    public static readonly Vector2 Size = new(500, 780);

    public const float LastRunRowY = 270f, TotalRowY = 224f, RankRowY = 178f, BestRowY = 132f;
    public static readonly UiPlace OwnRow = new(Middle, Vector2.Zero, new(440, 40));
    public static readonly UiPlace OwnCaption = new(Middle, new(-100, 0), new(220, 40), 22);
    public static readonly UiPlace OwnValue = new(Middle, new(110, 0), new(200, 40), 22);

    public static readonly UiPlace TopTenTitle = new(Middle, new(0, 86), new(440, 40), 28);
    /// <summary>The first of the ten rows, and how far each next one sits below it.</summary>
    public const float FirstRankY = 50f, RankPitch = 40f;
    public static readonly UiPlace RankRow = new(Middle, Vector2.Zero, new(440, 36));
    public static readonly UiPlace RankNumber = new(Middle, new(-190, 0), new(50, 36), 20);
    public static readonly UiPlace RankName = new(Middle, new(-40, 0), new(250, 36), 20);
    public static readonly UiPlace RankScore = new(Middle, new(160, 0), new(110, 36), 20);
}

/// <summary>Built at twice the size (<see cref="Scale"/>) and opened at a scale of 0.5625, so its numbers are large.</summary>
public static class SettingsPanelLayout
{
    public static readonly Vector2 Size = new(760, 1200);
    public const float Scale = 2f;
    public static readonly UiPlace SoundButton = new(Middle, new(0, 400), new(560, 110), 46);
    /// <summary>The round cross on the sound button while the sound is off.</summary>
    public static readonly UiPlace MutedIcon = new(Left, new(60, 0), new(80, 80));
    public static readonly UiPlace MutedIconMark = new(Middle, Vector2.Zero, new(80, 80), 52);
    /// <summary>The centre lines of the two volume rows (<see cref="VolumeRowLayout"/>).</summary>
    public const float MusicRowY = 255f, EffectsRowY = 105f;
    public static readonly UiPlace ReducedMotionButton = new(Middle, new(0, -40), new(560, 110), 42);
    public static readonly UiPlace SwipeBufferButton = new(Middle, new(0, -158), new(560, 96), 38);
    public static readonly UiPlace RateButton = new(Middle, new(0, -276), new(560, 96), 44);
    public static readonly UiPlace ConsentButton = new(Middle, new(0, -394), new(560, 96), 44);
    public static readonly UiPlace LogoutButton = new(Middle, new(0, -512), new(560, 96), 44);
}

/// <summary>One volume row of the settings, placed around the row's centre line: caption and percentage above, then "-", the steps, "+".</summary>
public static class VolumeRowLayout
{
    public static readonly UiPlace Caption = new(Middle, new(-140, 45), new(280, 50), 36);
    public static readonly UiPlace Value = new(Middle, new(140, 45), new(280, 50), 36);
    public static readonly UiPlace DownButton = new(Middle, new(-235, -20), new(90, 76), 52);
    public static readonly UiPlace UpButton = new(Middle, new(235, -20), new(90, 76), 52);
    /// <summary>
    /// The steps stand side by side on the floor of a box centred on the buttons' line, each a
    /// little taller than the last.
    /// </summary>
    public const float StepsY = -20f, StepsBoxHeight = 64f;
    public const float FirstStepX = -153f, StepPitch = 34f, StepWidth = 26f;
    public const float FirstStepHeight = 24f, StepGrowth = 4f;
}

public static class PrizePanelLayout
{
    public static readonly Vector2 Size = new(460, 520);
    public static readonly UiPlace Body = new(Middle, new(0, -20), new(400, 360), 24);
}

/// <summary>The consent panel, drawn on its own rather than as a titled window.</summary>
public static class ConsentPanelLayout
{
    public static readonly UiPlace Panel = new(Middle, Vector2.Zero, new(480, 620));
    public static readonly UiPlace Band = new(Top, new(0, -40), new(480, 80));
    public static readonly UiPlace Title = new(Top, new(0, -40), new(460, 70), 28);
    public static readonly UiPlace Body = new(Middle, new(0, 90), new(420, 240), 23);
    public static readonly UiPlace ReadButton = new(Middle, new(0, -80), new(300, 58), 26);
    public static readonly UiPlace AcceptButton = new(Middle, new(0, -155), new(300, 58), 26);
    public static readonly UiPlace LaterButton = new(Middle, new(0, -230), new(300, 52), 24);
}

/// <summary>The one message popup: title band, message and a single button.</summary>
public static class PopupLayout
{
    public static readonly UiPlace Panel = new(Middle, Vector2.Zero, new(360, 230));
    public static readonly UiPlace Band = new(Top, new(0, -26), new(360, 52));
    public static readonly UiPlace Title = new(Top, new(0, -26), new(340, 48), 24);
    public static readonly UiPlace Message = new(Middle, new(0, 12), new(330, 100), 20);
    public static readonly UiPlace Button = new(Bottom, new(0, 38), new(180, 50), 22);
}
