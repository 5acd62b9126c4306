using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.UI;

internal static partial class Screens
{
    // How far the settings card's title keeps from either side: the close button's width and margin.
    private const float TitleClear = 170f;

    /// <summary>
    /// The settings card over the menu: the sound (its switch and a volume slider), the speed of the
    /// animations, reduced motion and quick play side by side, the look, the rating and other-games pages, and the name and the
    /// scores service of the online leaderboard. Tall, one column;
    /// wide, two columns side by side at full size.
    /// </summary>
    private static SceneObject BuildSettings(SceneObject canvas, Icons icons)
    {
        var s = HiddenScreen(canvas, "SettingsGUI");
        var settings = s.AddBehaviour<SettingsGUI>();
        Dim(s);
        TallInSquare(s);
        const float cardW = 900f, cardH = 1900f;
        var settingsCard = UiKit.Panel(s, "Card", new UiRect((W - cardW) / 2, (H - cardH) / 2, cardW, cardH), Palette.Card, 60f);
        var card = settingsCard.gameObject;
        // Centred, clear of the close button in the top right corner.
        UiKit.Text(card, "Title", new UiRect(TitleClear, 50, cardW - 2 * TitleClear, 110), "Settings", 84f, Palette.Text, bold: true);
        RoundButton(card, "CloseButton", cardW - 100, 100, 110, icons.close, Palette.CardRaised, Palette.Text, settings.OnCloseButtonClick);

        Caption(card, "SoundCaption", 200, "SOUND");
        RoundButton(card, "SoundButton", 130, 320, 120, icons.soundOn, Palette.CardRaised, Palette.Text, settings.onSoundButtonClick, out var picture);
        settings.audioButtonImage = picture;
        settings.audioButtonImageEnabled = icons.soundOn;
        settings.audioButtonImageDisabled = icons.soundOff;
        settings.volumeSlider = UiKit.Slider(card, "VolumeSlider", new UiRect(240, 304, 580, 32), 76f,
            Palette.RingTrack, Palette.Accent, Palette.Text, settings.onVolumeSliderChanged);

        Caption(card, "AnimationsCaption", 420, "ANIMATIONS");
        settings.speedChoice = Choice(card, "Speed", 470, new[] { "Slow", "Normal", "Fast" }, new[] { "SlowButton", "NormalButton", "FastButton" },
            settings.OnAnimationSpeedButtonClick);

        // Two switches of two choices each share a row: reduced motion on the left, quick play on the right.
        Caption(card, "MotionCaption", 630, "REDUCED MOTION", HalfRow);
        settings.motionChoice = Choice(card, "Motion", 680, new[] { "Off", "On" }, new[] { "MotionOffButton", "MotionOnButton" },
            settings.OnReducedMotionButtonClick, 70f, HalfRow, 2);
        Caption(card, "QuickPlayCaption", 630, "QUICK PLAY", HalfRow, 70f + HalfRow + 20f);
        settings.quickPlayChoice = Choice(card, "QuickPlay", 680, new[] { "Off", "On" }, new[] { "QuickPlayOffButton", "QuickPlayOnButton" },
            settings.OnQuickPlayButtonClick, 70f + HalfRow + 20f, HalfRow, 2);

        Caption(card, "LookCaption", 840, "LOOK");
        var looks = Theme.All;
        var lookNames = new string[looks.Length];
        var lookButtons = new string[looks.Length];
        for (int i = 0; i < looks.Length; i++)
        {
            lookNames[i] = looks[i].name;
            lookButtons[i] = looks[i].kind + "LookButton";
        }
        settings.themeChoice = Choice(card, "Look", 890, lookNames, lookButtons, settings.OnLookButtonClick);

        var preview = PillButton(card, "PreviewButton", new UiRect(120, 1030, cardW - 240, 90), null, "", Palette.CardRaised, Palette.Text, settings.OnPreviewButtonClick);
        settings.previewLabel = preview.gameObject.GetBehavioursInChildren<UiText>()[0];

        // Clear of the preview switch's shadow above them.
        CardButton(card, "RateButton", cardW / 2 - 120, 1225, icons.rate, "Rate us", settings.onRateButtonClick);
        CardButton(card, "MoreGamesButton", cardW / 2 + 120, 1225, icons.moreGames, "More games", settings.MoreGameButtonClick);
        OnlineFields(card, settings, OnlineTop);
        settings.footNote = UiKit.Text(card, "Note", new UiRect(0, 1845, cardW, 50), FootNote(null), 36f, Palette.TextDim);
        WideSettings(settingsCard, cardW);
        return s;
    }

    /// <summary>
    /// The settings card in the wide layout: the sound, the animations and reduced motion in the left
    /// column, the look, the preview and the pages in the right one, each at the size it has in the
    /// tall card. The keys still go down a column, then on to the next (the order they were made in).
    /// </summary>
    private static void WideSettings(UiPanel settingsCard, float cardW)
    {
        // Where the tall card's second half (from the look on) starts, and how far it moves.
        const float secondHalf = 820f, columnGap = 100f, top = 190f, firstTop = 200f, secondTop = 840f;
        const float wideW = 2 * 70f + 2 * 760f + columnGap, wideH = 1060f;
        // The name goes under the left column, the scores service under the right one, the note below them.
        const float onlineTop = OnlineTop, onlineWideTop = 820f;
        WideRect(settingsCard, (LW - wideW) / 2, (LH - wideH) / 2, wideW, wideH);
        var card = settingsCard.transform;
        for (int i = 0; i < card.childCount; i++)
        {
            var e = card.GetChild(i).gameObject.GetBehaviour<UiElement>();
            if (e == null) continue;
            var r = e.rect;
            if (e.gameObject.name == "Title") WideRect(e, TitleClear, 40, wideW - 2 * TitleClear, r.height);
            else if (e.gameObject.name == "CloseButton") Wide(e, wideW - (cardW - r.x), 40);
            else if (e.gameObject.name == "Note") Wide(e, 70f + 760f + columnGap + 380f - r.width / 2, 740f);
            else if (r.y >= onlineTop + OnlineRowHeight) Wide(e, r.x + 760f + columnGap, r.y - onlineTop - OnlineRowHeight + onlineWideTop);
            else if (r.y >= onlineTop) Wide(e, r.x, r.y - onlineTop + onlineWideTop);
            else if (r.y >= secondHalf) Wide(e, r.x + 760f + columnGap, r.y - secondTop + top);
            else Wide(e, r.x, r.y - firstTop + top);
        }
    }

    /// <summary>
    /// The online leaderboard's name and scores service: a caption, a text field and a line under it
    /// that says why a typed value was refused (or, under the address, where scores go), each
    /// <see cref="OnlineRowHeight"/> tall, from <paramref name="y"/> down.
    /// </summary>
    private static void OnlineFields(SceneObject card, SettingsGUI settings, float y)
    {
        Caption(card, "NameCaption", y, "NAME");
        settings.nameField = UiKit.TextField(card, "NameField", new UiRect(70, y + 56, 760, 76), Palette.CardRaised, Palette.Text, 40f, PlayerName.MaxLength);
        settings.nameField.onConfirm = settings.OnNameConfirmed;
        settings.nameField.onCancel = settings.ShowOnline;
        settings.nameNote = NoteLines(card, "NameNote", y + NoteBelow);

        y += OnlineRowHeight;
        Caption(card, "ServerCaption", y, "SCORES SERVICE");
        settings.serverField = UiKit.TextField(card, "ServerField", new UiRect(70, y + 56, 760, 76), Palette.CardRaised, Palette.Text, 34f, Services.OnlineSettingsEditor.MaxServerLength);
        settings.serverField.visibleLength = 36;
        settings.serverField.onConfirm = settings.OnServerConfirmed;
        settings.serverField.onCancel = settings.ShowOnline;
        settings.serverNote = NoteLines(card, "ServerNote", y + NoteBelow);
    }

    // Two lines under a field, for a reason as long as a refused address's: just under the field (which
    // ends 132 down its row), so the next row's caption stands 20 apart from them.
    private const float NoteBelow = 138f, NoteLine = 31f;

    private static UiText[] NoteLines(SceneObject card, string name, float y) => new[]
    {
        UiKit.Text(card, name, new UiRect(70, y, 760, NoteLine), "", 27f, Palette.TextDim, align: TextAlign.Left),
        UiKit.Text(card, name + "More", new UiRect(70, y + NoteLine, 760, NoteLine), "", 27f, Palette.TextDim, align: TextAlign.Left),
    };

    /// <summary>The settings card's last line, with the game's version when there is one to show.</summary>
    public static string FootNote(string? version) => version == null ? "Thanks for playing!" : $"Version {version} · Thanks for playing!";

    private const float OnlineTop = 1405f, OnlineRowHeight = 220f;

    // A row's half, for two switches side by side.
    private const float HalfRow = (760f - 20f) / 2;

    private static void Caption(SceneObject card, string name, float y, string text, float width = 760f, float x = 70f) =>
        UiKit.Text(card, name, new UiRect(x, y, width, 50), text, 34f, Palette.TextDim, bold: true, TextAlign.Left);

    /// <summary>A row of pill buttons, one for each choice, across the card at <paramref name="y"/>.</summary>
    /// <remarks>
    /// Every row has three columns, a row of two fills the first two: the arrow keys then go straight
    /// up and down the columns.
    /// </remarks>
    private static SettingChoice Choice(SceneObject card, string name, float y, string[] labels, string[] buttonNames, Action<int> onChoose,
        float left = 70f, float width = 760f, int columns = 3)
    {
        const float gap = 20f, height = 110f;
        var row = UiKit.Child(card, name);
        row.AddBehaviour<UiImage>(i => i.rect = new UiRect(left, y, width, height));
        var choice = new SettingChoice(labels.Length);
        float w = (width - gap * (columns - 1)) / columns;
        for (int i = 0; i < labels.Length; i++)
        {
            int index = i;
            var b = UiKit.Button(row, buttonNames[i], new UiRect(i * (w + gap), 0, w, height), () => onChoose(index));
            choice.faces[i] = UiKit.Panel(b.gameObject, "Face", new UiRect(0, 0, w, height), Palette.CardRaised, height / 2);
            // A long word gets smaller letters, so it keeps clear of the pill's round ends.
            float size = MathF.Min(38f, (w - 40f) * 1.9f / labels[i].Length);
            choice.labels[i] = UiKit.Text(b.gameObject, "Label", new UiRect(0, 0, w, height), labels[i], size, Palette.Text);
        }
        return choice;
    }
}
