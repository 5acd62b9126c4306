using PipTumble.Platform;
using PipTumble.UI;

namespace PipTumble.Effects;

/// <summary>The particles of one merge and their shared colour, which turns from the merged value to the new one.</summary>
public sealed class MergedParticleList
{
    public List<MergedParticle> mergedParticlesList;
    public int startingColorIndex;

    /// <summary>The material every particle of the game is drawn with; its colour is the merge's.</summary>
    private readonly Material particleMaterial;

    public MergedParticleList(Material particleMaterial)
    {
        this.particleMaterial = particleMaterial;
        New();
    }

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
        particleMaterial.color = Palette.Dice[startingColorIndex];
    }

    public IEnumerator<Wait> LerpParticlesColor()
    {
        float lerper = 0f;
        do
        {
            lerper += Motion.deltaTime;
            particleMaterial.color = MathUtil.Lerp(Palette.Dice[startingColorIndex], Palette.Dice[startingColorIndex + 1], lerper);
            yield return Wait.EndOfFrame;
        } while (lerper < 1f);
    }
}
