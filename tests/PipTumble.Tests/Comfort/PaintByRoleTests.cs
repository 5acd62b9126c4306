using PipTumble.Tests.Screens;
using PipTumble.UI;
using static PipTumble.Tests.Comfort.ComfortFixtures;

namespace PipTumble.Tests.Comfort;

/// <summary>
/// Looks painted part by part: every interface element wears its look's colour for its role, at the
/// share of that colour's opacity it was built with, whatever colours the parts share in some look.
/// </summary>
public class PaintByRoleTests
{
    private readonly record struct Part(string path, Role role, Color4 colour);

    private static string PathOf(Transform t) => t.parent == null ? t.gameObject.name : PathOf(t.parent) + "/" + t.gameObject.name;

    /// <summary>Every interface element of the scene, shown or hidden, in creation order.</summary>
    private static List<Part> Parts(GameHost host) =>
        host.engine.FindBehaviours<UiElement>(includeInactive: true).Select(e => new Part(PathOf(e.transform), (Role)e.role, e.color)).ToList();

    /// <summary>
    /// A player's tour, stopping on each screen: a first game played to its end (so the ad banner is
    /// made), then the look chosen on the settings card, the statistics, a new game with a chain and
    /// the label of its points, the pause screen and the game over.
    /// </summary>
    private static List<(string stop, List<Part> parts)> Tour(Theme.Kind look)
    {
        var stops = new List<(string, List<Part>)>();
        using var host = new GameHost();
        host.EndGame(40);
        host.CloseAdIfShown();
        host.Click("HomeButton", "GameOverGUI");
        host.OpenSettings();
        host.Click(look + "LookButton", "SettingsGUI");
        host.Step(20);
        stops.Add(("settings", Parts(host)));
        host.Click("CloseButton", "SettingsGUI");
        host.Click("StatisticsButton", "MainMenuGUI");
        host.Step(20);
        stops.Add(("statistics", Parts(host)));
        host.Click("CloseButton", "StatisticsGUI");
        host.Step(20);
        stops.Add(("menu", Parts(host)));
        host.StartPlaying();
        var b = new int[5, 5];
        b[2, 1] = 2;
        b[2, 2] = 2;
        b[1, 3] = 3;
        b[1, 4] = 3;
        host.SetBoard(b);
        host.OfferSingle(2);
        host.DropPieceAt(TileCentre(2, 3));
        host.StepUntil(() => host.engine.FindObject("ChainPill") != null, 300);
        host.Step();
        stops.Add(("a chain", Parts(host)));
        host.Settle();
        host.Click("PauseButton", "InGameGUI");
        host.Step(20);
        stops.Add(("pause", Parts(host)));
        host.Click("CloseButton", "PauseGUI");
        host.EndGame(120);
        host.CloseAdIfShown();
        host.Step(20);
        stops.Add(("game over", Parts(host)));
        return stops;
    }

    private static (float, float, float) Rgb(Color4 c) => (c.r, c.g, c.b);

    /// <summary>What is wrong with each part of <paramref name="shown"/> as painted into <paramref name="look"/> from its making in the dark look.</summary>
    private static IEnumerable<string> Faults(List<Part> dark, List<Part> shown, Theme look)
    {
        if (dark.Count != shown.Count)
        {
            yield return $"{dark.Count} parts in the dark look, {shown.Count} in {look}";
            yield break;
        }
        for (int i = 0; i < dark.Count; i++)
        {
            var (d, s) = (dark[i], shown[i]);
            if (d.path != s.path || (d.role == Role.None) != (s.role == Role.None)) yield return $"{d.path} ({d.role}) became {s.path} ({s.role})";
            else if (d.role != s.role)
            {
                // A choice on the settings card: the chosen look's button is the accent, the others plain.
                if (s.colour != look[s.role]) yield return $"{d.path}, now {s.role}, shows {s.colour}, not {look[s.role]}";
            }
            else if (d.role == Role.None)
            {
                if (s.colour != d.colour) yield return $"{d.path}, of no role, went from {d.colour} to {s.colour}";
            }
            else
            {
                Color4 want = look[d.role], was = Theme.Dark[d.role];
                float share = d.colour.a / was.a, shownShare = s.colour.a / want.a;
                if (Rgb(s.colour) != Rgb(want) || MathF.Abs(share - shownShare) > 1e-5f)
                    yield return $"{d.path} as {d.role} shows {s.colour}, not {want} at {share:0.###} of its opacity";
            }
        }
    }

    [Theory]
    [InlineData(Theme.Kind.Light)]
    [InlineData(Theme.Kind.HighContrast)]
    public void EveryScreenShowsEachPartInItsLooksColour(Theme.Kind kind)
    {
        var dark = Tour(Theme.Kind.Dark);
        var shown = Tour(kind);
        for (int i = 0; i < dark.Count; i++)
        {
            var faults = Faults(dark[i].parts, shown[i].parts, Theme.Of(kind)).ToList();
            Assert.True(faults.Count == 0, $"{kind}, {dark[i].stop}: " + string.Join("; ", faults.Take(8)));
        }
    }

    [Fact]
    public void EveryPartOfTheGamesScreensThatWearsALooksColourHasItsRole()
    {
        // A screen element built in a plain colour that is one of the look's would keep the dark
        // look's colour in every other look. The platform's own cards keep theirs on purpose.
        var colours = Enum.GetValues<Role>().Where(r => r != Role.None).Select(r => Rgb(Theme.Dark[r])).ToHashSet();
        foreach (var (stop, parts) in Tour(Theme.Kind.Dark))
        {
            var plain = parts.Where(p => p.role == Role.None && !p.path.StartsWith("Ads/", StringComparison.Ordinal) && colours.Contains(Rgb(p.colour)))
                .Select(p => $"{p.path} {p.colour}").ToList();
            Assert.True(plain.Count == 0, $"{stop}: " + string.Join("; ", plain));
        }
    }

    /// <summary>A part takes another's colour in a look; painted on into the next look, each part still takes its own.</summary>
    [Theory]
    [InlineData(Role.TextDim, Role.Text)]
    [InlineData(Role.CardRaised, Role.Card)]
    [InlineData(Role.AccentIcon, Role.Ink)]
    [InlineData(Role.Text, Role.AccentText)]
    public void APartThatSharesAnothersColourInOneLookIsPaintedAsItselfInTheNext(Role part, Role other)
    {
        using var host = OnSettings();
        var dark = Parts(host);
        Assert.Contains(dark, p => p.role == part);
        var twin = Theme.Light.With(part, Theme.Light[other]);
        ThemePainter.Repaint(host.engine, Theme.Dark, twin);
        var faults = Faults(dark, Parts(host), twin).ToList();
        Assert.True(faults.Count == 0, $"{twin}: " + string.Join("; ", faults.Take(8)));
        ThemePainter.Repaint(host.engine, twin, Theme.HighContrast);
        faults = Faults(dark, Parts(host), Theme.HighContrast).ToList();
        Assert.True(faults.Count == 0, $"{twin} into {Theme.HighContrast}: " + string.Join("; ", faults.Take(8)));
    }
}
