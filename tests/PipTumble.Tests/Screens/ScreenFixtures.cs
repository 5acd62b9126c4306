using PipTumble.Game;
using PipTumble.UI;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Screens;

/// <summary>What the screen tests look at and the games they play to the end.</summary>
internal static class ScreenFixtures
{
    public static readonly string[] AllScreens = { "MainMenuGUI", "SettingsGUI", "InGameGUI", "TutorialGUI", "PauseGUI", "GameOverGUI" };

    public static bool Shown(this GameHost host, string screen) => host.engine.FindObject(screen) != null;

    public static string[] ShownScreens(this GameHost host) => AllScreens.Where(host.Shown).ToArray();

    public static bool CameraAway => Camera.main!.transform.position == GUIManager.AwayPosition;
    public static bool CameraHome => Camera.main!.transform.position == SceneLookup.Get<CameraManager>().originalPosition;

    /// <summary>Every die differs from its neighbours and the top-left tile is free, so one die ends the game without a merge.</summary>
    public static int[,] AlmostFull => BoardPreset.Parse("03456/56734/34567/67345/45673")!;

    /// <summary>Plays a game to its end with the given score: fills the last tile and waits for the game-over screen.</summary>
    public static void EndGame(this GameHost host, int score = 0)
    {
        host.SetBoard(AlmostFull);
        host.OfferSingle(1);
        Staged.model.score = SceneLookup.Get<GameManager>().model.score = score;
        host.DropPieceAt(TileCentre(0, 0));
        host.StepUntil(() => host.Shown("GameOverGUI"), 600);
        host.Step();
    }

    public static UiText Label(this GameHost host, string screen, string path)
    {
        var root = host.engine.FindObject(screen) ?? throw new InvalidOperationException($"{screen} is not shown");
        var t = root.transform;
        foreach (var part in path.Split('/')) t = t.Find(part) ?? throw new InvalidOperationException($"no {part} in {screen}");
        return t.gameObject.GetBehaviour<UiText>()!;
    }
}
