using PipTumble.Platform;

namespace PipTumble.Effects;

/// <summary>The particles of one merge and their shared colour, which turns from the merged value to the new one.</summary>
public sealed class MergedParticleList
{
    public List<MergedParticle> mergedParticlesList;
    public int startingColorIndex;

    public MergedParticleList() => New();

    private void New() => mergedParticlesList = new List<MergedParticle>();

    public void Add(MergedParticle particle) => mergedParticlesList.Add(particle);

    public void Remove(MergedParticle particle) => mergedParticlesList.Remove(particle);

    /// <summary>Every particle of the merge has reached the die they merge into (resting there, or gone).</summary>
    public bool allLanded
    {
        get
        {
            for (int i = 0; i < mergedParticlesList.Count; i++)
                if (!mergedParticlesList[i].landed) return false;
            return true;
        }
    }

    public void SetParticlesColor(int colorIndex)
    {
        startingColorIndex = colorIndex - 2;
        var gm = GameManager.instance;
        gm.particleMaterial.color = gm.diceColorList[startingColorIndex];
    }

    public IEnumerator<Wait> LerpParticlesColor()
    {
        var gm = GameManager.instance;
        float lerper = 0f;
        do
        {
            lerper += Motion.deltaTime;
            gm.particleMaterial.color = MathUtil.Lerp(gm.diceColorList[startingColorIndex], gm.diceColorList[startingColorIndex + 1], lerper);
            yield return Wait.EndOfFrame;
        } while (lerper < 1f);
    }
}
