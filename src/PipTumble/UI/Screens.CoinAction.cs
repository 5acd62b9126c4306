using PipTumble.Platform;

namespace PipTumble.UI;

internal static partial class Screens
{
    /// <summary>The control of a button that spends coins (undo, swap): what it does, its price and why it cannot, beside what every such button asks.</summary>
    private static CoinActionControl CoinAction(SceneObject screen, GUIManager manager, Parts parts, InputKeys keys, Func<bool> act, Func<int> price, Func<string?> whyNot) =>
        screen.AddBehaviour<CoinActionControl>(c =>
        {
            c.keys = keys;
            c.act = act;
            c.price = price;
            c.whyNot = whyNot;
            c.model = parts.model;
            c.screens = manager;
            c.compound = parts.compound;
            c.feedback = parts.feedback;
        });
}
