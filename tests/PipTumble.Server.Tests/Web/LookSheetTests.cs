using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using PipTumble.Board;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.UI;

namespace PipTumble.Server.Tests.Web;

/// <summary>
/// The site's colours and dice are the game's: its style sheet of colours and proportions and its
/// icon are made here from the game's looks and its dice art, and must be what the service serves.
/// A change of the game's palette fails this test until the files are written again with
/// PIPTUMBLE_RECORD=1 (the service does not reference the game's view, so it cannot read them itself).
/// </summary>
public class LookSheetTests
{
    private static string AssetsFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../src/PipTumble.Server/Web/assets"));

    private static string Hex(Color4 c) => "#" + string.Concat(new[] { c.r, c.g, c.b }.Select(v => ((int)MathF.Round(v * 255)).ToString("x2", CultureInfo.InvariantCulture)));

    private static string Css(Color4 c) => c.a >= 1f ? Hex(c)
        : string.Create(CultureInfo.InvariantCulture, $"rgb({(int)MathF.Round(c.r * 255)} {(int)MathF.Round(c.g * 255)} {(int)MathF.Round(c.b * 255)} / {c.a:0.###})");

    private static readonly (string name, Role role)[] Roles =
    {
        ("background-top", Role.BackgroundTop), ("background-bottom", Role.BackgroundBottom), ("board-plate", Role.BoardPlate),
        ("tile", Role.Tile), ("tile-edge", Role.TileEdge), ("pip", Role.Pip), ("pip-ring", Role.PipRing), ("hint", Role.Hint),
        ("text", Role.Text), ("text-dim", Role.TextDim), ("ink", Role.Ink), ("card", Role.Card), ("card-raised", Role.CardRaised),
        ("accent", Role.Accent), ("accent-text", Role.AccentText), ("accent-icon", Role.AccentIcon), ("accent-dark", Role.AccentDark),
        ("positive", Role.Positive), ("focus", Role.Focus),
    };

    private static void Colours(StringBuilder t, Theme look)
    {
        foreach (var (name, role) in Roles) t.Append("  --").Append(name).Append(": ").Append(Css(look[role])).Append(";\n");
        t.Append("  --warning: ").Append(Css(look.Warning)).Append(";\n");
        for (int v = 1; v <= look.Dice.Length; v++) t.Append("  --die-").Append(v).Append(": ").Append(Css(look.Dice[v - 1])).Append(";\n");
    }

    private static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>The sheet: the dark look (the game's own) by default, the light one for a light system, the high-contrast one when more contrast is asked for.</summary>
    public static string LookSheet()
    {
        var t = new StringBuilder();
        t.Append("/* The game's look: its colours and its dice's proportions, made from the game's palette and dice art\n")
            .Append("   by the scores service's tests (LookSheetTests). Not to be edited by hand: PIPTUMBLE_RECORD=1 writes it again. */\n");
        t.Append(":root {\n");
        Colours(t, Theme.Dark);
        for (int i = 0; i < Palette.Waves.Length; i++) t.Append("  --wave-").Append(i + 1).Append(": ").Append(Css(Palette.Waves[i])).Append(";\n");
        // In world units, as the game lays out its board: the distance between tiles' centres is one spacing.
        t.Append("  --tile-spacing: ").Append(F(BoardShape.Standard.spacing)).Append(";\n")
            .Append("  --tile-size: ").Append(F(GameArt.TileSize)).Append(";\n")
            .Append("  --die-size: ").Append(F(GameArt.DieSize)).Append(";\n")
            .Append("  --pip-radius: ").Append(F(GameArt.PipRadius)).Append(";\n")
            .Append("  --plate-side: ").Append(F(GameArt.PlateSide(MathF.Max(BoardShape.Standard.width, BoardShape.Standard.height)))).Append(";\n");
        // Each value's pips, x and y from the die's centre (y up), in world units.
        for (int v = 0; v < GameScene.PipLayout.Length; v++)
            t.Append("  --pips-").Append(v + 1).Append(": \"").Append(string.Join(' ', GameScene.PipLayout[v].Select(p => F(p.X) + " " + F(p.Y)))).Append("\";\n");
        t.Append("  color-scheme: dark;\n}\n");
        t.Append("@media (prefers-color-scheme: light) {\n  :root {\n");
        Colours(t, Theme.Light);
        t.Append("  color-scheme: light;\n  }\n}\n");
        t.Append("@media (prefers-contrast: more) {\n  :root {\n");
        Colours(t, Theme.HighContrast);
        t.Append("  color-scheme: dark;\n  }\n}\n");
        return t.ToString();
    }

    /// <summary>The site's icon: a die of three in the game's colours.</summary>
    public static string Icon()
    {
        var face = Hex(Theme.Dark.Dice[2]);
        var pip = Hex(Theme.Dark.Pip);
        return "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 32 32\">" +
            $"<rect x=\"2\" y=\"2\" width=\"28\" height=\"28\" rx=\"8\" fill=\"{face}\"/>" +
            $"<g fill=\"{pip}\"><circle cx=\"9.5\" cy=\"9.5\" r=\"3\"/><circle cx=\"16\" cy=\"16\" r=\"3\"/><circle cx=\"22.5\" cy=\"22.5\" r=\"3\"/></g></svg>\n";
    }

    [Theory]
    [InlineData("look.css")]
    [InlineData("icon.svg")]
    public void TheServedFileIsMadeFromTheGamesLook(string name)
    {
        string made = name == "look.css" ? LookSheet() : Icon();
        string path = Path.Combine(AssetsFolder(), name);
        if (Environment.GetEnvironmentVariable("PIPTUMBLE_RECORD") == "1") File.WriteAllText(path, made);
        Assert.Equal(made, File.ReadAllText(path));
        // And the service serves the file it was built with.
        Assert.Equal(made, Encoding.UTF8.GetString(Server.Web.Assets.Read(name)));
    }
}
