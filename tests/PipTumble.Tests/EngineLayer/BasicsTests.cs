/*
 * Checks the small tools the rest of the engine builds on: random ranges, interpolation, stepped
 * movement, PNG writing, the opening of web addresses and the measuring of allocations. The tests
 * are independent of one another and mostly call static helpers directly. Only the address test
 * builds an engine, since Application.OpenURL works through the services an engine was given.
 */
using PipTumble.Rules;

namespace PipTumble.Tests.EngineLayer;

public class BasicsTests
{
    [Fact]
    public void RandomRangesRespectTheirBoundsAndRepeatUnderASeed()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        bool sawMin = false;
        for (int i = 0; i < 20000; i++)
        {
            int v = a.Range(1, 3);
            Assert.Equal(v, b.Range(1, 3));
            // The upper bound of an integer range is exclusive: Range(1, 3) gives 1 or 2.
            Assert.InRange(v, 1, 2);
            sawMin |= v == 1;
            float f = a.Range(0.8f, 1.1f);
            // The result is not needed, but b must draw as often as a, or the two would be out of
            // step at the next integer.
            b.Range(0.8f, 1.1f);
            Assert.InRange(f, 0.8f, 1.1f);
        }
        Assert.True(sawMin);
        // Both float bounds are reachable: the ends of the bit range map to min and max exactly.
        Assert.Equal(0f, Rng.UnitFromBits(0u));
        Assert.Equal(1f, Rng.UnitFromBits(uint.MaxValue));
        // Equal bounds are allowed and give that value, although the upper bound is otherwise
        // exclusive.
        Assert.Equal(5, a.Range(5, 5));
    }

    [Fact]
    public void InterpolationClampsItsParameter()
    {
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(10, -10, 2);
        // A parameter below 0 counts as 0 and one above 1 as 1, so the result never leaves the two
        // ends.
        Assert.Equal(a, MathUtil.Lerp(a, b, -1f));
        Assert.Equal(b, MathUtil.Lerp(a, b, 3f));
        Assert.Equal(new Vector3(5, -5, 1), MathUtil.Lerp(a, b, 0.5f));
        Assert.Equal(new Color4(1, 1, 1, 1), MathUtil.Lerp(Color4.Black, Color4.White, 2f));
        Assert.Equal(new Color4(0.5f, 0.5f, 0.5f, 1), MathUtil.Lerp(Color4.Black, Color4.White, 0.5f));
    }

    [Fact]
    public void MoveTowardsStopsExactlyOnTheTarget()
    {
        var target = new Vector3(1, 1, 1);
        var p = Vector3.Zero;
        int steps = 0;
        while (!MathUtil.Approximately(p, target))
        {
            p = MathUtil.MoveTowards(p, target, 0.1f);
            steps++;
        }
        // The loop ends on approximate equality, so this exact check is the one that shows there
        // is no overshoot: 17 full steps cover 1.7, and the 18th is cut to the remaining 0.032.
        Assert.Equal(target, p);
        Assert.Equal(18, steps); // √3 ≈ 1.732 in steps of 0.1
        Assert.True(MathUtil.Approximately(new Vector3(1, 0, 0), new Vector3(1.000001f, 0, 0)));
        Assert.False(MathUtil.Approximately(new Vector3(1, 0, 0), new Vector3(1.0001f, 0, 0)));
    }

    [Fact]
    public void APngTheGameWritesReadsBackExactlyInAnotherDecoder()
    {
        var img = new Image(7, 5);
        // Red and green run from 0 to 1 across the picture and alpha alternates between 1 and
        // 0.25, so swapped axes, swapped channels or colours altered by transparency would show.
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 7; x++)
                img.SetPixel(x, y, new Color4(x / 6f, y / 4f, 0.5f, (x + y) % 2 == 0 ? 1f : 0.25f));
        var bytes = Png.Encode(img);
        var back = PngFile.Decode(bytes);
        Assert.Equal((7, 5), (back.width, back.height));
        Assert.Equal(img.pixels, back.pixels);
        Assert.Throws<InvalidDataException>(() => PngFile.Decode(new byte[] { 1, 2, 3 }));
    }

    [Theory]
    [InlineData("https://example.org/pip-tumble", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.org; rm -rf ~", false)]
    public void OnlyWebAddressesAreOpened(string address, bool opened)
    {
        var urls = new RecordingUrlOpener();
        var log = new MemoryLog();
        string dir = Directory.CreateTempSubdirectory("pt-urls-").FullName;
        var listening = Log.Listen(log);
        try
        {
            // The engine is made only for its effect: afterwards the static Application.OpenURL
            // reaches the recording opener, so no browser starts.
            _ = new Engine(new EngineServices
            {
                input = new ScriptedInput(), renderer = new HeadlessRenderer(), audio = new SilentAudio(),
                store = new MemoryKeyValueStore(), clock = new ManualClock(), urls = urls,
                folders = new AppFolders(dir, dir),
                ads = new HouseAds(TestEngine.Card), analytics = new LocalAnalytics(dir),
                games = new LocalGamesService(dir, "Player"),
            }, 1);
            Assert.Equal(opened, Application.OpenURL(address));
            // A refusal shows in three ways: false is returned, the opener is never called, and
            // one warning is logged.
            Assert.Equal(opened ? 1 : 0, urls.opened.Count);
            Assert.Equal(opened ? 0 : 1, log.Count(LogLevel.Warning, "Refused"));
        }
        finally
        {
            listening.Dispose();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Storing the array in a static field makes it outlive the lambda, so its allocation cannot be
    /// optimised away.
    /// </summary>
    private static object? s_kept;

    [Fact]
    public void TheAllocationMeasureStillSeesWhatTheWorkAllocatesEachTime()
    {
        // The array's 1000 bytes come with a header and padding, hence the room up to 1100.
        Assert.InRange(Allocations.LeastOf(() => s_kept = new byte[1000]), 1000, 1100);
        Assert.Equal(0, Allocations.LeastOf(() => s_kept = null));
    }
}
