using PipTumble.Merge;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Score;

/// <summary>
/// The numbers the screens show of the game and of the player's standing, read from the rules' model:
/// nothing is kept here. While the board still shows a drop's merges, the score on screen (and the
/// best it raises) trails the model's by the points of the merges not yet shown.
/// </summary>
public sealed class ScoreHandler : Behaviour
{
    /// <summary>The game whose numbers are shown.</summary>
    public GameModel model;
    /// <summary>The playback of the last drop, whose merges not yet shown hold the score on screen back.</summary>
    public Merger merger;

    private PlayerStanding standing => model.standing;

    public int score => model.score - merger.pointsNotShown;
    /// <summary>The merges of the current game (its second number).</summary>
    public int merges => model.merges - merger.mergesNotShown;
    public int lifetimeScore => standing.lifetimeScore - merger.pointsNotShown;
    /// <summary>The best score, risen only as far as the score on screen has.</summary>
    public int highScore =>
        merger.pointsNotShown > 0 && model.undo is { wasDrop: true } before ? Math.Max(before.standing.best, score) : standing.best;
    /// <summary>
    /// The coins: earned at the end of each game, spent on the trash, the undo and the swap. What a
    /// game's end paid shows from its game-over screen on (the rules paid it at the last drop).
    /// </summary>
    public int coins =>
        model.end is GameEnd end && model.phase is not (GamePhase.Over or GamePhase.Menu) ? standing.coins - end.coinsEarned - end.levelCoins : standing.coins;

    /// <summary>The best score as it stood when this game began (for a game continued after a launch, as it stood at the launch).</summary>
    public int bestBeforeThisGame;

    /// <summary>This game has beaten an earlier best score (the first game of all has none to beat).</summary>
    public bool newBest => bestBeforeThisGame > 0 && score > bestBeforeThisGame;

    protected override void Awake() => SceneLookup.Register(this);

    protected override void Start() => bestBeforeThisGame = standing.best;

    /// <summary>A new game begins: the best it has to beat is the one of now.</summary>
    public void reset() => bestBeforeThisGame = standing.best;
}
