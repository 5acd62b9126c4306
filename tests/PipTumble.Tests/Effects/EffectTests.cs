/*
 * Steps the merge and explosion effects frame by frame and checks their positions, colours and
 * lifetimes at known frame counts, taking 60 frames as one second. The particle tests build a
 * MergedParticleList by hand and launch particles into it, or run its colour sequence through the
 * Merger. The explosion tests create the effect from its resource and follow its waves and flash
 * until everything is destroyed.
 */
using PipTumble.Board;
using PipTumble.Effects;
using PipTumble.Merge;
using PipTumble.UI;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Effects;

public class ParticleTests
{
    /// <summary>
    /// The particle starts one unit in front of its tile. It joins the group and learns its parent
    /// before the effect starts, the group being what it leaves again at the end.
    /// </summary>
    private static MergedParticle Launch(GridTile from, MergedParticleList group)
    {
        var copy = SceneObject.Instantiate(Resources.Load("MergedParticle")!, from.transform.position - from.transform.forward, Quaternion.Identity);
        var p = copy.GetBehaviour<MergedParticle>()!;
        group.Add(p);
        p.parentCompound = group;
        p.StartMergeEffect(from);
        return p;
    }

    [Fact]
    public void ParticlesFollowTheMarksThroughTileCentresAndLeaveTheGroupHalfASecondAfterArriving()
    {
        using var host = new GameHost();
        host.Step();
        // A path of three steps: (0,0) → (0,1) → (0,2) → (1,2), the root.
        Tile(0, 0).findDirection = GridTile.FindDirection.right;
        Tile(0, 1).findDirection = GridTile.FindDirection.right;
        Tile(0, 2).findDirection = GridTile.FindDirection.bottom;
        Tile(1, 2).findDirection = GridTile.FindDirection.root;
        var group = new MergedParticleList(SceneLookup.Get<Merger>().particleMaterial);
        var far = Launch(Tile(0, 0), group);
        var rooted = Launch(Tile(1, 2), group);
        // The route follows each tile's findDirection up to the root and leaves out the starting
        // tile, so a particle launched on the root has nowhere to go and only rests.
        Assert.Equal(new[] { Tile(0, 1), Tile(0, 2), Tile(1, 2) }, far.tilesToFollowList);
        Assert.Empty(rooted.tilesToFollowList);

        var path = new List<Vector3>();
        int frames = 0;
        while (group.mergedParticlesList.Count > 0 && frames < 300)
        {
            host.Step();
            frames++;
            // A destroyed particle has no position worth recording, so the path ends with its last
            // living frame.
            if (!far.gameObject.isDestroyed) path.Add(far.transform.position);
            if (frames == 30) Assert.Equal(new[] { far }, group.mergedParticlesList); // the root's own particle has gone after 0.5 s
        }
        Assert.True(rooted.gameObject.isDestroyed);
        // At most 0.1 units a frame at 60 frames a second, never cutting a corner.
        for (int i = 1; i < path.Count; i++) Assert.True(Vector3.Distance(path[i - 1], path[i]) <= 0.1f + 1e-5f);
        // The particle passes through the corner tile's centre, one unit in front of it, and by
        // the next check never goes further right.
        Assert.Contains(path, p => Vector3.Distance(p, TileCentre(0, 2) - Vector3.UnitZ) < 1e-4f);
        Assert.DoesNotContain(path, p => p.X > TileCentre(0, 2).X + 1e-4f);
        // 2.7 units at 6 per second (27 frames, plus one frame shown on each waypoint) and 0.5 s of rest.
        Assert.InRange(frames, 27 + 30, 27 + 3 + 32);
    }

    /// <summary>
    /// A colour index is the value less one: for a new value of 3 the merge starts in the colour of
    /// 2, Dice[1], and ends in Dice[2]. The sequence must still run after 58 frames and be done
    /// after 61.
    /// </summary>
    [Fact]
    public void TheSharedColourTurnsFromTheMergedValueToTheNewOneInAboutASecond()
    {
        using var host = new GameHost();
        host.Step();
        var merger = SceneLookup.Get<Merger>();
        var group = new MergedParticleList(merger.particleMaterial);
        group.SetParticlesColor(3);
        Assert.Equal(Palette.Dice[1], merger.particleMaterial.color);
        var seq = merger.StartSequence(group.LerpParticlesColor());
        host.Step(58);
        Assert.False(seq.isDone);
        host.Step(3);
        Assert.True(seq.isDone);
        var end = Palette.Dice[2];
        var c = merger.particleMaterial.color;
        Assert.True(MathF.Abs(end.r - c.r) + MathF.Abs(end.g - c.g) + MathF.Abs(end.b - c.b) < 1e-5f, $"{c} is not {end}");
    }
}

public class ExplosionTests
{
    /// <summary>
    /// The tune action runs before the next frame is stepped, so a changed setting is in place when
    /// the waves are made.
    /// </summary>
    private static ExplosionEffect Explode(GameHost host, Action<ExplosionEffect>? tune = null)
    {
        var o = SceneObject.Instantiate(Resources.Load("ExplosionEffect")!, new Vector3(0, 0, -1), Quaternion.Identity);
        var e = o.GetBehaviour<ExplosionEffect>()!;
        tune?.Invoke(e);
        return e;
    }

    [Fact]
    public void WavesStartOneAfterAnotherInTheListsColoursAndTheEffectGoesAfterThreeSeconds()
    {
        using var host = new GameHost();
        host.Step();
        var effect = Explode(host);
        var flash = effect.tileToEnlarge;
        host.Step();
        var waves = effect.waves;
        Assert.Equal(5, waves.Count);
        var colours = waves.Select(w => w.sharedMaterial!.color).ToArray();
        var list = effect.WaveColorList;
        // Five waves share three colours, so the list starts again at the fourth wave.
        Assert.Equal(new[] { list[0], list[1], list[2], list[0], list[1] }, colours);
        Assert.False(effect.spriteToDuplicate.enabled);

        // At 0.1 s only the first wave grows; at 0.3 s the second too.
        host.Step(5);
        Assert.True(waves[0].transform.localScale.X > 0 && waves[1].transform.localScale.X == 0);
        host.Step(12);
        Assert.True(waves[1].transform.localScale.X > 0 && waves[2].transform.localScale.X == 0);

        // The flash grows for 0.25 s, shrinks for 0.25 s and is gone long before the effect.
        host.Step(20);
        Assert.True(flash.isDestroyed);
        // Every wave ends at full size and half transparent, then is hidden (the last at about 1.45 s).
        host.Step(60);
        // Finished waves are disabled but still exist; they are destroyed together with the
        // effect.
        Assert.All(waves, w =>
        {
            Assert.False(w.enabled);
            Assert.Equal(0.5f, w.color.a, 3);
            Assert.Equal(effect.spriteToDuplicate.transform.localScale, w.transform.localScale);
        });
        Assert.False(effect.gameObject.isDestroyed);
        // 98 frames have been stepped so far (1 + 5 + 12 + 20 + 60), so 83 more make 181, one past
        // three seconds.
        host.Step(180 - 98 + 1);
        Assert.True(effect.gameObject.isDestroyed);
        Assert.All(waves, w => Assert.True(w.isDestroyed));
    }

    [Fact]
    public void WithoutWavesTheFlashStillPlaysAndASecondExplosionStartsItsColoursAfresh()
    {
        using var host = new GameHost();
        host.Step();
        // Both effects are made before the first step, so they start in the same frame, one
        // without waves and one with its usual number.
        var none = Explode(host, e => e.duplicateXTimes = 0);
        var other = Explode(host);
        host.Step();
        Assert.Empty(none.waves);
        Assert.False(none.spriteToDuplicate.enabled);
        Assert.Equal(other.WaveColorList[0], other.waves[0].sharedMaterial!.color);
        host.Step(181);
        Assert.True(none.gameObject.isDestroyed && other.gameObject.isDestroyed);
    }
}
