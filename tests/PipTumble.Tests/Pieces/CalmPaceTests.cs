using PipTumble.Pieces;
using PipTumble.UI;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Pieces;

/// <summary>The calm pacing shows a chain link by link, each link quicker than the designed flight, and then offers the next piece.</summary>
public class CalmPaceTests
{
    [Theory]
    // Before the links were quickened: 2.27 s and 3.77 s.
    [InlineData(ComfortSettings.AnimationSpeed.Normal, 1.9f)]
    [InlineData(ComfortSettings.AnimationSpeed.Slow, 3.1f)]
    public void AChainOfThreeHoldsTheNextPieceNoLongerThan(ComfortSettings.AnimationSpeed speed, float most)
    {
        using var host = new GameHost(seed: 5, quickPlay: false);
        host.Step(30);
        SceneLookup.Get<ComfortSettings>().SetAnimationSpeed(speed);
        host.SetBoard(Keys.Board(ChainOfThree));
        host.OfferSingle(2);
        host.DropPieceAt(TileCentre(2, 2));
        int frames = 0;
        for (; frames < 600 && SceneLookup.Get<DiceCompound>().dropInProgress; frames++) host.Step();

        // Every link still shown and heard, one after another.
        Assert.Equal(3, host.Played("merge"));
        float held = frames * GameHost.FrameTime;
        Assert.True(held <= most, $"the chain held the next piece {held:0.00} s");
    }
}
