using System.Reflection;
using PipTumble.Pieces;

namespace PipTumble.Tests;

/// <summary>
/// The scene hands every behaviour the game's objects it works with. One it forgot would be a null
/// met only at some later press (a rare screen, a key); here it fails at once, by its name.
/// </summary>
public class SceneWiringTests
{
    [Fact]
    public void EveryObjectOfTheGameABehaviourHoldsIsHandedInUnlessItMayBeNone()
    {
        using var host = new GameHost();
        host.Step(3);
        var nullability = new NullabilityInfoContext();
        var missing = new List<string>();
        foreach (var b in host.engine.FindBehaviours<Behaviour>(includeInactive: true))
        {
            var holders = new List<object> { b };
            // The piece's parts are handed their own collaborators.
            if (b is DiceCompound piece) holders.AddRange(new object[] { piece.turn, piece.pointer, piece.keys, piece.landing, piece.drop });
            foreach (var holder in holders)
                foreach (var field in holder.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (field.FieldType.IsValueType || field.FieldType.Assembly != typeof(GameScene).Assembly) continue;
                    if (nullability.Create(field).ReadState == NullabilityState.Nullable) continue;
                    if (field.GetValue(holder) == null) missing.Add($"{holder.GetType().Name}.{field.Name} on '{b.gameObject.name}'");
                }
        }
        Assert.Empty(missing.Distinct());
    }
}
